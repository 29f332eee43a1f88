using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>
/// The common frame of full screens and sheets: a page on the paper background, a title bar with a back button
/// (<see cref="BackButton"/>, also run by the back key), captioned inputs and bottom sheets over a dimmed screen.
/// </summary>
public static partial class ViewKit
{
    public static readonly Vector2 Canvas = new(1080, 1920);
    public const float TopBarHeight = 150;
    public const float FormContentWidth = 860;

    /// <summary>A full-screen view with the paper background and a touch area, so nothing below it takes taps.</summary>
    public static ViewObject Page(ViewObject parent, string name, Color? background = null)
    {
        var page = ViewKit.Node(parent, name, Canvas);
        ViewKit.Panel(page, "Background", Canvas, Vector2.Zero, background ?? AppTheme.Background).View.AddComponent(new TouchArea());
        return page;
    }

    /// <summary>
    /// A white title bar across the top of a page, with a round back button "TopBar/Back" on the left. Going back
    /// runs <paramref name="first"/>, shows <paramref name="show"/> and hides <paramref name="hide"/>.
    /// </summary>
    public static BackButton TopBar(ViewObject page, string title, ViewObject? hide, ViewObject? show = null, Action? first = null)
    {
        var bar = ViewKit.Panel(page, "TopBar", new Vector2(Canvas.X, TopBarHeight), new Vector2(0, Canvas.Y / 2 - TopBarHeight / 2), AppTheme.Surface).View;
        bar.AddComponent(new TouchArea());
        ViewKit.Panel(bar, "Divider", new Vector2(Canvas.X, 2), new Vector2(0, -TopBarHeight / 2 + 1), AppTheme.Divider);
        ViewKit.Text(bar, "Title", title, AppTheme.SubheadingSize + 2, AppTheme.TextPrimary, new Vector2(640, 70));

        var back = ViewKit.Panel(bar, "Back", new Vector2(104, 104), new Vector2(-Canvas.X / 2 + 40 + 52, 0), AppTheme.SurfaceMuted, 52).View;
        ViewKit.Text(back, "Glyph", "‹", 76, AppTheme.TextPrimary, new Vector2(90, 100), new Vector2(-3, 6));
        back.AddComponent(new Button()).SetLooks(AppTheme.SurfaceMuted, AppTheme.PrimarySoft, Theme.Darken(AppTheme.PrimarySoft, 0.08f));
        return BackButton.Attach(back, hide, show, first);
    }

    /// <summary>A caption ("<paramref name="name"/>Caption") above a single-line input ("<paramref name="name"/>").</summary>
    public static InputField Field(ViewObject parent, string name, string caption, string placeholder, float y, bool password = false,
        float width = FormContentWidth)
    {
        ViewKit.Text(parent, name + "Caption", caption, AppTheme.CaptionSize + 2, AppTheme.TextSecondary,
            new Vector2(width, 44), new Vector2(0, y + AppTheme.ControlHeight / 2 + 34), HAlign.Left);
        var input = ViewKit.TextInput(parent, name, placeholder, new Vector2(width, AppTheme.ControlHeight), new Vector2(0, y));
        input.Password = password;
        return input;
    }

    /// <summary>
    /// A bottom sheet: a hidden full-screen view holding a dimmed "Scrim" (a tap on it closes the sheet) and a
    /// white "Card" of the given visible height rising from the bottom edge, with its title at the top.
    /// </summary>
    public static ViewObject Sheet(ViewObject parent, string name, string title, float height, out ViewObject card) =>
        Sheet(parent, name, title, height, out card, out _);

    /// <summary>
    /// A modal bottom sheet: while it is shown no tap reaches the screen below; a tap on the scrim cancels it.
    /// </summary>
    public static ViewObject Sheet(ViewObject parent, string name, string title, float height, out ViewObject card, out ModalSheet modal)
    {
        var sheet = ViewKit.Node(parent, name, Canvas);
        var scrim = ViewKit.Panel(sheet, "Scrim", Canvas, Vector2.Zero, AppTheme.Scrim).View;
        var close = scrim.AddComponent(new Button());
        var sheetModal = sheet.AddComponent(new ModalSheet());
        modal = sheetModal;
        close.OnClick.Add(sheetModal.Cancel);
        close.SetLooks(AppTheme.Scrim, AppTheme.Scrim, AppTheme.Scrim, AppTheme.Scrim);
        card = SheetCard(sheet, "Card", height);
        sheetModal.Card = card;
        ViewKit.Text(card, "Title", title, AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(FormContentWidth, 70),
            new Vector2(0, card.Size.Y / 2 - 90), HAlign.Left);
        sheet.SetActive(false);
        return sheet;
    }

    /// <summary>A white card with rounded top corners whose top edge is <paramref name="height"/> above the bottom of the canvas.</summary>
    public static ViewObject SheetCard(ViewObject parent, string name, float height)
    {
        const float Overhang = 60; // hides the rounded bottom corners below the edge
        var size = new Vector2(Canvas.X, height + Overhang);
        var card = ViewKit.Panel(parent, name, size, new Vector2(0, -Canvas.Y / 2 + height / 2 - Overhang / 2), AppTheme.Surface, 44).View;
        card.AddComponent(new TouchArea());
        ViewKit.Panel(card, "Grip", new Vector2(96, 10), new Vector2(0, size.Y / 2 - 26), AppTheme.Divider, 5);
        return card;
    }

    /// <summary>Local y of a point <paramref name="fromTop"/> below the top edge of a view.</summary>
    public static float Below(ViewObject view, float fromTop) => view.Size.Y / 2 - fromTop;
}
