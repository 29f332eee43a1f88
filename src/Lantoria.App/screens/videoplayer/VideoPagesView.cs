using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// Builds the video tab of the browser (the folder catalogue "Catalogue" and all videos "AllVideos"), the folder page
/// "VideoFolder", the player page "VideoPlayer" and the full-screen player "VideoFullScreen".
/// </summary>
internal static class VideoPagesView
{
    public const string FolderPageName = "VideoFolder";
    public const string PlayerPageName = "VideoPlayer";
    public const string FullScreenName = "VideoFullScreen";
    private const float ScreenHeight = ViewKit.Width * 9 / 16;
    private static readonly Color Ink = Color.Hex("141B1C");

    public static VideoPages BuildTab(ViewObject tab, ViewObject screens, out ScrollView allScroll)
    {
        float top = tab.Size.Y / 2;
        ViewKit.Caption(tab, "CatalogueCaption", "课程目录", 960, new Vector2(0, top - 40));
        const float catalogueHeight = 250;
        tab.ScrollList("CatalogueWindow", 980, catalogueHeight, 0, top - 80 - catalogueHeight / 2, out _, out var catalogue);
        catalogue.Table(columns: 3, padX: 8, padY: 8, origin: Anchor.Top);

        float listTop = top - 80 - catalogueHeight - 20;
        ViewKit.Caption(tab, "AllCaption", "全部视频", 960, new Vector2(0, listTop - 28));
        float listHeight = listTop - 70 + tab.Size.Y / 2;
        ViewKit.ScrollArea(tab, "All", new Vector2(1000, listHeight), new Vector2(0, listTop - 70 - listHeight / 2), out allScroll, out var all, out _);
        all.Table(columns: 1, padX: 0, padY: 10, origin: Anchor.Top);
        var empty = ViewKit.EmptyHint(tab, "Empty", "还没有找到视频", new Vector2(0, listTop - 400));

        var templates = ViewKit.Templates(tab);
        var folder = ViewKit.Panel(templates, "Folder", new Vector2(310, 104), Vector2.Zero, AppTheme.Surface, AppTheme.ControlRadius).View;
        ViewKit.Circle(folder, "Dot", 52, new Vector2(-155 + 46, 0), AppTheme.PrimarySoft);
        ViewKit.Text(folder, "Glyph", "夹", 28, AppTheme.Primary, new Vector2(44, 44), new Vector2(-155 + 46, 0));
        var folderLabel = ViewKit.Text(folder, "Label", "", AppTheme.CaptionSize, AppTheme.TextPrimary, new Vector2(210, 80), new Vector2(30, 0), HAlign.Left);
        folderLabel.Markup = false;
        folderLabel.Overflow = LabelOverflow.Ellipsis;
        folder.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        var video = VideoRowTemplate(templates);

        var pages = tab.AddComponent(new VideoPages
        {
            Catalogue = catalogue, FolderTemplate = folder, AllVideos = all, VideoTemplate = video, EmptyVideos = empty,
        });
        BuildFolderPage(screens, pages, video);
        BuildPlayer(screens, pages);
        return pages;
    }

    private static ViewObject VideoRowTemplate(ViewObject templates)
    {
        var row = ViewKit.Panel(templates, "Video", new Vector2(960, 170), Vector2.Zero, AppTheme.Surface, AppTheme.CardRadius - 8).View;
        var thumb = ViewKit.Panel(row, "Icon", new Vector2(220, 124), new Vector2(-480 + 24 + 110, 0), AppTheme.PrimaryDark, 18).View;
        ViewKit.Circle(thumb, "Play", 60, Vector2.Zero, Color.White.WithAlpha(0.25f));
        ViewKit.Text(thumb, "Glyph", "▶", 30, Color.White, new Vector2(50, 50), new Vector2(3, 0));
        var title = ViewKit.Text(row, "Title", "", AppTheme.BodySize - 2, AppTheme.TextPrimary, new Vector2(660, 90), new Vector2(-480 + 270 + 330, 20), HAlign.Left);
        title.Markup = false;
        title.Wrap = true;
        title.Overflow = LabelOverflow.Ellipsis;
        var folder = ViewKit.Text(row, "Folder", "", AppTheme.CaptionSize - 4, AppTheme.TextHint, new Vector2(660, 40), new Vector2(-480 + 270 + 330, -48), HAlign.Left);
        folder.Markup = false;
        folder.Overflow = LabelOverflow.Ellipsis;
        row.AddComponent(new Button()).SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        return row;
    }

