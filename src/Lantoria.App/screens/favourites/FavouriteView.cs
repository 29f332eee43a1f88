using System.Numerics;
using Lantoria.App.Screens.Selection;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// Builds the favourites screen "Favourites": a title bar and a scrolled column of cards under "List/Content", one
/// card template ("Card", six option rows) reused for every type and sized to the rows its favourite shows.
/// </summary>
internal static class FavouriteView
{
    public const string ViewName = "Favourites";
    private const float CardWidth = 960;
    private const float RowHeight = FavouriteCard.OptionHeight;

    public static FavouritesController Build(ViewObject screens)
    {
        var page = ViewKit.FeaturePage(screens, ViewName);
        ViewKit.Header(page, "我的收藏", page);
        var window = ViewKit.ScrollArea(page, "List", new Vector2(1000, 1720), new Vector2(0, -95), out var scroll, out var content, out _);
        // Cards are built as they scroll into view (a student may keep 200,000 favourites), each as tall as its type needs.
        var rows = content.AddComponent(new VirtualList { Spacing = 14, PaddingTop = 14, PaddingBottom = 14 });
        ViewKit.Node(window, "Drag", Vector2.Zero).AddComponent(new DragArea { ScrollView = scroll, TouchArea = false });
        var empty = ViewKit.EmptyHint(page, "Empty", "还没有收藏题目，答题时点击收藏即可加入", new Vector2(0, 200));

        var templates = ViewKit.Templates(page);
        var favourites = new FavouritesController { CardTemplate = Card(templates, "Card"), Rows = rows, Empty = empty };
        page.AddComponent(favourites);
        return favourites;
    }

    private static ViewObject Card(ViewObject holder, string name)
    {
        const int rows = FavouriteCard.MostOptions;
        float height = FavouriteCard.HeightFor(rows);
        var card = ViewKit.Panel(holder, name, new Vector2(CardWidth, height), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius).View;
        var view = new FavouriteCard();

        var idChip = ViewKit.Panel(card, "IdChip", new Vector2(150, 64), new Vector2(-CardWidth / 2 + 40 + 75, 0), AppTheme.PrimarySoft, 32).View;
        view.PositionChip = idChip;
        view.Position = ViewKit.Text(idChip, "Position", "", AppTheme.CaptionSize + 2, AppTheme.Primary, new Vector2(140, 56));
        var type = ViewKit.Node(card, "Type", new Vector2(170, 64), new Vector2(CardWidth / 2 - 40 - 85, 0));
        ViewKit.Panel(type, "Chip", new Vector2(170, 64), Vector2.Zero, AppTheme.AccentSoft, 32);
        ViewKit.Text(type, "Name", "收藏题", AppTheme.CaptionSize + 2, AppTheme.Accent, new Vector2(160, 56));
        view.TypeChip = type;

        view.Question = ViewKit.Text(card, "Question", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(CardWidth - 80, 170), Vector2.Zero, HAlign.Left);
        view.Question.Markup = false;
        view.Question.Wrap = true;
        view.Question.Overflow = LabelOverflow.Shrink;

        var options = ViewKit.Node(card, "Options", new Vector2(CardWidth - 80, rows * RowHeight), Vector2.Zero);
        for (int k = 0; k < rows; k++)
            OptionRow(options, k, rows);
        view.Options = options;

        var key = ViewKit.Panel(card, "Key", new Vector2(CardWidth - 80, 84), Vector2.Zero, AppTheme.InputFill, AppTheme.ControlRadius).View;
        view.KeyPanel = key;
        ViewKit.Text(key, "Caption", "答案", AppTheme.BodySize - 2, AppTheme.TextSecondary, new Vector2(120, 60), new Vector2(-(CardWidth - 80) / 2 + 90, 0));
        view.Key = ViewKit.Text(key, "Answer", "", AppTheme.BodySize, AppTheme.Accent, new Vector2(CardWidth - 300, 60), new Vector2(60, 0), HAlign.Left);
        view.Key.Markup = false;

        card.AddComponent(view);
        view.LayOut(height);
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
