using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Builds the quiz view "Quiz": the question page (top bar with leave, mode, countdown and hand-in; the question
/// card in a scroll window under a swipe area; the bottom bar with previous, flag, answer sheet, favourite and
/// next), the sliding answer sheet, the hand-in dialog and the score summary.
/// </summary>
public static class QuizView
{
    public const string ViewName = "Quiz";
    public const int QuizSeconds = 90 * 60;
    private const float CardWindowHeight = 1430;
    private const float CardWindowY = 30;

    public static QuizEngine Build(ViewObject screens, ViewObject helpers)
    {
        var root = ViewKit.Node(screens, ViewName, new Vector2(1080, 1920));
        root.SetActive(false);
        var engine = new QuizEngine();
        engine.Page.Helpers = helpers;

        var page = ViewKit.Node(root, "Page", new Vector2(1080, 1920));
        ViewKit.Panel(page, "Background", page.Size, Vector2.Zero, AppTheme.Background);
        BuildTopBar(page, engine);
        BuildCard(page, engine);
        BuildBottomBar(page, engine);

        BuildAnswerSheet(root, engine);
        engine.Page.HandInDialog = BuildHandInDialog(root);
        engine.Page.SummaryPanel = SummaryView.Build(root, engine);

        // The back key: the hand-in prompt on the question page, "continue" in the dialog, closing the sheet.
        BackButton.Attach(page.FindChild("TopBar")!, hide: null, first: engine.End.AskToHandIn);
        BackButton.Attach(engine.Page.HandInDialog.View.FindChild("Card")!, hide: null, first: engine.Page.HandInDialog.AnswerNo);
        BackButton.Attach(engine.Sheet.Panel!.Find("Sheet/Title")!, hide: null, first: engine.Sheet.Toggle);

        root.AddComponent(engine);
        return engine;
    }

    private static void BuildTopBar(ViewObject page, QuizEngine engine)
    {
        var bar = ViewKit.Panel(page, "TopBar", new Vector2(1080, 200), new Vector2(0, 860), AppTheme.Primary).View;
        ViewKit.Circle(bar, "Glow", 300, new Vector2(470, 80), AppTheme.PrimaryDark.WithAlpha(0.35f));
        engine.Page.LeaveButton = ViewKit.TextButton(bar, "Leave", "‹ 退出", new Vector2(190, 86), new Vector2(-420, -20), AppTheme.TextOnPrimary);
        engine.Page.LeaveButton.SetLooks(Color.Transparent, Color.White.WithAlpha(0.12f), Color.White.WithAlpha(0.2f), Color.Transparent);
        engine.Page.ModeTitle = ViewKit.Text(bar, "ModeTitle", "练习", AppTheme.SubheadingSize + 2, AppTheme.TextOnPrimary, new Vector2(520, 56), new Vector2(0, 10));

        var clock = ViewKit.Panel(bar, "Clock", new Vector2(250, 54), new Vector2(0, -52), Color.White.WithAlpha(0.16f), 27).View;
        ViewKit.Circle(clock, "Dot", 14, new Vector2(-88, 0), AppTheme.Gold);
        var timerLabel = ViewKit.Text(clock, "Countdown", "01:30:00", AppTheme.CaptionSize + 2, AppTheme.TextOnPrimary, new Vector2(170, 44), new Vector2(14, 0));
        timerLabel.Overflow = LabelOverflow.Clamp;
        engine.Page.Countdown = timerLabel.View.AddComponent(new Timer { DurationSeconds = QuizSeconds });

        var handIn = ViewKit.Panel(bar, "HandIn", new Vector2(170, 80), new Vector2(425, -20), AppTheme.Accent, 40);
        ViewKit.Text(handIn.View, "Label", "交卷", AppTheme.BodySize, AppTheme.TextOnPrimary, new Vector2(140, 60));
        engine.Page.HandInButton = handIn.View.AddComponent(new Button());
        engine.Page.HandInButton.SetLooks(AppTheme.Accent);
    }

    private static void BuildCard(ViewObject page, QuizEngine engine)
    {
        var swipe = ViewKit.Node(page, "SwipeArea", new Vector2(1080, CardWindowHeight), new Vector2(0, CardWindowY));
        engine.Page.SwipeArea = swipe.AddComponent(new DragArea());

        var window = ViewKit.Node(swipe, "Card", new Vector2(QuestionCardLayout.Width + 40, CardWindowHeight));
        engine.Page.CardScroll = window.AddComponent(new ScrollView { Movement = ScrollMovement.Vertical });
        var content = ViewKit.Node(window, "Content", Vector2.Zero, new Vector2(0, CardWindowHeight / 2 - 24));
        var layout = new QuestionCardLayout();

        var paper = ViewKit.Panel(content, "Paper", new Vector2(QuestionCardLayout.Width, 600), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius);
        paper.BorderColor = AppTheme.Divider;
        paper.BorderThickness = 2;
        layout.Paper = paper.View;

        var card = new QuestionCard { Quiz = engine };
        var header = ViewKit.Node(content, "Header", new Vector2(QuestionCardLayout.Width - 2 * QuestionCardLayout.Inset, 64));
        var chip = ViewKit.Panel(header, "Chip", new Vector2(300, 60), new Vector2(-(header.Size.X - 300) / 2, 0), AppTheme.PrimarySoft, 30).View;
        card.TypeCaption = ViewKit.Text(chip, "TypeCaption", "", AppTheme.CaptionSize + 2, AppTheme.Primary, new Vector2(280, 50));
        card.Progress = ViewKit.Text(header, "Progress", "", AppTheme.BodySize, AppTheme.TextSecondary,
            new Vector2(300, 60), new Vector2((header.Size.X - 300) / 2, 0), HAlign.Right);
        layout.Header = header;

        var topic = ViewKit.Text(content, "topic", "", AppTheme.SubheadingSize + 2, AppTheme.TextPrimary,
            new Vector2(QuestionCardLayout.Width - 2 * QuestionCardLayout.Inset, 60), Vector2.Zero, HAlign.Left);
        topic.Overflow = LabelOverflow.GrowHeight;
        topic.LineSpacing = 10;
        card.Topic = topic;
        layout.Topic = topic;
        var retry = ViewKit.PrimaryButton(content, "Retry", QuestionCard.RetryCaption, new Vector2(320, 96), Vector2.Zero);
        retry.OnClick.Add(engine.Questions.Retry);
        retry.View.SetActive(false);
        card.Retry = retry.View;
        layout.Retry = retry.View;

        var options = ViewKit.Node(content, "Options", Vector2.Zero);
        var labels = ViewKit.Node(content, "OptionLabels", Vector2.Zero);
        var marks = new OptionMarks { Quiz = engine };
        float rowWidth = QuestionCardLayout.Width - 2 * QuestionCardLayout.Inset;
        for (int i = 0; i < QuestionCard.OptionCount; i++)
        {
            var letter = QuestionCard.OptionLetter(i);
            var row = ViewKit.Node(options, letter, new Vector2(rowWidth, QuestionCardLayout.OptionMinHeight));
            var ground = ViewKit.Panel(row, "Ground", row.Size, Vector2.Zero, AppTheme.SurfaceMuted, AppTheme.ControlRadius);
            var selected = ViewKit.Panel(row, "Selected", row.Size, Vector2.Zero, AppTheme.PrimarySoft, AppTheme.ControlRadius);
            selected.BorderColor = AppTheme.Primary;
            selected.BorderThickness = 3;
            var mark = ViewKit.Circle(row, "Mark", 52, new Vector2(-rowWidth / 2 + 56, 0), AppTheme.Surface);
            mark.BorderColor = AppTheme.InputBorder;
            mark.BorderThickness = 3;
            var check = ViewKit.Circle(mark.View, "Check", 30, Vector2.Zero, AppTheme.Primary).View;
            var keyMark = ViewKit.Panel(row, "KeyMark", new Vector2(150, 48), new Vector2(rowWidth / 2 - 95, 0), AppTheme.Success, 24).View;
            ViewKit.Text(keyMark, "Label", "正确答案", AppTheme.SmallSize, AppTheme.TextOnPrimary, new Vector2(140, 40));
            keyMark.SetActive(false);
            marks.Options.Add((selected, keyMark));
            var toggle = row.AddComponent(new Toggle { Group = QuestionCard.ExclusiveGroup, ActiveLook = selected, Checkmark = check });
            toggle.Set(false, false);
            var button = row.AddComponent(new Button { Target = ground });
            button.SetLooks(AppTheme.SurfaceMuted, Theme.Darken(AppTheme.SurfaceMuted, 0.03f), Theme.Darken(AppTheme.SurfaceMuted, 0.08f), AppTheme.SurfaceMuted);
            row.AddComponent(new OptionToggle());
            engine.Page.OptionToggles.Add(toggle);

            var label = ViewKit.Text(labels, letter, letter + ".", AppTheme.BodySize + 2, AppTheme.TextPrimary,
                new Vector2(rowWidth - QuestionCardLayout.OptionTextInset - 20, 48), Vector2.Zero, HAlign.Left);
            label.Overflow = LabelOverflow.GrowHeight;
            label.LineSpacing = 6;
        }
        options.AddComponent(marks);
        card.Options = options;
        card.OptionLabels = labels;
        engine.Page.Options = options;
        layout.Options = options;
        layout.OptionLabels = labels;

        engine.Page.Analysis = BuildAnalysis(content, engine, layout);

        content.AddComponent(card);
        content.AddComponent(layout);
        engine.Page.Card = card;
    }

    private static AnswerAnalysis BuildAnalysis(ViewObject content, QuizEngine engine, QuestionCardLayout layout)
    {
        var analysis = ViewKit.Node(content, "Analysis", Vector2.Zero);
        var view = new AnswerAnalysis { Quiz = engine };
        float width = QuestionCardLayout.Width - 2 * QuestionCardLayout.Inset;

        var button = ViewKit.Panel(analysis, "ShowAnswer", new Vector2(width, 96), Vector2.Zero, AppTheme.Surface, 48);
        button.BorderColor = AppTheme.Primary;
        button.BorderThickness = 3;
        ViewKit.Text(button.View, "Label", "查看答案与解析", AppTheme.BodySize, AppTheme.Primary, new Vector2(width - 40, 60));
        view.AnswerButton = button.View.AddComponent(new Button());
        view.AnswerButton.SetLooks(AppTheme.Surface, AppTheme.PrimarySoft);

        var panel = ViewKit.Panel(analysis, "Panel", new Vector2(width, 300), Vector2.Zero, AppTheme.PrimarySoft.WithAlpha(0.6f), AppTheme.ControlRadius).View;
        panel.SetActive(false);
        var table = panel.AddComponent(new Table { Columns = 2, Padding = new Vector2(14, 10), Origin = Anchor.TopLeft, CellAlignment = HAlign.Left });
        float valueWidth = width - 230 - 70;
        Label Caption(string name, string text)
        {
            var l = ViewKit.Text(panel, name, text, AppTheme.BodySize - 2, AppTheme.TextSecondary, new Vector2(200, 52), Vector2.Zero, HAlign.Left);
            l.VerticalAlignment = VAlign.Top;
            return l;
        }
        Label Value(string name, Color color)
        {
            var l = ViewKit.Text(panel, name, "", AppTheme.BodySize - 2, color, new Vector2(valueWidth, 52), Vector2.Zero, HAlign.Left);
            l.Overflow = LabelOverflow.GrowHeight;
            l.LineSpacing = 6;
            return l;
        }
        Caption("UserCaption", "你的答案");
        view.StudentAnswer = Value("StudentAnswer", AppTheme.TextPrimary);
        Caption("KeyCaption", "正确答案");
        view.Key = Value("Key", AppTheme.Success);
        Caption("TeachCaption", "教学解析");
        view.TeachingExplanation = Value("TeachingExplanation", AppTheme.TextPrimary);
        Caption("TradeCaption", "行业解析");
        view.IndustryExplanation = Value("IndustryExplanation", AppTheme.TextPrimary);
        view.Panel = panel;
        view.Rows = table;

        analysis.AddComponent(view);
        layout.Analysis = analysis;
        layout.AnalysisButton = button.View;
        layout.AnalysisPanel = panel;
        layout.AnalysisTable = table;
        return view;
    }

    private static void BuildBottomBar(ViewObject page, QuizEngine engine)
    {
        engine.Page.KeyHints = ViewKit.Text(page, "KeyHints", QuizEngine.KeyHintText,
            AppTheme.SmallSize, AppTheme.TextHint, new Vector2(1000, 40), new Vector2(0, -714));
        var bar = ViewKit.Panel(page, "BottomBar", new Vector2(1080, 224), new Vector2(0, -848), AppTheme.Surface).View;
        ViewKit.Panel(bar, "Divider", new Vector2(1080, 2), new Vector2(0, 111), AppTheme.Divider);
        const float slot = 216;
        float X(int i) => -1080 / 2f + slot / 2 + i * slot;

        engine.Page.PreviousButton = BarButton(bar, "Previous", "‹", "上一题", X(0)).Get<Button>();
        var sign = BarButton(bar, "Flag", "", "标记", X(1));
        engine.Page.FlagToggle = AddFlag(sign);
        var sheet = BarButton(bar, "AnswerSheetButton", "▦", "答题卡", X(2));
        engine.Page.AnswerSheetButton = sheet.Get<Button>();
        var count = ViewKit.Text(sheet, "Count", "0/0", AppTheme.SmallSize, AppTheme.TextSecondary, new Vector2(180, 32), new Vector2(0, -76));
        engine.Sheet.AnsweredCounters.Add(count);
        var collect = BarButton(bar, "Favourite", "☆", "收藏", X(3));
        engine.Page.FavouriteToggle = AddBarToggle(collect, "★", AppTheme.Gold);
        engine.Page.NextButton = BarButton(bar, "Next", "›", "下一题", X(4)).Get<Button>();
        bar.AddComponent(new SpreadButtons());
    }

    private static ViewObject BarButton(ViewObject bar, string name, string glyph, string caption, float x)
    {
        var ground = ViewKit.Panel(bar, name, new Vector2(196, 180), new Vector2(x, -6), Color.Transparent, 28);
        var view = ground.View;
        ViewKit.Text(view, "Icon", glyph, 56, AppTheme.Primary, new Vector2(120, 76), new Vector2(0, 30));
        ViewKit.Text(view, "Label", caption, AppTheme.CaptionSize, AppTheme.TextPrimary, new Vector2(180, 40), new Vector2(0, -34));
        var button = view.AddComponent(new Button());
        button.SetLooks(Color.Transparent, AppTheme.PrimarySoft.WithAlpha(0.6f), AppTheme.PrimarySoft, Color.Transparent);
        return view;
    }

    /// <summary>A bar button that is also a toggle: its icon is lit while on.</summary>
    private static Toggle AddBarToggle(ViewObject view, string litGlyph, Color onColor)
    {
        var lit = ViewKit.Text(view, "Lit", litGlyph, 56, onColor, new Vector2(120, 76), new Vector2(0, 30));
        var toggle = view.AddComponent(new Toggle { ActiveLook = lit });
        toggle.Set(false, false);
        return toggle;
    }

    /// <summary>The flag toggle: a drawn flag whose cloth turns vermilion while on.</summary>
    private static Toggle AddFlag(ViewObject view)
    {
        ViewKit.Panel(view, "Pole", new Vector2(6, 58), new Vector2(-16, 30), AppTheme.Primary, 3);
        ViewKit.Panel(view, "Cloth", new Vector2(38, 26), new Vector2(6, 46), AppTheme.Primary.WithAlpha(0.35f), 4);
        var lit = ViewKit.Panel(view, "Lit", new Vector2(38, 26), new Vector2(6, 46), AppTheme.Accent, 4);
        var toggle = view.AddComponent(new Toggle { ActiveLook = lit });
        toggle.Set(false, false);
        return toggle;
    }

    private static void BuildAnswerSheet(ViewObject root, QuizEngine engine)
    {
        var panel = ViewKit.Panel(root, "AnswerSheet", new Vector2(1080, 1920), Vector2.Zero, AppTheme.Scrim).View;
        panel.LocalPosition = AnswerSheet.Away;
        var closer = panel.AddComponent(new Button());
        closer.SetLooks(AppTheme.Scrim, AppTheme.Scrim, AppTheme.Scrim, AppTheme.Scrim);
        engine.Sheet.Panel = panel;

        var sheet = ViewKit.Panel(panel, "Sheet", new Vector2(1080, 1560), new Vector2(0, -180), AppTheme.Surface, 44).View;
        sheet.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.Surface, AppTheme.Surface, AppTheme.Surface);
        ViewKit.Panel(sheet, "Grip", new Vector2(120, 10), new Vector2(0, 752), AppTheme.Divider, 5);
        ViewKit.Text(sheet, "Title", "答题卡", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(400, 70), new Vector2(-280, 680), HAlign.Left);
        var count = ViewKit.Text(sheet, "Count", "0/0", AppTheme.BodySize, AppTheme.Primary, new Vector2(400, 50), new Vector2(-280, 620), HAlign.Left);
        engine.Sheet.AnsweredCounters.Add(count);
        ViewKit.Text(sheet, "CountCaption", "已答 / 总题数", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(400, 40), new Vector2(-280, 580), HAlign.Left);
        var close = ViewKit.TextButton(sheet, "Close", "收起", new Vector2(200, 80), new Vector2(400, 680), AppTheme.Primary);
        close.OnClick.Add(engine.Sheet.Toggle);

        var legend = ViewKit.Node(sheet, "Legend", new Vector2(600, 50), new Vector2(200, 600));
        LegendItem(legend, "Answered", "已答", -220, AppTheme.PrimarySoft, AppTheme.Primary);
        LegendItem(legend, "Open", "未答", -70, AppTheme.Surface, AppTheme.Divider);
        var flagged = LegendItem(legend, "Flagged", "标记", 80, AppTheme.Surface, AppTheme.Divider);
        ViewKit.Circle(flagged, "Dot", 14, new Vector2(12, 12), AppTheme.Accent);
        LegendItem(legend, "Now", "当前", 230, AppTheme.Surface, AppTheme.Accent);
        ViewKit.Panel(sheet, "Divider", new Vector2(1000, 2), new Vector2(0, 545), AppTheme.Divider);

        const float windowHeight = 1260;
        var window = ViewKit.Node(sheet, "Scroll", new Vector2(1000, windowHeight), new Vector2(0, -110));
        var scroll = window.AddComponent(new ScrollView { Movement = ScrollMovement.Vertical });
        var content = ViewKit.Node(window, "Content", Vector2.Zero, new Vector2(0, windowHeight / 2 - AnswerSheet.GroupsPosition.Y));
        var groups = ViewKit.Node(content, "Groups", Vector2.Zero);
        groups.LocalPosition = AnswerSheet.GroupsPosition;
        groups.AddComponent(new Table { Columns = 1, Padding = new Vector2(0, 6), Origin = Anchor.TopLeft });
        engine.Sheet.GroupsHolder = groups;

        var barView = ViewKit.Node(sheet, "ScrollBar", new Vector2(10, windowHeight - 40), new Vector2(515, -110));
        barView.AddComponent(new Sprite { Color = AppTheme.Divider.WithAlpha(0.5f), CornerRadius = 5 });
        var thumb = ViewKit.Panel(barView, "Thumb", new Vector2(10, 100), Vector2.Zero, AppTheme.TextHint, 5).View;
        engine.Sheet.ScrollBar = barView.AddComponent(new ScrollBar { Target = scroll, Thumb = thumb, Vertical = true });
        scroll.VerticalBar = engine.Sheet.ScrollBar;

        var templates = ViewKit.Node(sheet, "Templates", Vector2.Zero);
        templates.SetActive(false);
        engine.Sheet.GroupTemplate = AnswerSheetLayout.BuildGroupTemplate(templates);
        engine.Sheet.CellTemplate = AnswerSheetLayout.BuildCellTemplate(templates);
    }

    private static ViewObject LegendItem(ViewObject legend, string name, string caption, float x, Color fill, Color border)
    {
        var item = ViewKit.Node(legend, name, new Vector2(140, 50), new Vector2(x, 0));
        var box = ViewKit.Panel(item, "Box", new Vector2(40, 34), new Vector2(-40, 0), fill, 10);
        box.BorderColor = border;
        box.BorderThickness = 3;
        ViewKit.Text(item, "Label", caption, AppTheme.SmallSize, AppTheme.TextSecondary, new Vector2(80, 40), new Vector2(26, 0), HAlign.Left);
        return box.View;
    }

    /// <summary>The yes/no hand-in dialog (hidden until asked).</summary>
    public static ConfirmDialog BuildHandInDialog(ViewObject root)
    {
        var dialog = ViewKit.Panel(root, "HandInDialog", new Vector2(1080, 1920), Vector2.Zero, AppTheme.Scrim).View;
        dialog.AddComponent(new TouchArea());
        var card = ViewKit.Panel(dialog, "Card", new Vector2(880, 640), new Vector2(0, 40), AppTheme.Surface, 40).View;
        card.AddComponent(new TouchArea());
        ViewKit.Circle(card, "Badge", 110, new Vector2(0, 250), AppTheme.AccentSoft);
        ViewKit.Text(card, "Glyph", "卷", 56, AppTheme.Accent, new Vector2(90, 90), new Vector2(0, 250));
        var title = ViewKit.Text(card, "title", "交卷确认", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(780, 64), new Vector2(0, 150));
        var content = ViewKit.Text(card, "content", QuizEnd.DefaultHandInText, AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(760, 110), new Vector2(0, 60));
        content.Overflow = LabelOverflow.Shrink;
        var buttons = ViewKit.Node(card, "Buttons", new Vector2(700, 260), new Vector2(0, -160));
        var yes = ViewKit.PrimaryButton(buttons, "YES", "确认交卷", new Vector2(680, 112), Vector2.Zero);
        var no = ViewKit.TextButton(buttons, "No", "继续答题", new Vector2(680, 96), Vector2.Zero, AppTheme.TextSecondary);
        var ask = dialog.AddComponent(new ConfirmDialog { YesButton = yes, NoButton = no, Title = title, Message = content });
        dialog.AddComponent(new ModalSheet { Card = card, CancelOnBackdrop = false });
        dialog.SetActive(false);
        return ask;
    }
}

/// <summary>Spreads the shown buttons of a bar evenly across its width (the favourite button is not in every mode).</summary>
public sealed class SpreadButtons : AppComponent
{
    protected override void Frame()
    {
        int count = 0;
        foreach (var c in View.Children) if (c.ActiveSelf && c.GetComponent<Button>() != null) count++;
        if (count == 0) return;
        float slot = View.Size.X / count;
        int i = 0;
        foreach (var c in View.Children)
        {
            if (!c.ActiveSelf || c.GetComponent<Button>() == null) continue;
            var p = c.LocalPosition;
            float x = -View.Size.X / 2 + slot / 2 + i++ * slot;
            if (MathF.Abs(p.X - x) > 0.1f) c.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}