    private static void BuildFolderPage(ViewObject screens, VideoPages pages, ViewObject template)
    {
        var page = ViewKit.FeaturePage(screens, FolderPageName);
        ViewKit.TopBar(page, "", page);
        var title = page.Find("TopBar/Title")!.Get<Label>();
        title.Markup = false;
        float height = ViewKit.Height - ViewKit.HeaderHeight - 40;
        ViewKit.ScrollArea(page, "List", new Vector2(1000, height), new Vector2(0, -ViewKit.HeaderHeight / 2 - 10), out _, out var list, out _);
        list.Table(columns: 1, padX: 0, padY: 10, origin: Anchor.Top);
        var empty = ViewKit.EmptyHint(page, "Empty", "这个文件夹里没有视频", new Vector2(0, 200));
        pages.FolderPage = page;
        pages.FolderTitle = title;
        pages.FolderVideos = list;
        pages.FolderEmpty = empty;
        _ = template;
    }

    private static void BuildPlayer(ViewObject screens, VideoPages pages)
    {
        var page = ViewKit.FeaturePage(screens, PlayerPageName);
        ViewKit.TopBar(page, "", page, null, pages.ClosePlayer);
        var title = page.Find("TopBar/Title")!.Get<Label>();
        title.Markup = false;
        title.Overflow = LabelOverflow.Ellipsis;

        float screenY = ViewKit.Height / 2 - ViewKit.HeaderHeight - ScreenHeight / 2;
        var screen = ViewKit.Panel(page, "Screen", new Vector2(ViewKit.Width, ScreenHeight), new Vector2(0, screenY), Ink).View;
        var picture = ViewKit.Node(screen, "Picture", screen.Size).AddComponent(new Picture { PreserveAspect = true });
        var loading = ViewKit.Text(screen, "Loading", "正在加载视频…", AppTheme.BodySize, Color.White.WithAlpha(0.8f), new Vector2(700, 70)).View;
        var buffering = ViewKit.Text(screen, "Buffering", "缓冲中…", AppTheme.CaptionSize, Color.White.WithAlpha(0.8f), new Vector2(400, 50),
            new Vector2(0, -ScreenHeight / 2 + 50)).View;
        var problem = ViewKit.Text(screen, "Problem", "", AppTheme.BodySize, Color.White, new Vector2(900, 70));
        problem.View.SetActive(false);
        buffering.SetActive(false);

        float controlsTop = screenY - ScreenHeight / 2;
        var card = ViewKit.Panel(page, "Controls", new Vector2(ViewKit.Width, 400), new Vector2(0, controlsTop - 200), AppTheme.Surface).View;
        var seek = Slider(card, "进度条", 960, new Vector2(0, 150));
        var elapsed = ViewKit.Text(card, "Elapsed", "00:00", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(200, 44), new Vector2(-380, 100), HAlign.Left);
        var total = ViewKit.Text(card, "Total", "00:00", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(200, 44), new Vector2(380, 100), HAlign.Right);

        var play = ViewKit.PrimaryButton(card, "播放", "播放", new Vector2(220, 100), new Vector2(-350, 10));
        var stop = RoundButton(card, "停止", "停止", new Vector2(-150, 10));
        var speed = RoundButton(card, "倍速", "1x", new Vector2(0, 10));
        var full = RoundButton(card, "全屏", "全屏", new Vector2(150, 10));
        var close = RoundButton(card, "关闭", "关闭", new Vector2(330, 10));
        ViewKit.Text(card, "VolumeCaption", "音量", AppTheme.CaptionSize, AppTheme.TextSecondary, new Vector2(100, 44), new Vector2(-420, -110));
        var volume = Slider(card, "音量", 740, new Vector2(40, -110));
        volume.Set(1f, false);

        ViewKit.Text(page, "Keys", "空格 播放/暂停 · ←/→ 后退/前进 5 秒 · ↑/↓ 音量 · F 全屏 · Esc 返回", AppTheme.SmallSize, AppTheme.TextHint,
            new Vector2(1000, 44), new Vector2(0, controlsTop - 440));

        var about = ViewKit.Card(page, "About", new Vector2(1000, 300), new Vector2(0, controlsTop - 660));
        ViewKit.Caption(about, "Caption", "本课视频", 920, new Vector2(0, 100));
        var aboutTitle = ViewKit.Text(about, "Title", "", AppTheme.BodySize, AppTheme.TextPrimary, new Vector2(920, 60), new Vector2(0, 20), HAlign.Left);
        aboutTitle.Markup = false;
        var aboutFolder = ViewKit.Text(about, "Folder", "", AppTheme.CaptionSize - 2, AppTheme.TextHint, new Vector2(920, 44), new Vector2(0, -40), HAlign.Left);
        aboutFolder.Markup = false;
        ViewKit.Text(about, "Resume", "关闭后再次打开，会从上次停下的地方继续播放", AppTheme.CaptionSize - 4, AppTheme.TextSecondary, new Vector2(920, 44),
            new Vector2(0, -95), HAlign.Left);
        pages.AboutTitle = aboutTitle;
        pages.AboutFolder = aboutFolder;

        var controls = page.AddComponent(new PlayerControls
        {
            Screen = picture, PlayButton = play, PlayCaption = play.View.Find("Label")!.Get<Label>(), StopButton = stop,
            SeekSlider = seek, VolumeSlider = volume, Elapsed = elapsed, Total = total, Buffering = buffering, Loading = loading,
            Problem = problem, SpeedButton = speed, SpeedCaption = speed.View.Find("Label")!.Get<Label>(),
        });
        var fullScreen = BuildFullScreen(screens, controls);
        controls.OpenFullScreen = () =>
        {
            App(page).Log.Debug("按钮全屏");
            if (fullScreen.View.ActiveSelf) fullScreen.Close();
            else fullScreen.Open();
        };
        full.OnClick.Add(() => controls.OpenFullScreen());
        close.OnClick.Add(() =>
        {
            App(page).Log.Debug("按钮关闭");
            pages.ClosePlayer();
        });
        pages.FullScreen = fullScreen.View;
        page.AddComponent(new PlayerKeys { Controls = controls, FullScreen = fullScreen.View });
        pages.PlayerPage = page;
        pages.PlayerTitle = title;
        pages.Controls = controls;
    }

