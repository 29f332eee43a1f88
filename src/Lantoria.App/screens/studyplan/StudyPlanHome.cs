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
        App.Broker.LoadStudyPlan(Show);
    }

    public void Show(StudyPlanRecord plan)
    {
        Plan = plan;
        if (DaysLeft != null) DaysLeft.Text = plan.DaysLeft >= 0 ? plan.DaysLeft.ToString(CultureInfo.InvariantCulture) : "—";
        if (DaysCaption != null) DaysCaption.Text = plan.DaysLeft > 0 ? "距考试（天）" : plan.DaysLeft == 0 ? "今天考试，加油！" : "未设置考试日期";
        if (DueToday != null) DueToday.Text = "今日待复习 " + plan.DueToday + " 题";
        if (QueueSize != null) QueueSize.Text = "复习队列共 " + plan.QueueSize + " 题";
        ShowBadge(plan.DueToday);
        ShowInHeader(plan);
    }

    private string? _motto;

    /// <summary>With an exam date, the header's motto line gives way to the days left and today's reviews.</summary>
    private void ShowInHeader(StudyPlanRecord plan)
    {
        if (App.Home?.MainPanel?.Find("Header/Motto")?.GetComponent<Label>() is not { } motto) return;
        _motto ??= motto.Text;
        motto.Text = plan.DaysLeft > 0 ? $"距离考试还有 {plan.DaysLeft} 天 · 今日待复习 {plan.DueToday} 题"
            : plan.DaysLeft == 0 ? "今天考试，祝你顺利通过！" : _motto;
    }

    /// <summary>Today's count on the home shortcut tile of the review, hidden at 0.</summary>
    private void ShowBadge(int due)
    {
        var tile = App.Home?.MainPanel?.Find("Shortcuts/" + StudyPlanView.ReviewShortcutId);
        if (tile == null) return;
        var badge = tile.FindChild("Badge");
        if (badge == null)
        {
            var icon = tile.FindChild("Icon");
            var at = icon == null ? System.Numerics.Vector2.Zero : new System.Numerics.Vector2(icon.LocalPosition.X + 44, icon.LocalPosition.Y + 40);
            badge = Views.ViewKit.Circle(tile, "Badge", 44, at, Views.AppTheme.Danger).View;
            Views.ViewKit.Text(badge, "Count", "", Views.AppTheme.SmallSize, Views.AppTheme.TextOnPrimary, new System.Numerics.Vector2(40, 36));
        }
        badge.SetActive(due > 0);
        if (badge.FindChild("Count")?.GetComponent<Label>() is { } count) count.Text = due > 99 ? "99+" : due.ToString(CultureInfo.InvariantCulture);
    }
}
