using Lantoria.App.Core;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>
/// A countdown in fixed steps of 0.02 s. The fraction of a DurationSeconds is summed in single precision, so one counted
/// DurationSeconds takes 51 steps (1.02 s). It counts down only when its own object carries a label, which shows the
/// remaining time as hh:mm:ss.
/// </summary>
public sealed class Timer : AppComponent
{
    public const string TimeFormat = "hh':'mm':'ss";
    private const float Step = 0.02f;

    /// <summary>Called with 1 when the countdown reaches zero.</summary>
    public event Action<int>? Finished;

    /// <summary>The duration in seconds, applied at each restart; 0 leaves the state as it is.</summary>
    public int DurationSeconds;
    public TimeSpan Duration;
    public TimeSpan Remaining;
    public float FractionOfSecond;
    public float SecondsCounted;
    public bool Running = true;

    protected override void Activated() => Restart();

    /// <summary>The activation step: restart from <see cref="DurationSeconds"/> when it is not 0.</summary>
    public void Restart()
    {
        if (DurationSeconds == 0) return;
        Duration = TimeSpan.FromSeconds(DurationSeconds);
        Remaining = Duration;
        FractionOfSecond = 0;
        Running = true;
    }

    public void SetTime(TimeSpan duration)
    {
        Remaining = duration;
        Duration = duration;
        Running = true;
    }

    public void Resume() => Running = true;
    public void Pause() => Running = false;

    protected override Component? CloneShallow()
    {
        var copy = (Timer)base.CloneShallow()!;
        copy.Finished = null;
        return copy;
    }

    protected override void FixedStep()
    {
        if (!Running) return;
        FractionOfSecond += Step;
        if (FractionOfSecond >= 1.0f)
        {
            FractionOfSecond = 0;
            SecondsCounted += 1;
            if (View.GetComponent<Label>() is { } label)
            {
                Remaining -= TimeSpan.FromSeconds(1);
                label.Text = Remaining.ToString(TimeFormat);
            }
        }
        if (Remaining <= TimeSpan.Zero)
        {
            Running = false;
            Finished?.Invoke(1);
            App.Log.Debug("计时结束");
        }
    }
}
