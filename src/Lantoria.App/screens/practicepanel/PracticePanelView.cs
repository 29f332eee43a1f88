/*
 * Builds the view tree of the practice panel and fills in the components that run it:
 * PracticePanel on the root, DailyQuestionPage and FreePracticePage on their pages, with the
 * challenge page left to ChallengeFormView. Build makes the frame, three hidden pages and a common
 * holder for sheets, then fills the pages in a fixed order. The page builders put their pickers'
 * drop-downs and the mode chooser into that holder and pass list, template and button references
 * to the components. After that, PracticePanel.Show decides which page is seen.
 */
using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// Builds the practice panel "PracticePanel": one framed page ("Page") with a title bar and the three
/// sub-panels "Daily" (daily question), "Challenge" (challenge form) and "FreePractice" (free practice), and the sheets
/// they open (drop-downs, the mode chooser, the calendar) in "Page/Sheets".
/// </summary>
internal static class PracticePanelView
{
    public const string ViewName = "PracticePanel";
    private const float CardWidth = 1000;
    /// <summary>
    /// Leaves 40 on each side within a card of CardWidth.
    /// </summary>
    private const float InnerWidth = 920;
    /// <summary>
    /// Must differ from the pickers' entry groups, which count up from 7100 by one per picker
    /// built; 7190 stays clear of them for the first 90.
    /// </summary>
    private const int ModeGroup = 7190;

    public static PracticePanel Build(ViewObject screens)
    {
        var root = ViewKit.Node(screens, ViewName, new Vector2(ViewKit.Width, ViewKit.Height));
        var panel = ViewKit.FeaturePage(root, "Page");
        // The caption is only a starting text: PracticePanel.Show replaces it with the name of the
        // page it opens.
        var head = ViewKit.Header(panel, "每日一题", panel);

        var everyday = SubPanel(panel, "Daily");
        var challenge = SubPanel(panel, "Challenge");
        var freedom = SubPanel(panel, "FreePractice");
        // Made after the three pages so that an open sheet lies over them, and kept beside them so
        // that it is not cut off by a page's scroll window.
        var sheets = ViewKit.Node(panel, "Sheets", new Vector2(ViewKit.Width, ViewKit.Height));

        // Built in this order on purpose: the free-practice picker is created last, so it is the shared picker.
        BuildDaily(everyday, sheets);
        ChallengeFormView.Build(challenge, sheets);
        BuildFree(freedom, sheets);

        // The component sits on the root, not on "Page", because Show and Hide switch "Page" on
        // and off; the component's own view stays out of that.
        return root.AddComponent(new PracticePanel
        {
            Title = head, MainPanel = panel, DailySection = everyday, FreePracticeSection = freedom, ChallengeSection = challenge,
        });
    }

    /// <summary>
    /// Pages start hidden, as PracticePanel.Show turns on just the one asked for.
    /// </summary>
    private static ViewObject SubPanel(ViewObject panel, string name)
    {
        var page = ViewKit.Node(panel, name, new Vector2(ViewKit.Width, ViewKit.Height));
        page.SetActive(false);
        return page;
    }

    // ---- daily question ----

    private static void BuildDaily(ViewObject page, ViewObject sheets)
    {
        ViewKit.Caption(page, "PickCaption", "选择考点", InnerWidth + 40, new Vector2(0, 748));
        // The four-level picker is 496 high, so this card leaves 32 above and below it.
        var card = ViewKit.Card(page, "PickerCard", new Vector2(CardWidth, 560), new Vector2(0, 430));
        // Both this drop-down and the free-practice one live in the same holder, so their names
        // must differ.
        var picker = PickerView.Build(card, "KnowledgePointPicker", Vector2.Zero, sheets, "DailyPicker", levels: 4, startbool: false, width: InnerWidth);
        // The start button goes to the picker, which holds the chosen point, and not to
        // DailyQuestionPage, which gets only the history list.
        picker.CreateDailyQuestion = ViewKit.PrimaryButton(page, "StartEveryday", "开始今日一题", new Vector2(InnerWidth, 120), new Vector2(0, 56));
        ViewKit.Text(page, "StartHint", "每天一次，按所选考点出题，交卷后计入记录", AppTheme.CaptionSize, AppTheme.TextHint,
            new Vector2(InnerWidth, 44), new Vector2(0, -32));

        ViewKit.Caption(page, "HistoryCaption", "我的每日一题", InnerWidth + 40, new Vector2(0, -110));
        ViewKit.ScrollArea(page, "History", new Vector2(CardWidth, 780), new Vector2(0, -540), out _, out var content, out _);
        // Rows are built as they scroll into view, each as tall as its name needs.
        var rows = content.AddComponent(new VirtualList { Spacing = 16, PaddingTop = 10, PaddingBottom = 10 });
        var empty = ViewKit.EmptyHint(page, "Empty", "还没有做过每日一题", new Vector2(0, -480));

        var templates = ViewKit.Templates(page);
        // Added last, since it needs the template, the list and the empty hint built above.
        page.AddComponent(new DailyQuestionPage { EntryTemplate = DailyEntry(templates, "Entry"), Rows = rows, Empty = empty });
    }

