using Lantoria.App.Views;

namespace Lantoria.App.Screens.Practice;

/// <summary>The paper's clock: its countdown where its rules give one, else the time spent counted in the fixed steps.</summary>
public sealed class PaperClock(QuizEngine quiz)
{
    /// <summary>Time spent on a paper without a countdown.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>The time the summary shows as used: from the countdown where there is one.</summary>
    public TimeSpan TimeUsed =>
        quiz.Rules.HasCountdown && quiz.Page.Countdown is { } countdown ? countdown.Duration - countdown.Remaining : Elapsed;

    /// <summary>Starts the paper's countdown, or hides the clock where the paper has none.</summary>
    public void Start()
    {
        Elapsed = TimeSpan.Zero;
        var rules = quiz.Rules;
        if (quiz.Page.Countdown is not { } timer) return;
        var clock = timer.View.Parent ?? timer.View;
        clock.SetActive(rules.HasCountdown);
        if (!rules.HasCountdown)
        {
            timer.Pause();
            return;
        }
        timer.DurationSeconds = rules.TimeLimitMinutes * 60;
        timer.Restart();
        if (timer.View.GetComponent<Lantoria.Engine.Widgets.Label>() is { } label)
            label.Text = TimeSpan.FromSeconds(timer.DurationSeconds).ToString(Timer.TimeFormat);
    }

    /// <summary>One fixed step of 0.02 s.</summary>
    internal void Step()
    {
        if (!quiz.Rules.HasCountdown && quiz.Page.SummaryPanel is not { ActiveSelf: true }) Elapsed += TimeSpan.FromSeconds(0.02);
    }
}
