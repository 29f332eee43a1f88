using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Builds the paper lists: the home page's mock-exam and teacher-paper panels (first three), the full mock-exam
/// list and teacher-paper pages, and their row templates.
/// </summary>
public static class PaperListView
{
    public const string MockPanelName = "MockExams";
    public const string TeacherPanelName = "TeacherPapers";
    public const string MockListPageName = "MockExamList";
    public const string TeacherPageName = "TeacherPaperList";
    public const float PanelWidth = 1000;
    public const float RowHeight = 168;
    private const float RowPitch = RowHeight + 20;

    // ---- rows ----

    /// <summary>
    /// A paper row: 0 the badge, 1 the name, 2 and 3 two detail lines, 4 the start button, 5 the running number
    /// (left out when not numbered). Children 2 and 3 of a teacher paper are its type and time texts.
    /// </summary>
    public static ViewObject BuildRowTemplate(ViewObject parent, float width, bool numbered, bool teacher = false, string startCaption = "开始")
    {
        var row = ViewKit.Node(parent, "Row", new Vector2(width, RowHeight));
        row.SetActive(false);
        row.AddComponent(new Sprite { Color = AppTheme.Surface, CornerRadius = 28, BorderColor = AppTheme.Divider, BorderThickness = 2 });
        float left = -width / 2;

        var badge = ViewKit.Panel(row, "Badge", new Vector2(104, 104), new Vector2(left + 80, 0), teacher ? AppTheme.AccentSoft : AppTheme.PrimarySoft, 30).View;
        if (!numbered) ViewKit.Text(badge, "Glyph", teacher ? "师" : "卷", 48, teacher ? AppTheme.Accent : AppTheme.Primary, new Vector2(90, 90));

        float textLeft = left + 160;
        float textWidth = width - 160 - 210;
        var name = ViewKit.Text(row, "Name", "", AppTheme.BodySize + 2, AppTheme.TextPrimary, new Vector2(textWidth, 52),
            new Vector2(textLeft + textWidth / 2, 30), HAlign.Left);
        name.Overflow = LabelOverflow.Ellipsis;
        name.Wrap = false;

        if (teacher)
        {
            var type = ViewKit.Panel(row, "Type", new Vector2(190, 46), new Vector2(textLeft + 95, -34), AppTheme.AccentSoft, 23).View;
            var typeLabel = ViewKit.Text(type, "Label", "", AppTheme.SmallSize, AppTheme.Accent, new Vector2(176, 40));
            typeLabel.Overflow = LabelOverflow.Shrink;
            Detail(row, "Time", textLeft + 210, textWidth - 210);
        }
        else
        {
            Detail(row, "Teacher", textLeft, textWidth * 0.55f);
            Detail(row, "Class", textLeft + textWidth * 0.55f + 12, textWidth * 0.45f - 12);
        }

        var start = ViewKit.Panel(row, "Start", new Vector2(150, 76), new Vector2(width / 2 - 105, 0), AppTheme.Primary, 38).View;
        ViewKit.Text(start, "Label", startCaption, AppTheme.BodySize - 2, AppTheme.TextOnPrimary, new Vector2(130, 56));
        start.AddComponent(new Button()).SetLooks(AppTheme.Primary, AppTheme.PrimaryPressed, AppTheme.PrimaryDark, AppTheme.Disabled);

        if (numbered)
            ViewKit.Text(row, "Number", "", AppTheme.HeadingSize, teacher ? AppTheme.Accent : AppTheme.Primary, new Vector2(90, 70), new Vector2(left + 80, 0));
        return row;
    }

    private static void Detail(ViewObject row, string name, float left, float width)
    {
        var label = ViewKit.Text(row, name, "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(width, 42),
            new Vector2(left + width / 2, -34), HAlign.Left);
        label.Overflow = LabelOverflow.Ellipsis;
        label.Wrap = false;
    }

    private static ViewObject ListContainer(ViewObject parent, string name, Vector2 size, Vector2 position)
    {
        var list = ViewKit.Node(parent, name, size, position);
        list.AddComponent(new Table { Columns = 1, Padding = new Vector2(0, 10), Origin = Anchor.Top });
        return list;
    }

