using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The picture-and-text tab "UI_Setimage_text": one row per file name found by the scan (the first of several files
/// of the same name, whatever their folder), rebuilt after every listing and each time the tab is shown. A row opens
/// its file in the viewer.
/// </summary>
public sealed class PictureAndTextList : AppComponent
{
    /// <summary>Row template: a button with the caption "Label" and the type "Kind".</summary>
    public ViewObject? RowTemplate;
    public ViewObject? Rows;
    public ViewObject? Empty;
    public FileViewer? Viewer;

    private SharedResourceBrowser? _source;

    protected override void FirstRun()
    {
        _source = App.SharedResourceBrowser;
        if (_source != null) _source.Changed += Rebuild;
    }

    protected override void Destroyed()
    {
        if (_source != null) _source.Changed -= Rebuild;
    }

    protected override void Activated() => Rebuild();

    /// <summary>The records shown: the first of each file name, in the order of the scan.</summary>
    public static List<SharedResource> Listed(IEnumerable<SharedResource> records)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return records.Where(r => seen.Add(r.Name)).ToList();
    }

    public void Rebuild()
    {
        if (Rows == null || RowTemplate == null || !IsLive) return;
        Core.ViewTools.ClearChildren(Rows);
        var listed = Listed(App.SharedResourceBrowser?.PicturesAndTexts ?? []);
        foreach (var record in listed)
        {
            var row = Views.ViewKit.Row(RowTemplate, Rows, record.Path);
            row.Find("Label")!.Get<Label>().Text = SharedResourceNames.NameUpToFirstDot(record.Name);
            row.Find("Folder")!.Get<Label>().Text = record.Path[..Math.Max(0, record.Path.LastIndexOf('/'))];
            bool picture = record.Type == ResourceType.Picture;
            row.Find("Icon/Glyph")!.Get<Label>().Text = picture ? "图" : "文";
            row.Find("Icon")!.Get<Sprite>().Color = picture ? Views.AppTheme.AccentSoft : Views.AppTheme.PrimarySoft;
            row.Get<Button>().OnClick.Add(Open);
        }
        Empty?.SetActive(listed.Count == 0);
    }

    private void Open(Button pressed)
    {
        var path = pressed.View.Name;
        App.Log.Debug(path);
        var record = App.SharedResourceBrowser?.PicturesAndTexts.FirstOrDefault(r => r.Path == path);
        Viewer?.Open(record, SharedResourceNames.NameUpToFirstDot(record?.Name ?? path.Split('/')[^1]));
    }
}
