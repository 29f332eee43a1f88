using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The video tab "UI_Setimage_video": the catalogue of the top-level shared folders, a folder page with the videos
/// of one folder, the list of all videos the scan found, and the player page. A catalogue entry keeps the videos of
/// its own folder as its listing reports them (videos of nested folders appear only among all videos). The catalogue
/// is asked for when the tab is first shown and again with every new scan of the browser.
/// </summary>
public sealed class VideoPages : AppComponent
{
    public ViewObject? Catalogue;
    /// <summary>Catalogue entry template: a button with "Label".</summary>
    public ViewObject? FolderTemplate;
    public ViewObject? AllVideos;
    /// <summary>Video row template: a button with "Title", "Folder" and "Icon".</summary>
    public ViewObject? VideoTemplate;
    public ViewObject? EmptyVideos;

    public ViewObject? FolderPage;
    public Label? FolderTitle;
    public ViewObject? FolderVideos;
    public ViewObject? FolderEmpty;

    public ViewObject? PlayerPage;
    public Label? PlayerTitle;
    public PlayerControls? Controls;
    public Label? AboutTitle;
    public Label? AboutFolder;
    public ViewObject? FullScreen;

    private readonly Dictionary<string, List<SharedResource>> _folderVideos = new(StringComparer.Ordinal);
    private SharedResourceBrowser? _source;
    /// <summary>Where closing the player leads: true back to the home screen, false to the page it was opened from.</summary>
    private bool _playerBackToHome;
    private bool _catalogueDue = true;
    /// <summary>The catalogue's round: listings asked for in an earlier round are dropped.</summary>
    private int _catalogueRound;

    public IReadOnlyDictionary<string, List<SharedResource>> FolderVideoLists => _folderVideos;
    public IEnumerable<string> CatalogueNames => Catalogue?.Children.Where(c => !c.IsDestroyed).Select(c => c.Name) ?? [];

    protected override void Created() => App.VideoPages = this;

    protected override void FirstRun()
    {
        _source = App.SharedResourceBrowser;
        if (_source == null) return;
        _source.Changed += FillAllVideos;
        _source.ScanStarted += OnScanStarted;
    }

    protected override void Destroyed()
    {
        if (_source == null) return;
        _source.Changed -= FillAllVideos;
        _source.ScanStarted -= OnScanStarted;
    }

    protected override void Activated()
    {
        FillAllVideos();
        if (_catalogueDue) RefreshCatalogue();
    }

    private void OnScanStarted()
    {
        _catalogueDue = true;
        if (IsLive && View.ActiveInHierarchy)
        {
            FillAllVideos();
            RefreshCatalogue();
        }
    }

    /// <summary>All videos of the scan, in the order found.</summary>
    public void FillAllVideos()
    {
        if (AllVideos == null || VideoTemplate == null || !IsLive) return;
        Core.ViewTools.ClearChildren(AllVideos);
        var videos = App.SharedResourceBrowser?.Videos ?? [];
        foreach (var video in videos) VideoRow(AllVideos, video, FolderOf(video.Path));
        EmptyVideos?.SetActive(videos.Count == 0);
    }

    private ViewObject VideoRow(ViewObject list, SharedResource video, string caption)
    {
        var row = Views.ViewKit.Row(VideoTemplate!, list, video.Path);
        row.Find("Title")!.Get<Label>().Text = SharedResourceNames.ShownTitle(SharedResourceNames.Title(video.Name));
        row.Find("Folder")!.Get<Label>().Text = caption;
        row.Get<Button>().OnClick.Add(b => Play(b.View.Name, backToHome: false));
        return row;
    }

    private static string FolderOf(string path) => path[..Math.Max(0, path.LastIndexOf('/'))];

    /// <summary>Asks for the root listing again and renews the catalogue and every folder's video list.</summary>
    public void RefreshCatalogue()
    {
        _catalogueDue = false;
        int round = ++_catalogueRound;
        _folderVideos.Clear();
        if (Catalogue != null) Core.ViewTools.ClearChildren(Catalogue);
        GetRootListing(round);
    }