    /// <summary>
    /// Builds the pattern for one history row. It starts at the short height, and the list is given
    /// no fixed row height, so rows can grow with longer names.
    /// </summary>
    private static ViewObject DailyEntry(ViewObject holder, string name)
    {
        const float height = HistoryEntry.ShortHeight;
        var entry = ViewKit.Panel(holder, name, new Vector2(960, height), Vector2.Zero, AppTheme.Surface, 24).View;
        // 760 wide around x = 40, the title runs from -340 to 420 and so clears the icon centred
        // at -414.
        var title = ViewKit.Text(entry, "Title", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(760, height - HistoryEntry.LabelMargin),
            new Vector2(40, 0), HAlign.Left);
        // The title shows a name from the data, so markup in it must stay plain text.
        title.Markup = false;
        HistoryEntry.Show(title, "");
        ViewKit.Circle(entry, "Icon", 72, new Vector2(-960 / 2 + 66, 0), AppTheme.AccentSoft);
        ViewKit.Text(entry, "IconGlyph", "日", 36, AppTheme.Accent, new Vector2(60, 60), new Vector2(-960 / 2 + 66, 0));
        return entry;
    }

    // ---- free practice ----

    private static void BuildFree(ViewObject page, ViewObject sheets)
    {
        ViewKit.Caption(page, "PickCaption", "选择科目", InnerWidth + 40, new Vector2(0, 748));
        // One level row is 112 high, which leaves 24 above and below it in this card.
        var card = ViewKit.Card(page, "PickerCard", new Vector2(CardWidth, 160), new Vector2(0, 630));
        // The returned picker is not kept or handed to FreePracticePage: being created last, it is
        // the one reached as the shared picker. Building another picker after this one would take
        // that place.
        PickerView.Build(card, "KnowledgePointPicker", Vector2.Zero, sheets, "FreePicker", levels: 1, startbool: true, width: InnerWidth);

        ViewKit.Caption(page, "ChapterCaption", "章节练习", InnerWidth + 40, new Vector2(0, 500));
        ViewKit.ScrollArea(page, "Chapters", new Vector2(CardWidth, 1360), new Vector2(0, -210), out _, out var content, out _);
        // A subject of 20,000 chapters builds only the entries in view, each as tall as its name needs.
        var rows = content.AddComponent(new VirtualList { Spacing = 16, PaddingTop = 10, PaddingBottom = 10 });
        var empty = ViewKit.EmptyHint(page, "Empty", "这个科目暂时没有章节", new Vector2(0, 100));

        var templates = ViewKit.Templates(page);
        // Built before the page component, which needs the chooser, its two toggles and both start
        // buttons.
        var mode = BuildModeSheet(sheets, out var toggles, out var answerStart, out var reciteStart);
        page.AddComponent(new FreePracticePage
        {
            EntryTemplate = ChapterEntry(templates, "Entry"),
            Rows = rows,
            ModeChooser = mode,
            AnswerStart = answerStart,
            ReciteStart = reciteStart,
            ModeToggles = toggles,
            Empty = empty,
        });
    }

