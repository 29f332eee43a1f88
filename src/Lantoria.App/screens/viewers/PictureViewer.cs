using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// Plain pictures, one at a time, with previous and next; paging stops at both ends. A picture still loading
/// keeps the previous one on screen until it arrives. Hiding the viewer drops its downloads.
/// </summary>
public sealed class PictureViewer : AppComponent
{
    public int id;
    public Picture? m_tex;
    public Button? addUIButton;
    public Button? subtractUIButton;
    public Label? PageLabel;
    /// <summary>Where the downloads sit (this viewer's object unless set).</summary>
    public ViewObject? Holder;

    public IReadOnlyList<PictureDownload> tex => (Holder ?? View).GetComponents<PictureDownload>().Where(d => !d.View.IsDestroyed).ToList();

    protected override void FirstRun()
    {
        addUIButton?.OnClick.Add(add);
        subtractUIButton?.OnClick.Add(subtract);
    }

    public void Add(string address) => (Holder ?? View).AddComponent(new PictureDownload { Address = address });

    public void add()
    {
        if (id < tex.Count - 1) id++;
    }

    public void subtract()
    {
        if (id > 0) id--;
    }

    protected override void Frame()
    {
        var downloads = tex;
        if (id > downloads.Count - 1) id = Math.Max(0, downloads.Count - 1);
        if (downloads.Count > 0 && downloads[id].mTex is { } picture && m_tex != null) m_tex.Texture = picture;
        if (PageLabel != null) PageLabel.Text = downloads.Count > 1 ? $"{id + 1} / {downloads.Count}" : "";
    }

    protected override void Deactivated() => Clear();

    public void Clear()
    {
        foreach (var download in (Holder ?? View).GetComponents<PictureDownload>().ToList()) download.Remove();
        if (m_tex != null) m_tex.Texture = null;
    }
}
