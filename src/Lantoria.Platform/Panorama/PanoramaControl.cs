using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Platform.Panorama;

/// <summary>
/// Turns a panorama camera from its view: dragging turns it, the arrow keys turn it while held, the wheel over
/// the view zooms. Put it on the view that shows the panorama's picture.
/// </summary>
public sealed class PanoramaControl : Component, IDragHandler, IWheelHandler, IHitTarget
{
    public PanoramaCamera? Camera { get; set; }
    /// <summary>Whether the arrow keys turn the camera (off while an input field needs them).</summary>
    public bool KeysEnabled { get; set; } = true;

    public bool AcceptsHits => Camera != null;

    void IDragHandler.Drag(PointerEventData e) => Camera?.Drag(e.Delta.X, e.Delta.Y, View.Size.Y * View.WorldScale.Y);

    bool IDragHandler.DragAtOnce => true;

    bool IWheelHandler.Wheel(PointerEventData e)
    {
        if (Camera == null || e.WheelDelta == 0) return false;
        Camera.Zoom(e.WheelDelta);
        return true;
    }

    protected override void Frame()
    {
        if (Camera == null || !KeysEnabled || World is not { } world) return;
        var input = world.Input;
        int right = (input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.Left) ? 1 : 0);
        int up = (input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Down) ? 1 : 0);
        if (right != 0 || up != 0) Camera.Turn(right, up, world.DeltaTime);
    }
}
