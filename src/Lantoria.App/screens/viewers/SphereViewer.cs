using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;
using Lantoria.Platform.Panorama;
using Lantoria.App.Screens.Media;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// Panorama pictures, one at a time, on the inside of a sphere that the candidate turns by dragging, with the
/// arrow keys and the wheel; previous and next stop at both ends. A panorama video puts the player's frames on
/// the sphere instead. The view is drawn into a picture that the page shows.
/// </summary>
public sealed class SphereViewer : AppComponent
{
    public string[] url = [];
    public int id;
    public List<Lantoria.Engine.Drawing.ITexture?> tex2d = new();
    public Button? addUIButton;
    public Button? subtractUIButton;
    public Picture? Output;
    public Label? PageLabel;

    private IPanoramaView? _view;

    public IPanoramaView? Panorama => _view;

    protected override void FirstRun()
    {
        addUIButton?.OnClick.Add(add);
        subtractUIButton?.OnClick.Add(subtract);
    }

    /// <summary>Starts a new set: one download per picture name.</summary>
    public void Set(IReadOnlyList<string> names)
    {
        ClearDownloads();
        url = names.ToArray();
        tex2d.Clear();
        if (id > url.Length - 1) id = Math.Max(0, url.Length - 1);
        foreach (var name in url)
        {
            var download = View.AddComponent(new PictureDownload { Url = OnSiteMedia.PictureAddress(App, name) });
            download.Listeners.Add(_ => OnPictureLoaded(download));
            tex2d.Add(null);
        }
    }

    /// <summary>Frames of a panorama video on the sphere (null back to pictures).</summary>
    public void PlayVideo(IVideoFrameSource? frames)
    {
        EnsureView();
        if (_view != null) _view.Video = frames;
    }

    public void OnPictureLoaded(PictureDownload _)
    {
        tex2d = View.GetComponents<PictureDownload>().Select(d => d.Texture).ToList();
    }

    public void add()
    {
        if (id < url.Length - 1) id++;
    }

    public void subtract()
    {
        if (id > 0) id--;
    }

    private void EnsureView()
    {
        if (_view != null || App.OnSite?.Panoramas is not { } panoramas || Output == null) return;
        _view = panoramas.Create((int)Output.View.Size.X, (int)Output.View.Size.Y);
        Output.Texture = _view.Picture;
        var control = Output.View.GetComponent<PanoramaControl>() ?? Output.View.AddComponent(new PanoramaControl());
        control.Camera = _view.Camera;
    }

    protected override void Frame()
    {
        if (tex2d.Count > 0 && id < tex2d.Count && tex2d[id] is { } picture)
        {
            EnsureView();
            if (_view != null && _view.Video == null && !ReferenceEquals(_view.Texture, picture)) _view.Texture = picture;
        }
        _view?.Render();
        if (PageLabel != null) PageLabel.Text = url.Length > 1 ? $"{id + 1} / {url.Length}" : "";
    }

    protected override void Deactivated()
    {
        ClearDownloads();
        if (_view != null) _view.Video = null;
    }

    protected override void Destroyed()
    {
        _view?.Dispose();
        _view = null;
    }

    private void ClearDownloads()
    {
        foreach (var download in View.GetComponents<PictureDownload>().ToList()) download.Remove();
        tex2d.Clear();
        if (_view != null) _view.Texture = null;
    }
}
