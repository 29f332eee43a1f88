/*
 * Assembles the challenge screen in code and hands its parts to a ChallengeList, which supplies
 * the behaviour. Build stacks three pages of equal size with only the received one active; the
 * helpers then fill them and set the row container, row template, empty hint and form button that
 * ChallengeList works with. The component is attached last, when those fields are set. A tab press
 * switches the pages directly, while TabMarks looks in each frame at which page is active and
 * colours the tabs to match, so a switch made by ChallengeList shows up too.
 */
using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// Builds the challenge screen "Challenges": a title bar, three tabs and their pages — "ReceivedPage" the challenges
/// received (one card each, with its "应战" button), "RulesPage" the rules, "IssuePage" issuing a challenge.
/// </summary>
internal static class ChallengeView
{
    public const string ViewName = "Challenges";
    private const float TabsY = 735;
    /// <summary>
    /// A page reaches from 695 down to -885 (-95 ± 790). The list in it is 40 shorter, so its top
    /// at 675 stays below the tab strip's lower edge at 687 (735 - 48).
    /// </summary>
    private const float PageCentre = -95;
    private const float PageHeight = 1580;

    public static ChallengeList Build(ViewObject screens)
    {
        var page = ViewKit.FeaturePage(screens, ViewName);
        ViewKit.Header(page, "擂台挑战", page);

        var b1 = ViewKit.Node(page, "ReceivedPage", new Vector2(ViewKit.Width, PageHeight), new Vector2(0, PageCentre));
        var b2 = ViewKit.Node(page, "RulesPage", new Vector2(ViewKit.Width, PageHeight), new Vector2(0, PageCentre));
        var b3 = ViewKit.Node(page, "IssuePage", new Vector2(ViewKit.Width, PageHeight), new Vector2(0, PageCentre));
        b2.SetActive(false);
        b3.SetActive(false);

        // The pages must be set here, before BuildTabs runs, because it reads them back from the
        // screen as non-null.
        var screen = new ChallengeList { ReceivedPage = b1, RulesPage = b2, IssuePage = b3 };
        BuildReceived(b1, screen);
        BuildRules(b2);
        BuildIssue(b3, screen);
        BuildTabs(page, screen);
        page.AddComponent(screen);
        return screen;
    }

    private static void BuildTabs(ViewObject page, ChallengeList screen)
    {
        var strip = ViewKit.Panel(page, "Tabs", new Vector2(960, 96), new Vector2(0, TabsY), AppTheme.SurfaceMuted, 48).View;
        // Pages, captions and marks are matched by index, in the order the tabs appear from left
        // to right, which is not the order in which the pages were built.
        var pages = new[] { screen.ReceivedPage!, screen.IssuePage!, screen.RulesPage! };
        var captions = new[] { "收到的挑战", "发起挑战", "挑战规则" };
        var marks = new Sprite[3];
        for (int i = 0; i < 3; i++)
        {
            // The press handler needs a copy made in this pass: the loop variable is shared by the
            // three handlers and stands at 3 once the loop ends, so pages[i] would then be out of
            // range.
            var target = pages[i];
            // Centres fall at -320, 0 and 320; a width of 312 leaves a gap of 8 between tabs.
            var tab = ViewKit.Panel(strip, "Tab" + (i + 1), new Vector2(312, 80), new Vector2(-320 + i * 320, 0), Color.Transparent, 40);
            marks[i] = tab;
            ViewKit.Text(tab.View, "Label", captions[i], AppTheme.BodySize - 2, AppTheme.TextPrimary, new Vector2(290, 60));
            tab.View.AddComponent(new Button()).OnClick.Add(() =>
            {
                // Leaves just the target page active. The tab colours are not touched here;
                // TabMarks.Frame derives them from the pages.
                foreach (var p in pages) p.SetActive(p == target);
            });
        }
        strip.AddComponent(new TabMarks { Pages = pages, Marks = marks });
    }

    private static void BuildReceived(ViewObject b1, ChallengeList screen)
    {
        ViewKit.ScrollArea(b1, "List", new Vector2(1000, PageHeight - 40), Vector2.Zero, out _, out var content, out _);
        // ChallengeList.Rebuild looks for this component on the container and then binds rows on
        // demand; without it, it would build one entry per challenge. RowHeight has to match the
        // card height in Entry.
        content.AddComponent(new VirtualList { RowHeight = 360, Spacing = 12, PaddingTop = 12, PaddingBottom = 12 });
        screen.ChallengeTestPaperP = content;
        screen.Empty = ViewKit.EmptyHint(b1, "Empty", "还没有同学向你发起挑战", new Vector2(0, 200));
        var templates = ViewKit.Templates(b1);
        screen.ChallengeTemplate = Entry(templates);
    }

