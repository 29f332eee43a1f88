using Lantoria.App.Views;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>The study-plan screens other screens open: the exam date, review, its settings, the statistics and the mistakes paper.</summary>
public sealed class StudyPlanScreens
{
    public ExamDateSheet? ExamDate { get; set; }
    public ReviewSession? Review { get; set; }
    public ReviewSettings? Settings { get; set; }
    public StatisticsPage? Statistics { get; set; }
    public MistakesPaper? Mistakes { get; set; }
    /// <summary>The home card; unset until home is built.</summary>
    public StudyPlanHome? Home { get; set; }

    public void OpenExamDate() => ExamDate?.Open(Home?.Plan ?? new StudyPlanRecord());

    public void OpenReviewSettings()
    {
        if (Settings == null) return;
        Settings.Open();
        ViewKit.BringToFront(Settings.View);
    }

    public void StartReview()
    {
        if (Home is { Plan.DueToday: 0 } home && home.Plan.QueueSize >= 0 && Review != null && home.IsLive)
        {
            LantoriaApp.Of(home.View).Publish(Core.NoticeKind.ErrorMessage, ReviewSession.NothingDueNotice);
            return;
        }
        Review?.Start();
    }

    /// <summary>Opens the statistics over the home screen, which steps aside until the page is closed.</summary>
    public void OpenStatistics()
    {
        if (Statistics == null) return;
        var app = LantoriaApp.Of(Statistics.View);
        _statisticsFromMine = app.Home?.MainPanel?.FindChild(Account.PersonalView.ViewName) is { ActiveSelf: true };
        app.Home?.Hide();
        Statistics.View.SetActive(true);
        ViewKit.BringToFront(Statistics.View);
    }

    /// <summary>Home again, on the 我的 tab when the page was opened from there.</summary>
    public void CloseStatistics()
    {
        if (Statistics == null) return;
        var app = LantoriaApp.Of(Statistics.View);
        Statistics.View.SetActive(false);
        app.Home?.Show();
        if (_statisticsFromMine && app.Home?.BottomTabs?.FindChild("Mine")?.GetComponent<Engine.Widgets.Toggle>() is { } mine) mine.Set(true);
    }

    private bool _statisticsFromMine;

    public void OpenMistakes()
    {
        if (Mistakes == null) return;
        Mistakes.Open();
        ViewKit.BringToFront(Mistakes.View);
    }

    public void RefreshPlan() => Home?.Refresh();
}
