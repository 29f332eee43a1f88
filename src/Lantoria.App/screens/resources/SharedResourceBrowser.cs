using System.Collections;
using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The shared-resource browser "SharedResources": scans the exam server's shared tree folder by folder and sorts
/// the files into the picture-and-text list and the video list, and switches the browser's two tabs. The scan runs
/// once after a login (when the browser's holder first comes alive with home, and again on each later login) and
/// when the student asks for it (pulling a list down, "刷新"); its lists stay while the app runs, so the home strip
/// keeps its courses. Each scan is numbered; listings that belong to an earlier scan are dropped.
/// </summary>
public sealed class SharedResourceBrowser : AppComponent
{
    /// <summary>The visible browser page (the first child).</summary>
    public ViewObject? Panel;
    public Toggle? PicturesAndTextsTab;
    public Toggle? VideosTab;
    /// <summary>The two back controls of the browser, in this order: back to 我的, back to home.</summary>
    public ViewObject?[] BackControls = [];

    private int _scan;
    /// <summary>A login came since the last scan (the first one included).</summary>
    private bool _scanDue = true;
    private bool _subscribed;

    /// <summary>The number of the scan running; listings tagged with another are dropped.</summary>
    public int CurrentScan => _scan;

    /// <summary>Raised after each folder listing taken in.</summary>
    public event Action? Changed;
    /// <summary>Raised when a scan starts, after the lists were emptied.</summary>
    public event Action? ScanStarted;

    public List<SharedResource> PicturesAndTexts { get; } = new();
    public List<SharedResource> Videos { get; } = new();

    protected override void Activated()
    {
        if (!_subscribed)
        {
            App.Broker.LoggedIn += OnLoggedIn;
            _subscribed = true;
        }
        if (_scanDue) Scan();
    }

    protected override void Destroyed()
    {
        if (_subscribed) App.Broker.LoggedIn -= OnLoggedIn;
    }

    /// <summary>A new session: its scan starts now when the browser is alive, else when it comes alive.</summary>
    private void OnLoggedIn(UserAccount _)
    {
        _scanDue = true;
        if (View.ActiveInHierarchy) Scan();
    }

    /// <summary>Starts a scan: empties both lists and asks for the root listing.</summary>
    public void Scan()
    {
        _scanDue = false;
        PicturesAndTexts.Clear();
        Videos.Clear();
        int scan = ++_scan;
        ScanStarted?.Invoke();
        App.Broker.LoadSharedResourceRoot(data => TakeRoot(scan, data));
    }

    private void TakeRoot(int scan, string data)
    {
        if (scan != _scan) return;
        foreach (var name in SharedResourceNames.SplitListing(data))
            if (SharedResourceNames.TypeOf(name) == ResourceType.Folder && name.Length > 0)
                ListFolder(scan, name);
    }

    private void ListFolder(int scan, string folder) =>
        App.Broker.LoadSharedFolder(folder, data => TakeListing(scan, folder, data));

    /// <summary>Takes one folder listing of the given scan into the lists and asks for its subfolders.</summary>
    public void TakeListing(int scan, string folder, string data)
    {
        if (scan != _scan)
        {
            App.Log.Debug("共享资源: 丢弃上一次扫描的列表 " + folder);
            return;
        }
        var entries = SharedResourceNames.SplitListing(data);
        if (SharedResourceNames.IsIgnoredListing(entries)) return;
        foreach (var name in entries)
        {
            var type = SharedResourceNames.TypeOf(name);
            switch (type)
            {
                case ResourceType.Picture or ResourceType.Text:
                    App.Log.Debug(name + "图||文");
                    PicturesAndTexts.Add(new SharedResource(folder + "/" + name, name, type));
                    break;
                case ResourceType.Video:
                    Videos.Add(new SharedResource(folder + "/" + name, name, type));
                    break;
                case ResourceType.Folder:
                    App.Log.Debug(name + ":文件夹");
                    ListFolder(scan, folder + "/" + name);
                    break;
            }
        }
        Changed?.Invoke();
    }

    /// <summary>1 switches to the video tab, 0 to the picture-and-text tab; other values do nothing.</summary>
    public void SetTab(int id)
    {
        if (id == 1)
        {
            VideosTab?.Set(true);
            PicturesAndTextsTab?.Set(false);
        }
        else if (id == 0)
        {
            PicturesAndTextsTab?.Set(true);
            VideosTab?.Set(false);
        }
    }

    /// <summary>1 shows the back control that leads home, 0 the one that leads to 我的; other values do nothing.</summary>
    public void SetBackControl(int id)
    {
        if (id is not (0 or 1) || BackControls.Length < 2) return;
        BackControls[0]?.SetActive(id == 0);
        BackControls[1]?.SetActive(id == 1);
    }
}