    /// <summary>
    /// Builds the pattern for one chapter row: a plain node with the tappable "Open" panel and,
    /// beside it in the tree, the "Go" chip drawn on top.
    /// </summary>
    private static ViewObject ChapterEntry(ViewObject holder, string name)
    {
        const float height = HistoryEntry.ShortHeight;
        var entry = ViewKit.Node(holder, name, new Vector2(960, height));
        var open = ViewKit.Panel(entry, "Open", new Vector2(960, height), Vector2.Zero, AppTheme.Surface, 24);
        // The label runs from -430 to 270 and the chip from 314 to 446, so a long name wraps
        // before it reaches the chip.
        var label = ViewKit.Text(open.View, "Label", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(700, height - HistoryEntry.LabelMargin),
            new Vector2(-80, 0), HAlign.Left);
        label.Markup = false;
        HistoryEntry.Show(label, "");
        open.View.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        var chip = ViewKit.Panel(entry, "Go", new Vector2(132, 60), new Vector2(960 / 2 - 100, 0), AppTheme.PrimarySoft, 30).View;
        ViewKit.Text(chip, "Text", "练习 ›", AppTheme.CaptionSize, AppTheme.Primary, new Vector2(120, 50));
        return entry;
    }

    /// <summary>The answering-mode chooser: two mode cards (toggles named by the mode) and a start button under each, usable once its mode is chosen.</summary>
    private static ViewObject BuildModeSheet(ViewObject sheets, out List<Toggle> toggles, out Button answerStart, out Button reciteStart)
    {
        var sheet = ViewKit.Sheet(sheets, "mode", "选择练习模式", 820, out var card);
        // The back key hides the whole sheet, scrim included, and leaves the practice page open.
        BackButton.Attach(card, hide: sheet);
        ViewKit.Text(card, "Hint", "选好模式后开始；答题中也能查看每题解析", AppTheme.CaptionSize, AppTheme.TextSecondary,
            new Vector2(900, 44), new Vector2(0, card.Size.Y / 2 - 160), HAlign.Left);
        // The enum member's name serves as both view name and visible title, so renaming the
        // member changes the two together.
        var answer = ModeCard(card, nameof(Core.AppState.AnswerMode.答题模式), "边做边判，做完一题即见对错", -235);
        var recite = ModeCard(card, nameof(Core.AppState.AnswerMode.背题模式), "直接显示答案与解析，适合记忆", 235);
        // Same order as the cards, answering first and memorising second.
        toggles = new List<Toggle> { answer, recite };
        // Each start button is tied to its own card's toggle, so choosing one mode never unlocks
        // the other's button.
        answerStart = StartButton(card, "AnswerStart", "开始答题", -235, answer);
        reciteStart = StartButton(card, "ReciteStart", "开始背题", 235, recite);
        return sheet;
    }

    /// <summary>
    /// Builds one mode card and returns its toggle. At x = -235 and 235 the 430-wide cards leave a
    /// gap of 40 between them.
    /// </summary>
    private static Toggle ModeCard(ViewObject card, string name, string description, float x)
    {
        var view = ViewKit.Panel(card, name, new Vector2(430, 300), new Vector2(x, 40), AppTheme.InputFill, AppTheme.CardRadius);
        view.BorderColor = AppTheme.InputBorder;
        view.BorderThickness = 2;
        // Covers the whole card, so it has to come before the title and description or its fill
        // would hide them.
        var chosen = ViewKit.Panel(view.View, "Chosen", new Vector2(430, 300), Vector2.Zero, AppTheme.PrimarySoft, AppTheme.CardRadius);
        chosen.BorderColor = AppTheme.Primary;
        chosen.BorderThickness = 4;
        ViewKit.Text(view.View, "Title", name, AppTheme.HeadingSize - 4, AppTheme.TextPrimary, new Vector2(380, 70), new Vector2(0, 60));
        var text = ViewKit.Text(view.View, "Description", description, AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(360, 110), new Vector2(0, -50));
        text.Wrap = true;
        view.View.AddComponent(new Button()).SetLooks(AppTheme.InputFill, AppTheme.SurfaceMuted, AppTheme.Divider);
        // Sharing one group makes the two cards exclusive: turning one on turns the other off,
        // which also locks that one's start button.
        var toggle = view.View.AddComponent(new Toggle { Group = ModeGroup, ActiveLook = chosen });
        toggle.Set(false, false);
        return toggle;
    }

    /// <summary>
    /// ModeLockButton enables the button while guard is on and turns guard off whenever the button
    /// is shown. Reopening the chooser therefore starts with no mode chosen and both buttons
    /// locked, whatever was picked before.
    /// </summary>
    private static Button StartButton(ViewObject card, string name, string caption, float x, Toggle guard)
    {
        var button = ViewKit.PrimaryButton(card, name, caption, new Vector2(430, 116), new Vector2(x, -200));
        button.View.AddComponent(new ModeLockButton { Unlock = guard });
        return button;
    }
}
