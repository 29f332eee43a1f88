using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Screens.Selection;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// Builds the wrong-question record "WrongQuestions" (an always-live holder: the list page "Panel" and the
/// detail page "Detail") and the home page's short list.
/// </summary>
internal static class WrongView
{
    public const string ViewName = "WrongQuestions";
    private const float Column = 920;

    public static WrongQuestionRecord Build(ViewObject screens)
    {
        // The holder stays live so the record follows every login, shown or not.
        var root = ViewKit.Node(screens, ViewName, new Vector2(ViewKit.Width, ViewKit.Height));
        var panel = ViewKit.FeaturePage(root, "Panel");
        ViewKit.Header(panel, "错题本", panel);
        var record = new WrongQuestionRecord();

        var search = ViewKit.Panel(panel, "Search", new Vector2(1000, 132), new Vector2(0, 730), AppTheme.Surface, AppTheme.CardRadius).View;
        record.SearchInput = ViewKit.TextInput(search, "SearchText", "搜索题目中的文字", new Vector2(760, 100), new Vector2(-104, 0));
        record.SearchButton = ViewKit.PrimaryButton(search, "SearchButton", "搜索", new Vector2(180, 100), new Vector2(396, 0));

        ViewKit.ScrollArea(panel, "List", new Vector2(1000, 1400), new Vector2(0, -60), out _, out var content, out _);
        // Rows are built as they scroll into view: a record of 200,000 questions costs what fits the window.
        record.Rows = content.AddComponent(new VirtualList { RowHeight = 136, Spacing = 14, PaddingTop = 7, PaddingBottom = 7 });
        record.Empty = ViewKit.EmptyHint(panel, "Empty", "没有找到错题", new Vector2(0, 200));

        var delete = ViewKit.PrimaryButton(panel, "Delete", "删除所选", new Vector2(Column, 116), new Vector2(0, -ViewKit.Height / 2 + 100));
        delete.SetLooks(AppTheme.Danger, Theme.Darken(AppTheme.Danger, 0.06f), Theme.Darken(AppTheme.Danger, 0.16f), AppTheme.Disabled);
        record.DeleteButton = delete;
        delete.View.SetActive(false);

        var templates = ViewKit.Templates(panel);
        record.RowTemplate = Row(templates);

        BuildDetail(root, record);
        root.AddComponent(record);
        return record;
    }

    /// <summary>A row: child 0 the text; the row is a button; its check box "Select" is the selection toggle.</summary>
    private static ViewObject Row(ViewObject holder)
    {
        var row = ViewKit.Panel(holder, "Row", new Vector2(960, 136), Vector2.Zero, AppTheme.Surface, 24).View;
        var text = ViewKit.Text(row, "Text", "", AppTheme.BodySize - 2, AppTheme.TextPrimary, new Vector2(780, 110), new Vector2(40, 0), HAlign.Left);
        text.Markup = false;
        text.Wrap = true;
        text.Overflow = LabelOverflow.Shrink;
        row.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        row.CheckBox("Select", "", 84, 84, -960 / 2 + 62, 0, out _);
        ViewKit.Text(row, "Chevron", "›", 56, AppTheme.TextHint, new Vector2(40, 70), new Vector2(960 / 2 - 40, 4));
        return row;
    }

    private static void BuildDetail(ViewObject root, WrongQuestionRecord record)
    {
        var detail = ViewKit.Page(root, "Detail");
        record.Detail = detail;
        var bar = ViewKit.Panel(detail, "TopBar", new Vector2(ViewKit.Width, ViewKit.TopBarHeight),
            new Vector2(0, ViewKit.Height / 2 - ViewKit.TopBarHeight / 2), AppTheme.Surface).View;
        bar.AddComponent(new TouchArea());
        ViewKit.Panel(bar, "Divider", new Vector2(ViewKit.Width, 2), new Vector2(0, -ViewKit.TopBarHeight / 2 + 1), AppTheme.Divider);
        ViewKit.Text(bar, "Title", "错题详情", AppTheme.SubheadingSize + 2, AppTheme.TextPrimary, new Vector2(640, 70));
        var toHome = CloseControl(bar, "BackHome", "‹ 首页", detail, () => ViewKit.HomeUnlessCovered(detail));
        var toList = CloseControl(bar, "BackList", "‹ 列表", detail, null);
        toHome.SetActive(false);

        ViewKit.ScrollArea(detail, "Body", new Vector2(1000, 1540), new Vector2(0, -15), out _, out var content, out _);
        var removeBar = ViewKit.Panel(detail, "RemoveBar", new Vector2(ViewKit.Width, 170), new Vector2(0, -ViewKit.Height / 2 + 85), AppTheme.Surface).View;
        removeBar.AddComponent(new TouchArea());
        var remove = ViewKit.TextButton(removeBar, "Remove", WrongQuestionRecord.RemoveCaption, new Vector2(Column, 110), Vector2.Zero, AppTheme.Danger);
        record.RemoveButton = remove;
        var table = content.AddComponent(new Table { Columns = 1, Padding = new Vector2(0, 10), Origin = Anchor.Top, CellAlignment = HAlign.Left });

        Caption(content, "QuestionCaption", "题目", AppTheme.Primary);
        var labels = new List<Label> { Body(content, "Question", AppTheme.BodySize + 2, AppTheme.TextPrimary) };
        foreach (var letter in WrongQuestionRecord.OptionLetters)
            labels.Add(Body(content, "Option" + letter, AppTheme.BodySize, AppTheme.TextSecondary));
        Caption(content, "KeyCaption", "正确答案", AppTheme.Accent);
        labels.Add(Body(content, "Key", AppTheme.HeadingSize, AppTheme.Accent));
        Caption(content, "ExplanationCaption", "解析", AppTheme.Primary);
        labels.Add(Body(content, "Explanation1", AppTheme.BodySize, AppTheme.TextPrimary));
        Caption(content, "MoreCaption", "补充说明", AppTheme.Primary);
        labels.Add(Body(content, "Explanation2", AppTheme.BodySize, AppTheme.TextPrimary));
        record.DetailLabels = labels;
        detail.AddComponent(new FitLabels { Table = table, Labels = labels });

        // Created last: it hides the detail until a question is shown.
        detail.AddComponent(new WrongDetailClosers { ToHome = toHome, ToList = toList });
    }

