using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// A picture fitted into its view: the wheel zooms about the picture's centre, dragging pans, a double click fits
/// it again. The view clips nothing itself; its parent's clip keeps the zoomed picture inside the page.
/// </summary>
public sealed class PictureViewer : Component, IWheelHandler, IDragHandler, IPointerHandler, IHitTarget
{
    public const float MostZoom = 8f;
    private const double DoubleClickSeconds = 0.4;

    public Picture? Picture;
    private float _zoom = 1f;
    private Vector2 _offset;
    private double _lastClick = double.NegativeInfinity;
    private ITexture? _fitted;

    public bool AcceptsHits => true;
    public float Zoom => _zoom;
    public Vector2 Offset => _offset;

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
        if (Picture != null && !ReferenceEquals(Picture.Texture, _fitted)) Fit();
    }

    bool IWheelHandler.Wheel(PointerEventData e)
    {
        ZoomBy(MathF.Pow(1.25f, e.WheelDelta));
        return true;
    }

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
