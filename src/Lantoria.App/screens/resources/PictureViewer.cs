using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The picture viewer of every screen that shows pictures: a picture fitted into the view, the wheel zooms about its
/// centre, dragging a zoomed picture pans it, a double click fits it again; the view clips the zoomed picture.
/// It shows either a picture it is given (<see cref="Texture"/>) or pages of pictures it downloads itself
/// (<see cref="Add"/>, with previous and next that stop at both ends); a page still loading keeps the picture before
/// it on screen, and a page that cannot be had says "图片加载失败". Hiding the viewer drops its downloads.
/// </summary>
public sealed class PictureViewer : AppComponent, IWheelHandler, IDragHandler, IPointerHandler, IHitTarget, IClipChildren
{
    public const float MostZoom = 8f;
    public const string LoadingNotice = "正在加载…";
    public const string FailedNotice = "图片加载失败";
    private const double DoubleClickSeconds = 0.4;

    /// <summary>The picture widget, on a child of the viewer's view.</summary>
    public Picture? Picture;
    /// <summary>Where the paged downloads' notices show (none when not set).</summary>
    public Label? Notice;
    public Button? PreviousButton;
    public Button? NextButton;
    /// <summary>Shows "page / pages" while there is more than one page.</summary>
    public Label? PageLabel;

    private float _zoom = 1f;
    private Vector2 _offset;
    private double _lastClick = double.NegativeInfinity;
    private ITexture? _fitted;
    private readonly List<PictureDownload> _pages = new();
    private ViewObject? _downloads;

    public bool AcceptsHits => true;
    public bool ClipEnabled => true;
    public float Zoom => _zoom;
    public Vector2 Offset => _offset;

    /// <summary>The page shown, from 0.</summary>
    public int Page { get; private set; }
    public IReadOnlyList<PictureDownload> Pages => _pages;

    public ITexture? Texture
    {
        get => Picture?.Texture;
        set
        {
            if (Picture == null) return;
            Picture.Texture = value;
            Fit();
        }
    }

    public string NoticeText => Notice?.View.ActiveSelf == true ? Notice.Text : "";

    protected override void FirstRun()
    {
        PreviousButton?.OnClick.Add(_ => Previous());
        NextButton?.OnClick.Add(_ => Next());
    }

    /// <summary>Adds a page: its picture is downloaded from the address.</summary>
    public PictureDownload Add(string url)
    {
        _downloads ??= new ViewObject("Downloads", View);
        var download = _downloads.AddComponent(new PictureDownload { Url = url });
        _pages.Add(download);
        ShowPage();
        return download;
    }

    public void Next()
    {
        if (Page < _pages.Count - 1) Page++;
        ShowPage();
    }

    public void Previous()
    {
        if (Page > 0) Page--;
        ShowPage();
    }

    /// <summary>Drops every page and its picture, and the picture shown.</summary>
    public void Clear()
    {
        _downloads?.Destroy();
        _downloads = null;
        _pages.Clear();
        Page = 0;
        Texture = null;
        ShowNotice(null);
        if (PageLabel != null) PageLabel.Text = "";
    }

    protected override void Deactivated() => Clear();

    private void ShowPage()
    {
        if (PageLabel != null) PageLabel.Text = _pages.Count > 1 ? $"{Page + 1} / {_pages.Count}" : "";
        if (_pages.Count == 0) return;
        var page = _pages[Page];
        if (page.Texture is { } picture && !ReferenceEquals(picture, Texture)) Texture = picture;
        if (!page.Finished) ShowNotice(Texture == null ? LoadingNotice : null);
        else if (page.Texture == null)
        {
            if (Texture != null) Texture = null;
            ShowNotice(FailedNotice);
        }
        else ShowNotice(null);
    }

    private void ShowNotice(string? text)
    {
        if (Notice == null) return;
        Notice.Text = text ?? "";
        Notice.View.SetActive(text != null);
    }

    /// <summary>The picture's size when fitted whole into the view, keeping its proportions.</summary>
    public Vector2 FittedSize()
    {
        var tex = Picture?.Texture;
        if (tex == null || tex.Width <= 0 || tex.Height <= 0 || View == null) return View?.Size ?? Vector2.Zero;
        float k = MathF.Min(View.Size.X / tex.Width, View.Size.Y / tex.Height);
        return new Vector2(tex.Width * k, tex.Height * k);
    }

    public void Fit()
    {
        _zoom = 1f;
        _offset = Vector2.Zero;
        _fitted = Picture?.Texture;
        Apply();
    }

    public void ZoomBy(float factor)
    {
        _zoom = Math.Clamp(_zoom * factor, 1f, MostZoom);
        if (_zoom <= 1f) _offset = Vector2.Zero;
        Apply();
    }

    private void Apply()
    {
        if (Picture?.View is not { } picture) return;
        picture.Size = FittedSize() * _zoom;
        // Panned no further than the picture's edge reaching the view's edge.
        var room = Vector2.Max(Vector2.Zero, (picture.Size - View.Size) / 2);
        _offset = Vector2.Clamp(_offset, -room, room);
        picture.LocalPosition = new Vector3(_offset, picture.LocalPosition.Z);
    }

    protected override void Frame()
    {
        if (_pages.Count > 0) ShowPage();
        if (Picture != null && !ReferenceEquals(Picture.Texture, _fitted)) Fit();
    }

    bool IWheelHandler.Wheel(PointerEventData e)
    {
        ZoomBy(MathF.Pow(1.25f, e.WheelDelta));
        return true;
    }

    // A fitted picture leaves drags to what lies below it (a scrolled page).
    bool IDragHandler.WantsDrag(Vector2 direction) => _zoom > 1f;

    void IDragHandler.Drag(PointerEventData e)
    {
        float scale = MathF.Max(1e-6f, MathF.Abs(View.WorldScale.X));
        _offset += e.Delta / scale;
        Apply();
    }

    void IPointerHandler.Click(PointerEventData e)
    {
        var now = View.World?.Time ?? 0;
        if (now - _lastClick <= DoubleClickSeconds)
        {
            Fit();
            _lastClick = double.NegativeInfinity;
        }
        else _lastClick = now;
    }
}

/// <summary>Clips the drawing and hit-testing of the view's descendants to the view.</summary>
public sealed class ClipArea : Component, IClipChildren
{
    public bool ClipEnabled => true;
}
