using System.Globalization;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>The home card of the study plan: the days left to the exam and today's reviews, asked for each time home is shown.</summary>
public sealed class StudyPlanHome : AppComponent
{
    public Label? DaysLeft;
    public Label? DaysCaption;
    public Label? DueToday;
    public Label? QueueSize;
    public Button? ReviewButton;
    public Button? DateButton;
    public Button? SettingsButton;

    /// <summary>The last plan the server sent.</summary>
    public StudyPlanRecord Plan { get; private set; } = new();

    protected override void FirstRun()
    {
        ReviewButton?.OnClick.Add(() => App.StudyPlan?.StartReview());
        DateButton?.OnClick.Add(() => App.StudyPlan?.OpenExamDate());
        SettingsButton?.OnClick.Add(() => App.StudyPlan?.OpenReviewSettings());
    }

    protected override void Activated() => Refresh();

    public void Refresh()
    {
        if (App.State?.Account == null || App.State.StudentIdOrDefault() <= 0) return;
        new StudyPlanClient(App).LoadPlan(Show);
    }

    public void Show(StudyPlanRecord plan)
    {
        Plan = plan;
        if (DaysLeft != null) DaysLeft.Text = plan.DaysLeft >= 0 ? plan.DaysLeft.ToString(CultureInfo.InvariantCulture) : "—";
        if (DaysCaption != null) DaysCaption.Text = plan.DaysLeft > 0 ? "距考试（天）" : plan.DaysLeft == 0 ? "今天考试，加油！" : "未设置考试日期";
        if (DueToday != null) DueToday.Text = "今日待复习 " + plan.DueToday + " 题";
        if (QueueSize != null) QueueSize.Text = "复习队列共 " + plan.QueueSize + " 题";
    }
}
