using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>
/// Layout pieces shared by the practice-selection and review screens: full-screen pages with a header and a back
/// button, cards, section captions, empty-list hints, and bringing a screen in front of the others.
/// </summary>
public static partial class ViewKit
{
    public const float Width = 1080;
    public const float Height = 1920;
    public const float HeaderHeight = TopBarHeight;
    public const float WideContentWidth = 960;
    /// <summary>Top edge of the area below the header, as a local y of a full-screen page.</summary>
    public const float BodyTop = Height / 2 - HeaderHeight;

    /// <summary>A full-screen page on the app background (taps stop at it), hidden until it is opened.</summary>
    public static ViewObject FeaturePage(ViewObject parent, string name, bool hidden = true)
    {
        var page = Page(parent, name);
        if (hidden) page.SetActive(false);
        return page;
    }

    /// <summary>
    /// The page's title bar with a back button ("TopBar/Back") that hides <paramref name="hide"/> and goes back to
    /// the home screen unless another of these screens is still open under it; the back key does the same.
    /// Returns the title label.
    /// </summary>
    public static Label Header(ViewObject page, string title, ViewObject hide)
    {
        ViewKit.TopBar(page, title, hide, null, () => HomeUnlessCovered(hide));
        return page.Find("TopBar/Title")!.GetComponent<Label>()!;
    }

    /// <summary>The pages of the selection and review screens, by path under "Screens".</summary>
    public static readonly string[] FeaturePages =
    {
        "PracticePanel/Page", "Challenges", "ChapterOverview",
        "WrongQuestions/Panel", "WrongQuestions/Detail", "Favourites",
    };

    /// <summary>Opens a page from the home screen: home steps aside (as every screen opened from it does).</summary>
    public static void OpenOverHome(ViewObject page)
    {
        LantoriaApp.Of(page).Home?.Hide();
        page.SetActive(true);
        BringToFront(page);
    }

    /// <summary>Shows the home screen again when no page other than <paramref name="closing"/> is still open.</summary>
    public static void HomeUnlessCovered(ViewObject closing)
    {
        var screens = closing.Parent;
        while (screens != null && screens.Name != AppRoot.ScreensName) screens = screens.Parent;
        if (screens != null && FeaturePages.Select(screens.Find).Any(p => p != null && p != closing && p.ActiveInHierarchy)) return;
        LantoriaApp.Of(closing).Home?.Show();
    }

    /// <summary>A white rounded card with a faint shadow under it.</summary>
    public static ViewObject Card(ViewObject parent, string name, Vector2 size, Vector2 position, float radius = AppTheme.CardRadius)
    {
        ViewKit.Panel(parent, name + "Shadow", size + new Vector2(4, 4), position + new Vector2(0, -5), Color.Black.WithAlpha(0.05f), radius + 2);
        return ViewKit.Panel(parent, name, size, position, AppTheme.Surface, radius).View;
    }

    /// <summary>A left-aligned caption with a short jade accent bar before it.</summary>
    public static Label Caption(ViewObject parent, string name, string text, float width, Vector2 position)
    {
        var row = ViewKit.Node(parent, name, new Vector2(width, 56), position);
        ViewKit.Panel(row, "Accent", new Vector2(8, 34), new Vector2(-width / 2 + 4, 0), AppTheme.Primary, 4);
        return ViewKit.Text(row, "Text", text, AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(width - 28, 56), new Vector2(14, 0), HAlign.Left);
    }

    /// <summary>A quiet hint in the middle of an empty list; hidden until the list turns out empty.</summary>
    public static ViewObject EmptyHint(ViewObject parent, string name, string text, Vector2 position)
    {
        var hint = ViewKit.Node(parent, name, new Vector2(800, 220), position);
        ViewKit.Circle(hint, "Dot", 96, new Vector2(0, 60), AppTheme.PrimarySoft);
        ViewKit.Text(hint, "Glyph", "空", 48, AppTheme.Primary, new Vector2(90, 90), new Vector2(0, 60));
        ViewKit.Text(hint, "Text", text, AppTheme.BodySize, AppTheme.TextHint, new Vector2(800, 60), new Vector2(0, -40));
        hint.SetActive(false);
        return hint;
    }

    /// <summary>A hidden holder for row templates: templates stay active themselves, so their copies are shown.</summary>
    public static ViewObject Templates(ViewObject parent)
    {
        var holder = ViewKit.Node(parent, "Templates", Vector2.Zero);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>A scrolled list window with its "Content" view, and a thin scroll bar at its right edge.</summary>
    public static ViewObject ScrollArea(ViewObject parent, string name, Vector2 size, Vector2 position, out ScrollView scroll,
        out ViewObject content, out ScrollBar bar)
    {
        var window = parent.ScrollList(name, size.X, size.Y, position.X, position.Y, out scroll, out content);
        parent.ScrollBar(name + "Bar", 8, size.Y - 40, position.X + size.X / 2 + 6, position.Y, scroll, out bar);
        window.AddComponent(new BarWhileScrollable { Bar = bar });
        return window;
    }

    /// <summary>Puts the top-level screen holding this view in front of the other screens.</summary>
    public static void BringToFront(ViewObject? view)
    {
        for (var v = view; v?.Parent != null; v = v.Parent)
            if (v.Parent.Name == AppRoot.ScreensName)
            {
                v.SetSiblingIndex(v.Parent.ChildCount - 1);
                return;
            }
    }

    /// <summary>Copies a template under a container (scale 1, position 0, named), and shows the copy.</summary>
    public static ViewObject Row(ViewObject template, ViewObject container, string name)
    {
        var row = RowCopier.CopyRow(template, container, name);
        row.SetActive(true);
        return row;
    }

    /// <summary>Re-lays a rebuilt list: hidden for 0.2 s (the re-layout behaviour on a view outside the list), then shown.</summary>
    public static void Relayout(ViewObject carrier, ViewObject list) => carrier.AddComponent(new RelayoutAfterRebuild()).Begin(list);
}

/// <summary>Shows a list's scroll bar only while the list is longer than its window.</summary>
internal sealed class BarWhileScrollable : AppComponent
{
    public ScrollBar? Bar;

    protected override void Frame()
    {
        if (Bar == null || View.GetComponent<ScrollView>() is not { } scroll) return;
        bool longer = scroll.ContentBounds() is { } content && content.Height > scroll.ClipCanvasRect.Height + 1;
        if (Bar.View.ActiveSelf != longer) Bar.View.SetActive(longer);
    }
}
