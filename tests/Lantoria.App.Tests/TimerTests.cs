using Lantoria.Engine.Widgets;
using Timer = Lantoria.App.Views.Timer;

namespace Lantoria.App.Tests;

public class TimerTests
{
    [Fact]
    public void A_90_second_countdown_counts_51_step_seconds_shows_hh_mm_ss_and_expires_once()
    {
        using var app = new AppFixture();
        var view = app.Host.World.CreateView("Countdown");
        var label = view.AddComponent(new Label { Text = "--" });
        var timer = new Timer { DurationSeconds = 90 };
        var calls = new List<int>();
        timer.Finished += calls.Add;
        view.AddComponent(timer);
        Assert.Equal(TimeSpan.FromSeconds(90), timer.Remaining);

        app.Host.Frames(50);
        Assert.Equal("--", label.Text);
        app.Host.Frames(1);
        Assert.Equal("00:01:29", label.Text);
        Assert.Equal(TimeSpan.FromSeconds(89), timer.Remaining);

        app.Host.Frames(89 * 51 - 1);
        Assert.Empty(calls);
        Assert.Equal("00:00:01", label.Text);
        app.Host.Frames(1);
        Assert.Equal(new[] { 1 }, calls);
        Assert.Equal("00:00:00", label.Text);
        Assert.False(timer.Running);
        Assert.Contains("计时结束", app.LogTexts);
        Assert.Equal(TimeSpan.FromSeconds(90), timer.Duration);

        app.Host.Frames(200);
        Assert.Single(calls);
    }

    [Fact]
    public void A_zero_second_timer_runs_out_at_its_first_step_and_one_without_label_never_does()
    {
        using var app = new AppFixture();
        var zero = app.Host.World.CreateView("Zero");
        zero.SetActive(false);
        var zeroTimer = zero.AddComponent(new Timer());
        var zeroCalls = 0;
        zeroTimer.Finished += _ => zeroCalls++;
        app.Host.Frames(3);
        Assert.Equal(0, zeroCalls);
        zero.SetActive(true);
        app.Host.Frames(1);
        Assert.Equal(1, zeroCalls);

        var silent = app.Host.World.CreateView("NoLabel");
        var silentTimer = silent.AddComponent(new Timer { DurationSeconds = 1 });
        var silentCalls = 0;
        silentTimer.Finished += _ => silentCalls++;
        app.Host.Frames(200);
        Assert.Equal(0, silentCalls);
        Assert.Equal(TimeSpan.FromSeconds(1), silentTimer.Remaining);
        Assert.Equal(3f, silentTimer.SecondsCounted);
    }

    [Fact]
    public void Reactivation_restarts_from_the_duration()
    {
        using var app = new AppFixture();
        var view = app.Host.World.CreateView("Countdown");
        view.AddComponent(new Label());
        var timer = view.AddComponent(new Timer { DurationSeconds = 10 });
        app.Host.Frames(51 * 3);
        Assert.Equal(TimeSpan.FromSeconds(7), timer.Remaining);
        view.SetActive(false);
        view.SetActive(true);
        Assert.Equal(TimeSpan.FromSeconds(10), timer.Remaining);
        Assert.Equal(0f, timer.FractionOfSecond);
    }
}