    private static ViewObject EmptyHint(ViewObject parent, string text, Vector2 position)
    {
        var hint = ViewKit.Text(parent, "Empty", text, AppTheme.BodySize, AppTheme.TextHint, new Vector2(900, 60), position).View;
        hint.SetActive(false);
        return hint;
    }

    private static (ViewObject header, Button lookAll) SectionHeader(ViewObject panel, string title, string accent, Color accentColor, out Label head)
    {
        var header = ViewKit.Node(panel, "Header", new Vector2(PanelWidth, 80), new Vector2(0, panel.Size.Y / 2 - 40));
        ViewKit.Panel(header, "Accent", new Vector2(10, 44), new Vector2(-PanelWidth / 2 + 8, 0), accentColor, 5);
        head = ViewKit.Text(header, "head", title, AppTheme.SubheadingSize + 4, AppTheme.TextPrimary, new Vector2(520, 64),
            new Vector2(-PanelWidth / 2 + 290, 0), HAlign.Left);
        var lookAll = ViewKit.TextButton(header, "SeeAll", accent, new Vector2(220, 70), new Vector2(PanelWidth / 2 - 110, 0), AppTheme.Primary);
        return (header, lookAll);
    }

    private static float PanelHeight => PanelHeightFor(3);

    private static float PanelHeightFor(int rows) => 80 + rows * RowPitch + 20;

    // ---- home panels ----

    /// <summary>The home page's mock-exam panel (MockExamPanel).</summary>
    public static MockExamPanel BuildMockPanel(ViewObject parent, QuizEngine engine, Action openAll)
    {
        var panel = ViewKit.Node(parent, MockPanelName, new Vector2(PanelWidth, PanelHeight));
        var view = new MockExamPanel { Quiz = engine, OpenAll = openAll };
        var (header, lookAll) = SectionHeader(panel, "模拟考试", "查看全部 ›", AppTheme.Primary, out var head);
        view.Heading = head;
        view.LookAllButton = lookAll;

        float listHeight = PanelHeight - 90;
        view.RowContainer = ListContainer(panel, "Rows", new Vector2(PanelWidth, listHeight), new Vector2(0, -45));
        view.Empty = EmptyHint(panel, "暂无模拟考试，请等待老师布置", new Vector2(0, 0));

        var templates = ViewKit.Node(panel, "Templates", Vector2.Zero);
        templates.SetActive(false);
        view.RowTemplate = BuildRowTemplate(templates, PanelWidth, numbered: true);
        view.PartTwoButtonPicture = ViewKit.Node(templates, "PartTwoButton", new Vector2(150, 76)).AddComponent(new Picture { Color = AppTheme.Accent });
        view.PartTwoIconPicture = ViewKit.Node(templates, "PartTwoIcon", new Vector2(104, 104)).AddComponent(new Picture { Color = AppTheme.AccentSoft });

        panel.AddComponent(view);
        panel.AddComponent(new FitPanelToRows { Rows = view.RowContainer, Header = header });
        return view;
    }

    /// <summary>The home page's teacher-paper panel (TeacherPapers, first three).</summary>
    public static TeacherPapers BuildTeacherPanel(ViewObject parent, Action openAll)
    {
        var panel = ViewKit.Node(parent, TeacherPanelName, new Vector2(PanelWidth, PanelHeight));
        var view = new TeacherPapers();
        var (header, lookAll) = SectionHeader(panel, "老师试卷", "全部试卷 ›", AppTheme.Accent, out _);
        lookAll.OnClick.Add(openAll);
        view.RowContainer = ListContainer(panel, "Rows", new Vector2(PanelWidth, PanelHeight - 90), new Vector2(0, -45));
        view.Empty = EmptyHint(panel, "老师还没有布置试卷", new Vector2(0, 0));
        var templates = ViewKit.Node(panel, "Templates", Vector2.Zero);
        templates.SetActive(false);
        view.RowTemplate = BuildRowTemplate(templates, PanelWidth, numbered: true, teacher: true);
        panel.AddComponent(view);
        panel.AddComponent(new FitPanelToRows { Rows = view.RowContainer, Header = header });
        return view;
    }

