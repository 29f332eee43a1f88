using System.Globalization;

namespace Lantoria.App.Screens.Media;

/// <summary>The arithmetic of the seek slider and the time labels.</summary>
public static class PlayerTimeline
{
    /// <summary>Speeds offered by the speed button, in the order it cycles through them.</summary>
    public static readonly float[] Speeds = [1f, 1.25f, 1.5f, 2f, 0.75f];

    /// <summary>Slider position of a time: (time - start) / length clamped to 0..1; 0 when the length is not above 0.</summary>
    public static float Position(TimeSpan time, TimeSpan start, TimeSpan length) =>
        length <= TimeSpan.Zero ? 0f : (float)Math.Clamp((time - start).TotalSeconds / length.TotalSeconds, 0, 1);

    /// <summary>The time a slider value stands for: start + length × value.</summary>
    public static TimeSpan TimeAt(float value, TimeSpan start, TimeSpan length) => start + length * value;

    /// <summary>"mm:ss", with the whole hours and ":" in front from an hour on (3725 s gives 1:02:05).</summary>
    public static string Text(TimeSpan time)
    {
        if (time < TimeSpan.Zero) time = TimeSpan.Zero;
        var whole = TimeSpan.FromSeconds(Math.Floor(time.TotalSeconds));
        var minutesAndSeconds = whole.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + whole.Seconds.ToString("00", CultureInfo.InvariantCulture);
        return whole.TotalHours >= 1 ? ((int)whole.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + minutesAndSeconds : minutesAndSeconds;
    }

    /// <summary>The speed after the given one in the cycle.</summary>
    public static float NextSpeed(float speed)
    {
        int at = Array.FindIndex(Speeds, s => MathF.Abs(s - speed) < 0.01f);
        return Speeds[(at + 1) % Speeds.Length];
    }

    public static string SpeedText(float speed) => speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
}
