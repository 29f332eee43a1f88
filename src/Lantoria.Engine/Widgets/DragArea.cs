using System.Numerics;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// Reports presses, drags and releases on its view (swipe detection), and can move a view by the drag or
/// hand the drag on to a scroll view. <see cref="LastDelta"/> is the movement of the latest drag event,
/// <see cref="TotalDelta"/> the movement since the press, both in world units (y up).
/// Presses and releases are reported when the press lands on this view itself (not on a button inside it).
/// </summary>
public sealed class DragArea : Component, IPointerHandler, IDragHandler, IHitTarget
{
    public EventList<DragArea> OnPress { get; private set; } = new();
    public EventList<DragArea> OnRelease { get; private set; } = new();
    public EventList<DragArea> OnDragStart { get; private set; } = new();
    public EventList<DragArea> OnDrag { get; private set; } = new();
    public EventList<DragArea> OnDragEnd { get; private set; } = new();

    /// <summary>A view moved along with the drag (in its parent's units).</summary>
    public ViewObject? MoveTarget { get; set; }
    /// <summary>A scroll view that receives the drags.</summary>
    public ScrollView? ScrollView { get; set; }
    public bool TouchArea { get; set; } = true;

    public bool IsPressed { get; private set; }
    public bool IsDragging { get; private set; }
    public Vector2 LastDelta { get; private set; }
    public Vector2 TotalDelta { get; private set; }

    public bool AcceptsHits => TouchArea;

    void IPointerHandler.PointerDown(PointerEventData e)
    {
        IsPressed = true;
        TotalDelta = LastDelta = Vector2.Zero;
        OnPress.Invoke(this);
    }

    void IPointerHandler.PointerUp(PointerEventData e) => Release();

    private void Release()
    {
        if (!IsPressed) return;
        IsPressed = false;
        OnRelease.Invoke(this);
    }

    void IDragHandler.DragStart(PointerEventData e)
    {
        IsDragging = true;
        TotalDelta = LastDelta = Vector2.Zero;
        ScrollView?.BeginDrag();
        OnDragStart.Invoke(this);
    }

    void IDragHandler.Drag(PointerEventData e) => Drag(e.Delta);

    void IDragHandler.DragEnd(PointerEventData e)
    {
        IsDragging = false;
        ScrollView?.EndDrag();
        OnDragEnd.Invoke(this);
        if (e.PressedView != View) Release();
    }

    /// <summary>Applies a drag step as if the pointer moved by delta (also from code).</summary>
    public void Drag(Vector2 delta)
    {
        LastDelta = delta;
        TotalDelta += delta;
        if (MoveTarget != null)
        {
            var ps = MoveTarget.Parent?.WorldScale ?? Vector3.One;
            MoveTarget.LocalPosition += new Vector3(delta.X / (ps.X == 0 ? 1 : ps.X), delta.Y / (ps.Y == 0 ? 1 : ps.Y), 0);
        }
        ScrollView?.Drag(delta);
        OnDrag.Invoke(this);
    }

    protected override void Deactivated() { IsPressed = IsDragging = false; }

    protected internal override Component? CloneShallow()
    {
        var copy = (DragArea)base.CloneShallow()!;
        copy.OnPress = new EventList<DragArea>(OnPress);
        copy.OnRelease = new EventList<DragArea>(OnRelease);
        copy.OnDragStart = new EventList<DragArea>(OnDragStart);
        copy.OnDrag = new EventList<DragArea>(OnDrag);
        copy.OnDragEnd = new EventList<DragArea>(OnDragEnd);
        copy.IsPressed = copy.IsDragging = false;
        return copy;
    }
}