    private static ViewObject CloseControl(ViewObject bar, string name, string caption, ViewObject detail, Action? first)
    {
        var button = ViewKit.Panel(bar, name, new Vector2(180, 96), new Vector2(-ViewKit.Width / 2 + 40 + 90, 0), AppTheme.SurfaceMuted, 48).View;
        ViewKit.Text(button, "Label", caption, AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(160, 70));
        button.AddComponent(new Button()).SetLooks(AppTheme.SurfaceMuted, AppTheme.PrimarySoft, Theme.Darken(AppTheme.PrimarySoft, 0.08f));
        BackButton.Attach(button, detail, null, first);
        return button;
    }

    private static void Caption(ViewObject content, string name, string text, Color accent)
    {
        var label = ViewKit.Text(content, name, text, AppTheme.CaptionSize + 2, accent, new Vector2(Column, 56), Vector2.Zero, HAlign.Left);
        label.Markup = false;
    }

    private static Label Body(ViewObject content, string name, float size, Color color)
    {
        var label = ViewKit.Text(content, name, "", size, color, new Vector2(Column, 60), Vector2.Zero, HAlign.Left);
        label.Markup = false;
        label.Wrap = true;
        label.Overflow = LabelOverflow.GrowHeight;
        return label;
    }

    // ---- the home page's list ----

    /// <summary>The home section: "最近错题" with an "All" button and up to five rows (bounded: built directly).</summary>
    public static HomeWrongQuestionList BuildHomeList(ViewObject holder, Action openAll)
    {
        const float w = 960;
        var view = ViewKit.Node(holder, "HomeWrongQuestions", Vector2.Zero);
        var card = ViewKit.Panel(view, "Card", new Vector2(w, 300), new Vector2(0, -150), AppTheme.Surface, AppTheme.CardRadius);
        ViewKit.Text(view, "Title", "最近错题", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(600, 56),
            new Vector2(-w / 2 + 40 + 300, -60), HAlign.Left);
        var all = ViewKit.TextButton(view, "All", "全部 ›", new Vector2(180, 76), new Vector2(w / 2 - 110, -60), AppTheme.Primary);
        var list = ViewKit.Node(view, "Rows", new Vector2(w - 60, 0), new Vector2(0, -112));
        list.Grid(w - 60, 100, maxPerLine: 1, origin: Anchor.Top);
        var empty = ViewKit.Text(view, "Empty", "还没有错题，继续保持！", AppTheme.BodySize - 2, AppTheme.TextHint, new Vector2(w - 80, 80),
            new Vector2(0, -190));
        empty.View.SetActive(false);

        var templates = ViewKit.Templates(view);
        var row = ViewKit.Panel(templates, "Row", new Vector2(w - 60, 88), Vector2.Zero, AppTheme.InputFill, AppTheme.ControlRadius).View;
        var text = ViewKit.Text(row, "Label", "", AppTheme.CaptionSize + 2, AppTheme.TextPrimary, new Vector2(w - 180, 80), new Vector2(20, 0), HAlign.Left);
        text.Markup = false;
        text.Overflow = LabelOverflow.Ellipsis;
        text.Wrap = false;
        ViewKit.Circle(row, "Dot", 16, new Vector2(-(w - 60) / 2 + 30, 0), AppTheme.Danger);
        row.AddComponent(new Button()).SetLooks(AppTheme.InputFill, AppTheme.SurfaceMuted, AppTheme.Divider);

        view.AddComponent(new FitCard { Card = card, List = list, Empty = empty.View });
        return view.AddComponent(new HomeWrongQuestionList
        {
            AllButton = all, RowTemplate = row, RowHolder = list, Empty = empty.View, OpenAll = openAll,
        });
    }
}

/// <summary>Lets labels that grow with their text push the items below them down.</summary>
internal sealed class FitLabels : AppComponent
{
    public Table? Table;
    public List<Label> Labels = new();
    private float _last = -1;

    protected override void Frame()
    {
        float total = 0;
        foreach (var label in Labels)
        {
            label.EnsureLayout();
            total += label.View.Size.Y;
        }
        if (MathF.Abs(total - _last) < 0.5f) return;
        _last = total;
        Table?.Reposition();
    }
}

/// <summary>Sizes the home card to its rows, its top edge staying put.</summary>
internal sealed class FitCard : AppComponent
{
    public Sprite? Card;
    public ViewObject? List;
    public ViewObject? Empty;

    protected override void Frame()
    {
        if (Card == null || List == null) return;
        int rows = List.Children.Count(c => c.ActiveSelf && !c.IsDestroyed);
        float height = rows == 0 ? 300 : 130 + rows * 100 + 20;
        if (MathF.Abs(Card.View.Size.Y - height) < 0.5f) return;
        Card.View.Size = new Vector2(Card.View.Size.X, height);
        Card.View.LocalPosition = new Vector3(0, -height / 2, 0);
    }
}
