using Lantoria.App.Core;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>
/// A countdown in fixed steps of 0.02 s. The fraction of a second is summed in single precision, so one counted
/// second takes 51 steps (1.02 s). It counts down only when its own object carries a label, which shows the
/// remaining time as hh:SecondsCounted:ss.
/// </summary>
public sealed class Timer : AppComponent
{
    public const string TimeFormat = "hh':'mm':'ss";
    private const float Step = 0.02f;

    /// <summary>Called with 1 when the countdown reaches zero.</summary>
    public event Action<int>? onEve;

    /// <summary>The duration in seconds, applied at each restart; 0 leaves the state as it is.</summary>
    public int second;
    public TimeSpan s_time;
    public TimeSpan m_time;
    public float FractionOfSecond;
    public float SecondsCounted;
    public bool on = true;

    protected override void Activated() => Restart();

    /// <summary>The activation step: restart from <see cref="second"/> when it is not 0.</summary>
    public void Restart()
    {
        if (second == 0) return;
        s_time = TimeSpan.FromSeconds(second);
        m_time = s_time;
        FractionOfSecond = 0;
        on = true;
    }

    public void SetTime(TimeSpan duration)
    {
        m_time = duration;
        s_time = duration;
        on = true;
    }

    public void SetTrue() => on = true;
    public void SetFalse() => on = false;

    protected override Component? CloneShallow()
    {
        var copy = (Timer)base.CloneShallow()!;
        copy.onEve = null;
        return copy;
    }

    protected override void FixedStep()
    {
        if (!on) return;
        FractionOfSecond += Step;
        if (FractionOfSecond >= 1.0f)
        {
            FractionOfSecond = 0;
            SecondsCounted += 1;
            if (View.GetComponent<Label>() is { } label)
            {
                m_time -= TimeSpan.FromSeconds(1);
                label.Text = m_time.ToString(TimeFormat);
            }
        }
        if (m_time <= TimeSpan.Zero)
        {
            on = false;
            onEve?.Invoke(1);
            App.Log.Debug("计时结束");
        }
    }
}