    // ---- full pages ----

    /// <summary>A full-screen page: the common title bar with its back button, a subtitle and a scrolled list window.</summary>
    private static ViewObject Page(ViewObject screens, string name, string title, string subtitle, Action closed, out VirtualList list, out ViewObject window)
    {
        var page = ViewKit.Page(screens, name);
        page.SetActive(false);
        ViewKit.TopBar(page, title, hide: page, first: closed);
        ViewKit.Text(page, "Subtitle", subtitle, AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(PanelWidth, 44),
            new Vector2(0, 960 - ViewKit.TopBarHeight - 50), HAlign.Left);

        const float windowHeight = 1640;
        // Rows are built only as they scroll into view, so a school with thousands of papers costs what fits.
        window = page.VirtualList("List", PanelWidth, windowHeight, 0, 960 - ViewKit.TopBarHeight - 100 - windowHeight / 2, RowHeight,
            _ => throw new InvalidOperationException("the page's screen sets the rows up"), (_, _) => { }, out list, out _);
        list.View.Name = "Rows";
        list.Spacing = RowPitch - RowHeight;
        list.PaddingTop = list.PaddingBottom = 10;
        page.AddComponent(new ShowOnTop());
        return page;
    }

    /// <summary>The full mock-exam list (MockExamList).</summary>
    public static MockExamList BuildMockListPage(ViewObject screens, QuizEngine engine, Action closed)
    {
        var page = Page(screens, MockListPageName, "全部模拟考试", "老师为你布置的全部模拟卷，随时开始一场完整的模拟", closed, out var list, out var window);
        var view = new MockExamList { Quiz = engine, RowContainer = list.View, Rows = list, Closed = closed };
        view.Empty = EmptyHint(window, "暂无模拟考试，请等待老师布置", new Vector2(0, 600));
        var templates = ViewKit.Node(page, "Templates", Vector2.Zero);
        templates.SetActive(false);
        view.RowTemplate = BuildRowTemplate(templates, PanelWidth, numbered: true);
        page.AddComponent(view);
        return view;
    }

    /// <summary>Every teacher-set paper on one page (a TeacherPapers without the home page's limit of three).</summary>
    public static TeacherPapers BuildTeacherPage(ViewObject screens, Action closed)
    {
        var page = Page(screens, TeacherPageName, "老师试卷", "老师为本班布置的专项练习与综合测验", closed, out var list, out var window);
        var view = new TeacherPapers { RowContainer = list.View, Rows = list, MaxRows = int.MaxValue };
        view.Empty = EmptyHint(window, "老师还没有布置试卷", new Vector2(0, 600));
        var templates = ViewKit.Node(page, "Templates", Vector2.Zero);
        templates.SetActive(false);
        view.RowTemplate = BuildRowTemplate(templates, PanelWidth, numbered: true, teacher: true);
        view.Returned = () => { page.SetActive(true); PracticeLinks.BringToFront(page); };
        page.AddComponent(view);
        return view;
    }

    /// <summary>
    /// Sizes a home panel to the rows it shows (room for one when it shows its empty hint), so the section after it
    /// follows without a gap. The list keeps its centre; the header stays on the panel's top edge.
    /// </summary>
    internal sealed class FitPanelToRows : AppComponent
    {
        public ViewObject? Rows;
        public ViewObject? Header;

        protected override void Frame()
        {
            if (Rows == null) return;
            int shown = Rows.Children.Count(c => c.ActiveSelf && !c.IsDestroyed);
            float height = PanelHeightFor(Math.Clamp(shown, 1, 3));
            if (MathF.Abs(View.Size.Y - height) < 0.5f) return;
            View.Size = new Vector2(View.Size.X, height);
            Rows.Size = new Vector2(Rows.Size.X, height - 90);
            if (Header != null) Header.LocalPosition = new Vector3(Header.LocalPosition.X, height / 2 - 40, Header.LocalPosition.Z);
            // Restacked in the same frame, so nothing on the page is tapped where it stood a frame ago.
            View.GetComponentInParent<HomeSectionStack>()?.Restack();
        }
    }
}
