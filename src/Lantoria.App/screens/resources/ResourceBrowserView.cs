using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// Builds the shared-resource browser "SharedResources": a holder that stays active once the first scan started,
/// whose first child "Panel" is the page with the two tabs 图文资源 and 视频课程 and "刷新" (so does pulling a list down).
/// </summary>
internal static class ResourceBrowserView
{
    public const string ViewName = "SharedResources";
    private const float TabsY = ViewKit.Height / 2 - ViewKit.HeaderHeight - 70;
    private const float BodyTop = TabsY - 70;
    private const float BodyHeight = BodyTop + ViewKit.Height / 2;

    public static SharedResourceBrowser Build(ViewObject screens, FileViewer viewer)
    {
        var holder = ViewKit.Node(screens, ViewName, ViewKit.Canvas);
        // The holder comes alive with the home screen's course strip, after login: the first scan needs the session.
        holder.SetActive(false);
        var panel = ViewKit.FeaturePage(holder, "Panel");
        var browser = new SharedResourceBrowser { Panel = panel };
        LantoriaApp.Of(screens).SharedResourceBrowser = browser;

        // Two back controls: back to 我的, back to the home screen.
        ViewKit.TopBar(panel, "共享资源", panel, null, () => ShowMine(panel));
        var toMine = panel.Find("TopBar/Back")!;
        var toHome = ViewKit.Panel(panel.Find("TopBar")!, "BackHome", new Vector2(104, 104), new Vector2(toMine.LocalPosition.X, toMine.LocalPosition.Y), AppTheme.SurfaceMuted, 52).View;
        ViewKit.Text(toHome, "Glyph", "‹", 76, AppTheme.TextPrimary, new Vector2(90, 100), new Vector2(-3, 6));
        toHome.AddComponent(new Button()).SetLooks(AppTheme.SurfaceMuted, AppTheme.PrimarySoft, Theme.Darken(AppTheme.PrimarySoft, 0.08f));
        Account.BackButton.Attach(toHome, panel, null, () => LantoriaApp.Of(panel).Home?.Show());
        toHome.SetActive(false);
        browser.BackControls = [toMine, toHome];
        var refresh = ViewKit.TextButton(panel.Find("TopBar")!, "Refresh", "刷新", new Vector2(140, 80), new Vector2(ViewKit.Width / 2 - 100, 0), AppTheme.Primary);
        refresh.OnClick.Add(_ => browser.Scan());

        var tabs = ViewKit.Panel(panel, "Tabs", new Vector2(600, 96), new Vector2(0, TabsY), AppTheme.SurfaceMuted, 48).View;
        var textsTab = Tab(tabs, "图文资源", -148);
        var videosTab = Tab(tabs, "视频课程", 148);
        browser.PicturesAndTextsTab = textsTab;
        browser.VideosTab = videosTab;

        var texts = ViewKit.Node(panel, "TextTab", new Vector2(ViewKit.Width, BodyHeight), new Vector2(0, BodyTop - BodyHeight / 2));
        var list = BuildPictureAndTextList(texts, viewer, out var textScroll);
        var videos = ViewKit.Node(panel, "VideoTab", new Vector2(ViewKit.Width, BodyHeight), new Vector2(0, BodyTop - BodyHeight / 2));
        VideoPagesView.BuildTab(videos, screens, out var videoScroll);
        // Pulling either list down past its top scans again.
        textScroll.OnPulled.Add(_ => browser.Scan());
        videoScroll.OnPulled.Add(_ => browser.Scan());
        textsTab.OnChange.Add(t => texts.SetActive(t.Value));
        videosTab.OnChange.Add(t => videos.SetActive(t.Value));
        textsTab.Set(true);
        texts.SetActive(true);
        videos.SetActive(false);
        _ = list;

        holder.AddComponent(browser);
        return browser;
    }

    /// <summary>Opens the browser on a tab; from home its back control leads home, from 我的 back to 我的.</summary>
    public static void Open(SharedResourceBrowser browser, bool fromHome, int tab)
    {
        browser.View.SetActive(true);
        browser.SetTab(tab);
        browser.SetBackControl(fromHome ? 1 : 0);
        LantoriaApp.Of(browser.View).Home?.Hide();
        browser.Panel!.SetActive(true);
        ViewKit.BringToFront(browser.View);
    }

    /// <summary>The home screen again, on its 我的 tab.</summary>
    private static void ShowMine(ViewObject panel)
    {
        var home = LantoriaApp.Of(panel).Home;
        if (home == null) return;
        home.Show();
        var tabs = home.BottomTabs?.Children.Select(c => c.GetComponent<Toggle>()).OfType<Toggle>().ToList() ?? [];
        if (tabs.Count > 1) tabs[1].Set(true);
    }

    private static Toggle Tab(ViewObject tabs, string caption, float x)
    {
        var tab = ViewKit.Node(tabs, caption, new Vector2(288, 80), new Vector2(x, 0));
        ViewKit.Text(tab, "Label", caption, AppTheme.BodySize - 2, AppTheme.TextPrimary, new Vector2(260, 60));
        var on = ViewKit.Panel(tab, "On", new Vector2(288, 80), Vector2.Zero, AppTheme.Primary, 40).View;
        var onLabel = ViewKit.Text(on, "Label", caption, AppTheme.BodySize - 2, AppTheme.TextOnPrimary, new Vector2(260, 60));
        _ = onLabel;
        var toggle = tab.AddComponent(new Toggle { Checkmark = on, Group = 130 });
        toggle.Set(false, false);
        return toggle;
    }

    private static PictureAndTextList BuildPictureAndTextList(ViewObject tab, FileViewer viewer, out ScrollView scroll)
    {
        ViewKit.ScrollArea(tab, "List", new Vector2(1000, tab.Size.Y - 40), new Vector2(0, 0), out scroll, out var content, out _);
        content.Table(columns: 1, padX: 0, padY: 10, origin: Anchor.Top);
        var empty = ViewKit.EmptyHint(tab, "Empty", "共享资源里还没有图片或文本", new Vector2(0, 200));
        var templates = ViewKit.Templates(tab);
        var row = ViewKit.Panel(templates, "Row", new Vector2(960, 150), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius - 8).View;
        var icon = ViewKit.Panel(row, "Icon", new Vector2(96, 96), new Vector2(-480 + 40 + 48, 0), AppTheme.PrimarySoft, 26).View;
        ViewKit.Text(icon, "Glyph", "文", 44, AppTheme.Primary, new Vector2(84, 84));
        var label = ViewKit.Text(row, "Label", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(700, 56), new Vector2(-480 + 170 + 350, 22), HAlign.Left);
        label.Markup = false;
        label.Overflow = LabelOverflow.Ellipsis;
        var folder = ViewKit.Text(row, "Folder", "", AppTheme.CaptionSize - 2, AppTheme.TextHint, new Vector2(700, 44), new Vector2(-480 + 170 + 350, -30), HAlign.Left);
        folder.Markup = false;
        folder.Overflow = LabelOverflow.Ellipsis;
        ViewKit.Text(row, "Chevron", "›", 56, AppTheme.TextHint, new Vector2(40, 80), new Vector2(480 - 50, 0));
        row.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        return tab.AddComponent(new PictureAndTextList { RowTemplate = row, Rows = content, Empty = empty, Viewer = viewer });
    }
}