    /// <summary>A challenge card; children 0 to 5 are, in order: name, challenger, chapter, section, exam point, the take button.</summary>
    private static ViewObject Entry(ViewObject holder)
    {
        const float w = 960, h = 360;
        // With w = 960 the name and challenger run from x = -440 to 200 and the button from 240 to
        // 440, so the two columns keep 40 units apart.
        var card = ViewKit.Panel(holder, "ChallengeTestPaper", new Vector2(w, h), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius).View;
        var name = ViewKit.Text(card, "Name", "", AppTheme.SubheadingSize + 2, AppTheme.TextPrimary, new Vector2(640, 60),
            new Vector2(-w / 2 + 40 + 320, h / 2 - 60), HAlign.Left);
        // The name comes from the challenge record, so markup is off and it appears exactly as
        // stored; one that is too long is cut with an ellipsis on a single line.
        name.Markup = false;
        name.Overflow = LabelOverflow.Ellipsis;
        name.Wrap = false;
        var challenger = ViewKit.Text(card, "Challenger", "", AppTheme.CaptionSize + 2, AppTheme.Accent, new Vector2(640, 44),
            new Vector2(-w / 2 + 40 + 320, h / 2 - 118), HAlign.Left);
        challenger.Markup = false;
        challenger.Overflow = LabelOverflow.Ellipsis;
        challenger.Wrap = false;
        // The three lines sit at y = 0, -54 and -108, below the button's lower edge at 42, which
        // lets them use the card's full width.
        PathLine(card, "Chapter", h / 2 - 180);
        PathLine(card, "Section", h / 2 - 234);
        PathLine(card, "Point", h / 2 - 288);
        ViewKit.PrimaryButton(card, "Take", "应战", new Vector2(200, 96), new Vector2(w / 2 - 140, h / 2 - 90));
        // Added after the button so that it becomes child 6; placed any earlier, it would shift
        // the indexes by which ChallengeList fills the texts and finds the button.
        ViewKit.Panel(card, "Badge", new Vector2(12, 60), new Vector2(-w / 2, h / 2 - 60), AppTheme.Accent, 6);
        return card;
    }

    private static void PathLine(ViewObject card, string name, float y)
    {
        var label = ViewKit.Text(card, name, "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(880, 44), new Vector2(0, y), HAlign.Left);
        label.Markup = false;
        label.Overflow = LabelOverflow.Ellipsis;
        label.Wrap = false;
    }

    private static void BuildRules(ViewObject b2)
    {
        var card = ViewKit.Card(b2, "Rules", new Vector2(960, 900), new Vector2(0, PageHeight / 2 - 480));
        ViewKit.Text(card, "Title", "挑战怎么玩", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(860, 70), new Vector2(0, 370), HAlign.Left);
        // The points are read from QuestionPoints.Challenge, so the rules text follows those
        // values when they change.
        var lines = new[]
        {
            "1. 在「发起挑战」中填写挑战书：名称、考点、题目数量和时间。",
            "2. 题库按所选考点出题：单选题每题 " + Practice.QuestionPoints.Format(Practice.QuestionPoints.Challenge.Single) + " 分，判断题每题 "
                + Practice.QuestionPoints.Format(Practice.QuestionPoints.Challenge.TrueFalse) + " 分，多选题每题 "
                + Practice.QuestionPoints.Format(Practice.QuestionPoints.Challenge.Multiple) + " 分。",
            "3. 被挑战的同学会在「收到的挑战」里看到战书，点击「应战」开始作答。",
            "4. 时间范围之外的挑战不再显示；不选日期的挑战一直有效。",
            "5. 题库中题目不够时，挑战书无法生成，请减少题目数量。",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            // Lines step down by 140 from y = 250, so the fifth is centred at -310 and ends at
            // -375, inside the card's lower edge at -450. A sixth would be centred on that edge.
            var text = ViewKit.Text(card, "Line" + (i + 1), lines[i], AppTheme.BodySize - 2, AppTheme.TextSecondary, new Vector2(860, 130),
                new Vector2(0, 250 - i * 140), HAlign.Left);
            text.Wrap = true;
        }
    }

    private static void BuildIssue(ViewObject b3, ChallengeList screen)
    {
        var card = ViewKit.Card(b3, "Issue", new Vector2(960, 620), new Vector2(0, PageHeight / 2 - 340));
        ViewKit.Circle(card, "Emblem", 150, new Vector2(0, 180), AppTheme.AccentSoft);
        ViewKit.Text(card, "Glyph", "战", 80, AppTheme.Accent, new Vector2(120, 120), new Vector2(0, 180));
        ViewKit.Text(card, "Title", "向同学下战书", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(860, 70), new Vector2(0, 50));
        var text = ViewKit.Text(card, "Text", "选定考点和题量，邀请全班或指定的同学一决高下。", AppTheme.BodySize - 2, AppTheme.TextSecondary,
            new Vector2(800, 100), new Vector2(0, -40));
        text.Wrap = true;
        // ChallengeList.FirstRun attaches OpenChallengeForm to this button, so no handler is added
        // here.
        screen.FillInButton = ViewKit.PrimaryButton(card, "FillInButton", "填写挑战书", new Vector2(600, 120), new Vector2(0, -200));
    }
}

/// <summary>Lights the tab of the page that is shown.</summary>
internal sealed class TabMarks : AppComponent
{
    /// <summary>
    /// Matched with Marks by index: Marks[i] is the tab of Pages[i].
    /// </summary>
    public ViewObject[] Pages = Array.Empty<ViewObject>();
    public Sprite[] Marks = Array.Empty<Sprite>();

    protected override void Frame()
    {
        // Stops at the shorter array, so the empty defaults simply do nothing.
        for (int i = 0; i < Pages.Length && i < Marks.Length; i++)
        {
            bool shown = Pages[i].ActiveSelf;
            Marks[i].Color = shown ? AppTheme.Surface : Color.Transparent;
            if (Marks[i].View.FindChild("Label")?.GetComponent<Label>() is { } label)
                label.Color = shown ? AppTheme.Primary : AppTheme.TextSecondary;
        }
    }
}
