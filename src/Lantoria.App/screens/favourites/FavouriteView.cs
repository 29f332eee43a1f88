using System.Numerics;
using Lantoria.App.Screens.Selection;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// Builds the favourites screen "UI_collection": a title bar and a scrolled column of cards ("option4" for
/// single-choice and true/false questions, "option6" for multiple choice) under "List/Content".
/// </summary>
internal static class FavouriteView
{
    public const string ViewName = "UI_collection";
    private const float CardWidth = 960;
    private const float RowHeight = 92;

    public static FavouritesController Build(ViewObject screens)
    {
        var page = ViewKit.FeaturePage(screens, ViewName);
        ViewKit.Header(page, "我的收藏", page);
        var window = ViewKit.ScrollArea(page, "List", new Vector2(1000, 1720), new Vector2(0, -95), out var scroll, out var content, out var bar);
        // Cards are built as they scroll into view (a student may keep 200,000 favourites), all of the six-option size.
        content.AddComponent(new VirtualList { RowHeight = CardHeight(FavouriteCard.OptionRows), Spacing = 14, PaddingTop = 14, PaddingBottom = 14 });
        var drag = ViewKit.Node(window, "USV", Vector2.Zero).AddComponent(new DragArea { ScrollView = scroll, TouchArea = false });
        var empty = ViewKit.EmptyHint(page, "Empty", "还没有收藏题目，答题时点击收藏即可加入", new Vector2(0, 200));

        var templates = ViewKit.Templates(page);
        var collection = new FavouritesController
        {
            option4 = Card(templates, "option4", 4),
            option6 = Card(templates, "option6", 6),
            optionP = content,
            ListScrollBar = bar,
            USV = drag,
            Empty = empty,
        };
        page.AddComponent(collection);
        return collection;
    }

    private static float CardHeight(int rows) => 120 + 190 + rows * RowHeight + 110;

    private static ViewObject Card(ViewObject holder, string name, int rows)
    {
        float height = CardHeight(rows);
        float Top(float d) => height / 2 - d;
        var card = ViewKit.Panel(holder, name, new Vector2(CardWidth, height), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius).View;
        var view = new FavouriteCard();

        var idChip = ViewKit.Panel(card, "IdChip", new Vector2(150, 64), new Vector2(-CardWidth / 2 + 40 + 75, Top(66)), AppTheme.PrimarySoft, 32).View;
        view.id = ViewKit.Text(idChip, "id", "", AppTheme.CaptionSize + 2, AppTheme.Primary, new Vector2(140, 56));
        var type = ViewKit.Node(card, "type", new Vector2(170, 64), new Vector2(CardWidth / 2 - 40 - 85, Top(66)));
        ViewKit.Panel(type, "Chip", new Vector2(170, 64), Vector2.Zero, AppTheme.AccentSoft, 32);
        ViewKit.Text(type, "Name", "收藏题", AppTheme.CaptionSize + 2, AppTheme.Accent, new Vector2(160, 56));
        view.type = type;

        view.topic = ViewKit.Text(card, "topic", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(CardWidth - 80, 170), new Vector2(0, Top(205)), HAlign.Left);
        view.topic.Markup = false;
        view.topic.Wrap = true;
        view.topic.Overflow = LabelOverflow.Shrink;

        var options = ViewKit.Node(card, "option_obj", new Vector2(CardWidth - 80, rows * RowHeight), new Vector2(0, Top(310 + rows * RowHeight / 2)));
        for (int k = 0; k < rows; k++)
            OptionRow(options, k, rows);
        view.option_obj = options;

        var key = ViewKit.Panel(card, "Key", new Vector2(CardWidth - 80, 84), new Vector2(0, -height / 2 + 70), AppTheme.InputFill, AppTheme.ControlRadius).View;
        ViewKit.Text(key, "Caption", "答案", AppTheme.BodySize - 2, AppTheme.TextSecondary, new Vector2(120, 60), new Vector2(-(CardWidth - 80) / 2 + 90, 0));
        view.answer = ViewKit.Text(key, "answer", "", AppTheme.BodySize, AppTheme.Accent, new Vector2(CardWidth - 300, 60), new Vector2(60, 0), HAlign.Left);
        view.answer.Markup = false;

        card.AddComponent(view);
        return card;
    }

    /// <summary>Row k: a check box that shows whether the option is right, its letter and its text ("Text").</summary>
    private static ViewObject OptionRow(ViewObject options, int k, int rows)
    {
        float w = CardWidth - 80;
        var row = ViewKit.Node(options, "Row" + (char)('A' + k), new Vector2(w, RowHeight), new Vector2(0, rows * RowHeight / 2 - RowHeight / 2 - k * RowHeight));
        var box = ViewKit.Panel(row, "Box", new Vector2(56, 56), new Vector2(-w / 2 + 28, 0), AppTheme.Surface, 14);
        box.BorderColor = AppTheme.InputBorder;
        box.BorderThickness = 3;
        var check = ViewKit.Panel(box.View, "Check", new Vector2(56, 56), Vector2.Zero, AppTheme.Success, 14).View;
        ViewKit.Text(check, "Mark", "✓", 40, AppTheme.TextOnPrimary, new Vector2(50, 50));
        var toggle = box.View.AddComponent(new Toggle { TouchArea = false, Checkmark = check });
        toggle.Set(false, false);
        ViewKit.Text(row, "Letter", ((char)('A' + k)).ToString(), AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(50, 60), new Vector2(-w / 2 + 100, 0));
        var text = ViewKit.Text(row, "Text", "", AppTheme.BodySize - 2, AppTheme.TextPrimary, new Vector2(w - 160, RowHeight - 10), new Vector2(80, 0), HAlign.Left);
        text.Markup = false;
        text.Wrap = true;
        text.Overflow = LabelOverflow.Shrink;
        return row;
    }
}
