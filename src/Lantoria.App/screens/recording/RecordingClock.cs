using System.Globalization;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The elapsed-recording clock: runs exactly while the recorder records, in fixed steps of 0.02 s summed in
/// single precision (one counted second takes 51 steps). The label shows hh:mm:ss; the dot blinks while it runs.
/// </summary>
public sealed class RecordingClock : AppComponent
{
    public Label? TimeLabel;
    public ViewObject? Blink;
    /// <summary>Whole seconds counted since the last reset.</summary>
    public int Seconds;
    /// <summary>The part of the next second counted so far.</summary>
    public float Fraction;

    public bool IsRunning { get; set; }

    public void Reset()
    {
        Seconds = 0;
        Fraction = 0;
        if (TimeLabel != null) TimeLabel.Text = TimeText(0);
    }

    public static string TimeText(int seconds) => TimeSpan.FromSeconds(seconds).ToString("hh':'mm':'ss", CultureInfo.InvariantCulture);

    protected override void FixedStep()
    {
        IsRunning = App.Recorder.IsRecording;
        if (!IsRunning)
        {
            Blink?.SetActive(false);
            return;
        }
        Fraction += 0.02f;
        if (Fraction > 1.0f)
        {
            Seconds += 1;
            if (TimeLabel != null) TimeLabel.Text = TimeText(Seconds);
            Fraction = 0;
        }
        // Half a counted second on, half off.
        Blink?.SetActive(Fraction < 0.5f);
    }
}
