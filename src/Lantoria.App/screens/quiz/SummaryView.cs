using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Builds the score summary "Summary": a header with the paper's name and a ring filled by the share of right
/// answers, the right / wrong / unanswered tiles, score and time used, again and return, and the student's other
/// mock exams below.
/// </summary>
public static class SummaryView
{
    public const string ViewName = "Summary";

    public static ViewObject Build(ViewObject root, QuizEngine engine)
    {
        var view = ViewKit.Node(root, ViewName, new Vector2(1080, 1920));
        view.SetActive(false);
        view.AddComponent(new TouchArea());
        ViewKit.Panel(view, "Background", view.Size, Vector2.Zero, AppTheme.Background);
        var summary = new ScoreSummary { Quiz = engine };

        var header = ViewKit.Panel(view, "Header", new Vector2(1080, 900), new Vector2(0, 510), AppTheme.Primary).View;
        ViewKit.Circle(header, "GlowLarge", 700, new Vector2(430, 260), AppTheme.PrimaryDark.WithAlpha(0.4f));
        ViewKit.Circle(header, "GlowSmall", 380, new Vector2(-470, -220), Color.White.WithAlpha(0.06f));
        var back = ViewKit.TextButton(header, "Back", "‹ 返回", new Vector2(190, 86), new Vector2(-420, 370), AppTheme.TextOnPrimary);
        back.SetLooks(Color.Transparent, Color.White.WithAlpha(0.12f), Color.White.WithAlpha(0.2f), Color.Transparent);
        BackButton.Attach(back.View, hide: null, first: engine.LeaveQuiz);
        ViewKit.Text(header, "Caption", "本次成绩", AppTheme.BodySize, AppTheme.TextOnPrimary.WithAlpha(0.85f), new Vector2(400, 50), new Vector2(0, 370));
        summary.Title = ViewKit.Text(header, "Title", "", AppTheme.SubheadingSize + 2, AppTheme.TextOnPrimary, new Vector2(900, 60), new Vector2(0, 300));
        summary.Title.Overflow = LabelOverflow.Ellipsis;
        summary.Title.Wrap = false;

        var ring = ViewKit.Circle(header, "Ring", 380, new Vector2(0, 60), Color.White.WithAlpha(0.12f));
        ring.BorderColor = AppTheme.Gold;
        ring.BorderThickness = 10;
        summary.ScoreLabel = ViewKit.Text(ring.View, "Score", "0", 130, AppTheme.TextOnPrimary, new Vector2(300, 150), new Vector2(0, 20));
        ViewKit.Text(ring.View, "Unit", "正确率 %", AppTheme.CaptionSize, AppTheme.TextOnPrimary.WithAlpha(0.8f), new Vector2(260, 44), new Vector2(0, -80));
        var track = ViewKit.Panel(header, "Track", new Vector2(700, 26), new Vector2(0, -190), Color.White.WithAlpha(0.18f), 13).View;
        summary.ScoreBar = ViewKit.Panel(track, "ScoreBar", track.Size, Vector2.Zero, AppTheme.Gold, 13);
        summary.ScoreBar.FillAmount = 0;
        summary.Subheading = ViewKit.Text(header, "Subheading", "", AppTheme.BodySize, AppTheme.TextOnPrimary.WithAlpha(0.9f), new Vector2(960, 56), new Vector2(0, -270));

        var stats = ViewKit.Panel(view, "Stats", new Vector2(960, 230), new Vector2(0, 20), AppTheme.Surface, AppTheme.CardRadius).View;
        stats.Get<Sprite>().BorderColor = AppTheme.Divider;
        stats.Get<Sprite>().BorderThickness = 2;
        summary.RightLabel = Tile(stats, "Right", "答对", -320, AppTheme.Success);
        summary.WrongLabel = Tile(stats, "Wrong", "答错", 0, AppTheme.Danger);
        summary.UnansweredLabel = Tile(stats, "Open", "未答", 320, AppTheme.TextSecondary);
        ViewKit.Panel(stats, "Rule1", new Vector2(2, 120), new Vector2(-160, 0), AppTheme.Divider);
        ViewKit.Panel(stats, "Rule2", new Vector2(2, 120), new Vector2(160, 0), AppTheme.Divider);

        summary.PointsAndTime = ViewKit.Text(view, "PointsAndTime", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(960, 56), new Vector2(0, -150));
        summary.AgainButton = ViewKit.PrimaryButton(view, "Again", "再做一遍", new Vector2(440, 112), new Vector2(-240, -270));
        var ret = ViewKit.Panel(view, "Return", new Vector2(440, 112), new Vector2(240, -270), AppTheme.Surface, 56);
        ret.BorderColor = AppTheme.Primary;
        ret.BorderThickness = 3;
        ViewKit.Text(ret.View, "Label", "返回", AppTheme.SubheadingSize, AppTheme.Primary, new Vector2(400, 80));
        summary.ReturnButton = ret.View.AddComponent(new Button());
        summary.ReturnButton.SetLooks(AppTheme.Surface, AppTheme.PrimarySoft);

        BuildOtherExams(view, engine);
        view.AddComponent(summary);
        return view;
    }

    private static Label Tile(ViewObject stats, string name, string caption, float x, Color color)
    {
        var tile = ViewKit.Node(stats, name, new Vector2(300, 200), new Vector2(x, 0));
        var value = ViewKit.Text(tile, "Value", "0", 72, color, new Vector2(280, 90), new Vector2(0, 26));
        ViewKit.Text(tile, "Caption", caption, AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(280, 44), new Vector2(0, -52));
        return value;
    }

    /// <summary>The plain mock-exam listing (MockExamListing) under the summary.</summary>
    private static void BuildOtherExams(ViewObject view, QuizEngine engine)
    {
        ViewKit.Text(view, "MoreTitle", "更多模拟考试", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(960, 56), new Vector2(0, -380), HAlign.Left);
        const float height = 520;
        var window = ViewKit.Node(view, "More", new Vector2(PaperListView.PanelWidth, height), new Vector2(0, -680));
        window.AddComponent(new ScrollView { Movement = ScrollMovement.Vertical });
        var list = ViewKit.Node(window, "Rows", new Vector2(PaperListView.PanelWidth, height));
        var rows = list.AddComponent(new VirtualList { RowHeight = PaperListView.RowHeight, Spacing = 20, PaddingTop = 10, PaddingBottom = 10 });
        var empty = ViewKit.Text(window, "Empty", "暂无其他模拟考试", AppTheme.BodySize, AppTheme.TextHint, new Vector2(900, 60), new Vector2(0, 150)).View;
        empty.SetActive(false);
        var templates = ViewKit.Node(view, "Templates", Vector2.Zero);
        templates.SetActive(false);
        var listing = new MockExamListing
        {
            RowContainer = list,
            RowTemplate = PaperListView.BuildRowTemplate(templates, PaperListView.PanelWidth, numbered: false),
            Empty = empty,
            Rows = rows,
            Open = id =>
            {
                engine.LeaveQuiz();
                LantoriaApp.Of(view).MockExamList?.StartExam(id);
            },
        };
        window.AddComponent(listing);
    }
}
