using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>Builds the rehearsal-record page: a long list of review cards drawn as they scroll into view.</summary>
public static class RehearsalRecordsView
{
    private const float W = ViewKit.WideContentWidth;
    private const float RowHeight = 330;

    public static RehearsalRecords Build(ViewObject screens)
    {
        var page = ViewKit.FeaturePage(screens, "RehearsalRecords");
        ViewKit.TopBar(page, "现场练习记录", page, null, () => LantoriaApp.Of(page).Home?.Show());
        var records = page.AddComponent(new RehearsalRecords());
        records.Summary = ViewKit.Text(page, "Summary", "", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(W, 44), new Vector2(0, ViewKit.BodyTop - 50), HAlign.Left);
        float height = ViewKit.BodyTop - 90 + ViewKit.Height / 2 - 20;
        page.VirtualList("List", W + 40, height, 0, ViewKit.BodyTop - 90 - height / 2, RowHeight + 20,
            parent => CreateRow(parent), (row, index) => BindRow(records, row, index), out var list, out _);
        list.Spacing = 0;
        records.List = list;
        records.Empty = ViewKit.EmptyHint(page, "Empty", "还没有提交过现场练习", new Vector2(0, 100));
        return records;
    }

    private static ViewObject CreateRow(ViewObject parent)
    {
        var row = ViewKit.Node(parent, "Row", new Vector2(W, RowHeight));
        var card = ViewKit.Panel(row, "Card", new Vector2(W, RowHeight), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius).View;
        Line(card, "Title", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(W - 300, 56), new Vector2(-110, 120));
        Line(card, "Date", AppTheme.SmallSize, AppTheme.TextHint, new Vector2(W - 300, 40), new Vector2(-110, 70));
        Line(card, "Score", AppTheme.HeadingSize, AppTheme.Primary, new Vector2(220, 64), new Vector2(W / 2 - 140, 100), HAlign.Right);
        ViewKit.Panel(card, "Divider", new Vector2(W - 80, 2), new Vector2(0, 36), AppTheme.Divider);
        var review = Line(card, "Review", AppTheme.CaptionSize - 2, AppTheme.TextSecondary, new Vector2(W - 80, 170), new Vector2(0, -60));
        review.Overflow = LabelOverflow.Shrink;
        return row;
    }

    private static Label Line(ViewObject card, string name, float size, Lantoria.Engine.Drawing.Color color, Vector2 box, Vector2 position, HAlign align = HAlign.Left)
    {
        var label = ViewKit.Text(card, name, "", size, color, box, position, align);
        label.Markup = false;
        return label;
    }

    private static void BindRow(RehearsalRecords records, ViewObject row, int index)
    {
        if (index < 0 || index >= records.Records.Count) return;
        var record = records.Records[index];
        var (title, date, score, review) = RehearsalRecords.Describe(record);
        var card = row.FindChild("Card")!;
        Set(card, "Title", title);
        Set(card, "Date", date);
        Set(card, "Score", score);
        Set(card, "Review", review);
        if (card.FindChild("Score")?.GetComponent<Label>() is { } s) s.Color = record.IsReviewed == 1 ? AppTheme.Primary : AppTheme.TextHint;
    }

    private static void Set(ViewObject card, string name, string text)
    {
        if (card.FindChild(name)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