    private static LantoriaApp App(ViewObject view) => LantoriaApp.Of(view);

    private static FullScreenPlayer BuildFullScreen(ViewObject screens, PlayerControls controls)
    {
        var page = ViewKit.Page(screens, FullScreenName, Color.Black);
        var picture = ViewKit.Node(page, "Picture", ViewKit.Canvas).AddComponent(new Picture { PreserveAspect = true });
        var bar = ViewKit.Panel(page, "Bar", new Vector2(ViewKit.Width, 260), new Vector2(0, -ViewKit.Height / 2 + 130), Color.Black.WithAlpha(0.55f)).View;
        bar.AddComponent(new TouchArea());
        var seek = Slider(bar, "进度条", 960, new Vector2(0, 80), Color.White.WithAlpha(0.3f));
        var elapsed = ViewKit.Text(bar, "Elapsed", "00:00", AppTheme.CaptionSize, Color.White, new Vector2(200, 44), new Vector2(-380, 30), HAlign.Left);
        var total = ViewKit.Text(bar, "Total", "00:00", AppTheme.CaptionSize, Color.White, new Vector2(200, 44), new Vector2(380, 30), HAlign.Right);
        var play = ViewKit.PrimaryButton(bar, "播放", "播放", new Vector2(220, 90), new Vector2(-200, -60));
        var exit = ViewKit.PrimaryButton(bar, "退出全屏", "退出全屏", new Vector2(260, 90), new Vector2(200, -60));
        var player = page.AddComponent(new FullScreenPlayer
        {
            Controls = controls, Screen = picture, Elapsed = elapsed, Total = total, SeekSlider = seek, PlayButton = play,
            PlayCaption = play.View.Find("Label")!.Get<Label>(),
        });
        // The exit button is also what the back key runs while the full-screen view is shown.
        Account.BackButton.Attach(exit.View, page);
        page.SetActive(false);
        return player;
    }

    private static Button RoundButton(ViewObject parent, string name, string caption, Vector2 position)
    {
        var sprite = ViewKit.Panel(parent, name, new Vector2(130, 100), position, AppTheme.SurfaceMuted, 50);
        ViewKit.Text(sprite.View, "Label", caption, AppTheme.CaptionSize, AppTheme.TextPrimary, new Vector2(120, 60));
        var button = sprite.View.AddComponent(new Button());
        button.SetLooks(AppTheme.SurfaceMuted, AppTheme.PrimarySoft, Theme.Darken(AppTheme.PrimarySoft, 0.08f));
        return button;
    }

    /// <summary>A horizontal 0..1 slider: a thin track, its filled part and a round thumb, in a taller touch strip.</summary>
    private static Slider Slider(ViewObject parent, string name, float width, Vector2 position, Color? track = null)
    {
        var strip = ViewKit.Node(parent, name, new Vector2(width, 60), position);
        ViewKit.Panel(strip, "Track", new Vector2(width, 10), Vector2.Zero, track ?? AppTheme.Divider, 5);
        var fill = ViewKit.Panel(strip, "Fill", new Vector2(width, 10), Vector2.Zero, AppTheme.Primary, 5);
        var thumb = ViewKit.Circle(strip, "Thumb", 36, Vector2.Zero, AppTheme.Primary).View;
        var slider = strip.AddComponent(new Slider { Foreground = fill, Thumb = thumb });
        slider.Set(0, false);
        return slider;
    }
}

/// <summary>The player's desktop keys while its page is on top (the full-screen view passes them on itself).</summary>
internal sealed class PlayerKeys : Component
{
    public PlayerControls? Controls;
    public ViewObject? FullScreen;

    protected override void Frame()
    {
        if (Controls == null || FullScreen?.ActiveSelf == true || View.World is not { } world) return;
        if (world.Service<KeyboardFocus>().Current != null) return;
        Controls.HandleKeys(world.Input);
    }
}