    /// <summary>The root listing; a reply from an earlier round adds no entries.</summary>
    private void GetRootListing(int round) =>
        App.Broker.LoadTopSharedFolder(data =>
        {
            if (round == _catalogueRound) TakeRoot(round, data);
        });

    private void TakeRoot(int round, string data)
    {
        if (Catalogue == null || FolderTemplate == null) return;
        var known = CatalogueNames.ToHashSet(StringComparer.Ordinal);
        foreach (var name in SharedResourceNames.SplitListing(data))
        {
            if (name.Length == 0 || known.Contains(name)) continue;
            known.Add(name);
            var entry = Views.ViewKit.Row(FolderTemplate, Catalogue, name);
            entry.Find("Label")!.Get<Label>().Text = name;
            entry.Get<Button>().OnClick.Add(b => OpenFolder(b.View.Name));
            ListFolder(round, name);
        }
    }

    private void ListFolder(int round, string folder) =>
        App.Broker.LoadSharedFolder(folder, data =>
        {
            if (round == _catalogueRound) TakeFolderListing(folder, data);
        });

    /// <summary>A folder's listing: its videos go to the catalogue entry of exactly that name; subfolders are listed in turn.</summary>
    public void TakeFolderListing(string folder, string data)
    {
        var entries = SharedResourceNames.SplitListing(data);
        if (SharedResourceNames.IsIgnoredListing(entries)) return;
        var videos = new List<SharedResource>();
        foreach (var name in entries)
        {
            var type = SharedResourceNames.TypeOf(name);
            App.Log.Debug(name + ":" + type);
            if (type == ResourceType.Video) videos.Add(new SharedResource(folder + "/" + name, name, type));
            else if (type == ResourceType.Folder) ListFolder(_catalogueRound, folder + "/" + name);
        }
        if (CatalogueNames.Contains(folder)) _folderVideos.TryAdd(folder, videos);
    }

    /// <summary>Opens the folder page of a catalogue entry (empty when its listing has not come yet).</summary>
    public void OpenFolder(string name)
    {
        if (FolderPage == null || FolderVideos == null) return;
        FolderPage.SetActive(true);
        Views.ViewKit.BringToFront(FolderPage);
        if (FolderTitle != null) FolderTitle.Text = name;
        Core.ViewTools.ClearChildren(FolderVideos);
        var videos = _folderVideos.TryGetValue(name, out var list) ? list : [];
        App.Log.Debug(videos.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var video in videos)
        {
            App.Log.Debug("m_name" + video.Name);
            VideoRow(FolderVideos, video, name);
        }
        FolderEmpty?.SetActive(videos.Count == 0);
    }

    /// <summary>Plays a shared video on the player page; closing it goes home when it was opened from home.</summary>
    public void Play(string path, bool backToHome)
    {
        if (PlayerPage == null || Controls == null) return;
        _playerBackToHome = backToHome;
        var address = SharedResourceNames.FileAddress(App.State.StoredVideoAddress(), path);
        App.Log.Debug("跳转详情页:" + address);
        if (PlayerTitle != null) PlayerTitle.Text = SharedResourceNames.Title(path);
        if (AboutTitle != null) AboutTitle.Text = SharedResourceNames.Title(path);
        if (AboutFolder != null) AboutFolder.Text = "共享资源 / " + FolderOf(path).Replace("/", " / ");
        if (backToHome) App.Home?.Hide();
        PlayerPage.SetActive(true);
        Views.ViewKit.BringToFront(PlayerPage);
        Controls.Open(new Uri(address).AbsoluteUri, path);
    }

    /// <summary>Closes the player page ("关闭", the back key) and goes back where it was opened from.</summary>
    public void ClosePlayer()
    {
        FullScreen?.SetActive(false);
        PlayerPage?.SetActive(false);
        if (_playerBackToHome) App.Home?.Show();
    }
}
