using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

public enum ScrollMovement { Vertical, Horizontal, Both }

/// <summary>
/// A scrolled window. The view's rectangle at its <see cref="Origin"/> is the clip window; scrolling moves the
/// view itself (and so its children) while the window stays where it was, so springs and tweens that move the
/// view scroll it too. Its own widgets (a background) are drawn in the window. Drags and the wheel scroll it
/// within the bounds of its content (every active sized view below it); a drag past the ends springs back.
/// </summary>
public sealed class ScrollView : Component, IClipChildren, IDragHandler, IWheelHandler, IHitTarget
{
    private bool _originKnown;
    private Vector3 _origin;
    private Vector2 _velocity;
    private Vector2 _frameMove;
    private bool _dragging;
    private bool _coasting;
    private Vector3 _lastPos;
    private long _boundsFrame = -1;
    private Vector3 _boundsPos;
    private RectF? _bounds;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;
    public bool ClipEnabled { get; set; } = true;
    public bool RestrictWithinBounds { get; set; } = true;
    public bool Momentum { get; set; } = true;
    /// <summary>Design units per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;
    /// <summary>Whether drags on empty parts of the window scroll it.</summary>
    public bool TouchArea { get; set; } = true;
    public float SpringStrength { get; set; } = 13f;
    public ScrollBar? VerticalBar { get; set; }
    public ScrollBar? HorizontalBar { get; set; }
    public EventList<ScrollView> OnMoved { get; private set; } = new();
    /// <summary>A drag let go with the content's top pulled at least <see cref="PullDistance"/> below the window's (pull to refresh).</summary>
    public EventList<ScrollView> OnPulled { get; private set; } = new();
    /// <summary>Local units past the start that make a let-go drag a pull.</summary>
    public float PullDistance { get; set; } = 110f;

    public bool AcceptsHits => TouchArea;
    public bool IsDragging => _dragging;

    /// <summary>
    /// The local position at which the view's rectangle is the clip window; taken when the scroll view is added.
    /// To move the window itself use <see cref="MoveWindow"/> (the builder's At, Place and Fill do).
    /// </summary>
    public Vector3 Origin
    {
        get { if (!_originKnown && View != null) { _origin = View.LocalPosition; _originKnown = true; } return _origin; }
        set { _origin = value; _originKnown = true; }
    }

    protected override void Created() => _ = Origin;

    /// <summary>Moves the clip window (and the content with it, keeping the scroll offset) to a new local position.</summary>
    public void MoveWindow(Vector3 origin)
    {
        var offset = View.LocalPosition - Origin;
        Origin = origin;
        View.LocalPosition = origin + offset;
    }

    /// <summary>How far the content is scrolled from the origin, in local units (y up: positive shows later rows).</summary>
    public Vector2 ScrollOffset { get { var d = View.LocalPosition - Origin; return new Vector2(d.X, d.Y); } }

    RectF IClipChildren.ClipRect(RectF viewRect)
    {
        var d = Origin - View.LocalPosition;
        var ps = View.Parent?.WorldScale ?? Vector3.One;
        return viewRect with { X = viewRect.X + d.X * ps.X, Y = viewRect.Y - d.Y * ps.Y };
    }

    /// <summary>The clip window in canvas units.</summary>
    public RectF ClipCanvasRect => ((IClipChildren)this).ClipRect(SceneRenderer.CanvasRect(View));

    /// <summary>Bounds of the content in canvas units, or null when there is none.</summary>
    public RectF? ContentBounds()
    {
        long frame = World?.FrameCount ?? -2;
        if (frame == _boundsFrame && View.LocalPosition == _boundsPos) return _bounds;
        _bounds = LayoutBounds.OfDescendants(View);
        _boundsFrame = frame;
        _boundsPos = View.LocalPosition;
        return _bounds;
    }

    /// <summary>Forgets the cached content bounds (after changing content within a frame).</summary>
    public void InvalidateBounds() => _boundsFrame = -1;

    bool Vertical => Movement != ScrollMovement.Horizontal;
    bool Horizontal => Movement != ScrollMovement.Vertical;

    /// <summary>Moves the content by a world-space delta (y up).</summary>
    public void MoveRelative(Vector2 worldDelta)
    {
        if (!Horizontal) worldDelta.X = 0;
        if (!Vertical) worldDelta.Y = 0;
        if (worldDelta == Vector2.Zero) return;
        var ps = View.Parent?.WorldScale ?? Vector3.One;
        var p = View.LocalPosition;
        View.LocalPosition = new Vector3(p.X + worldDelta.X / NonZero(ps.X), p.Y + worldDelta.Y / NonZero(ps.Y), p.Z);
        AfterMove();
    }

    private static float NonZero(float f) => MathF.Abs(f) < 1e-6f ? 1e-6f : f;

    /// <summary>The world-space move that would bring the content back within the window (zero when it is inside).</summary>
    public Vector2 ConstrainOffset()
    {
        if (ContentBounds() is not { } b) return Vector2.Zero;
        var c = ClipCanvasRect;
        float dx = 0, dy = 0;
        if (Horizontal)
        {
            if (b.Width <= c.Width || b.X > c.X) dx = c.X - b.X;
            else if (b.Right < c.Right) dx = c.Right - b.Right;
        }
        if (Vertical)
        {
            if (b.Height <= c.Height || b.Y > c.Y) dy = c.Y - b.Y;
            else if (b.Bottom < c.Bottom) dy = c.Bottom - b.Bottom;
        }
        return new Vector2(dx, -dy);
    }

    /// <summary>Brings the content back within the window, at once or with a spring.</summary>
    public bool RestrictWithin(bool instant)
    {
        var off = ConstrainOffset();
        if (off.LengthSquared() < 0.01f) return false;
        if (instant) { StopSpring(); MoveRelative(off); return true; }
        var ps = View.Parent?.WorldScale ?? Vector3.One;
        var p = View.LocalPosition;
        var target = new Vector3(p.X + off.X / NonZero(ps.X), p.Y + off.Y / NonZero(ps.Y), p.Z);
        SpringPanel.Begin(View, target, SpringStrength);
        return true;
    }

    /// <summary>Scrolls back to the start: content's top (vertical) and left (horizontal) edge at the window's.</summary>
    public void ResetPosition()
    {
        StopMotion();
        StopSpring();
        if (ContentBounds() is not { } b) return;
        var c = ClipCanvasRect;
        MoveRelative(new Vector2(Horizontal ? c.X - b.X : 0, Vertical ? -(c.Y - b.Y) : 0));
    }

    /// <summary>Scrolls to a fraction of the scrollable range: 0 the start (top, left), 1 the end.</summary>
    public void SetDragAmount(float x, float y)
    {
        StopMotion();
        StopSpring();
        if (ContentBounds() is not { } b) return;
        var c = ClipCanvasRect;
        float dx = 0, dy = 0;
        if (Horizontal) dx = c.X - Math.Clamp(x, 0, 1) * MathF.Max(0, b.Width - c.Width) - b.X;
        if (Vertical) dy = c.Y - Math.Clamp(y, 0, 1) * MathF.Max(0, b.Height - c.Height) - b.Y;
        MoveRelative(new Vector2(dx, -dy));
    }

    /// <summary>Where the content stands in its scrollable range, 0 to 1 on each axis.</summary>
    public Vector2 DragAmount
    {
        get
        {
            if (ContentBounds() is not { } b) return Vector2.Zero;
            var c = ClipCanvasRect;
            float ax = b.Width > c.Width ? Math.Clamp((c.X - b.X) / (b.Width - c.Width), 0, 1) : 0;
            float ay = b.Height > c.Height ? Math.Clamp((c.Y - b.Y) / (b.Height - c.Height), 0, 1) : 0;
            return new Vector2(ax, ay);
        }
    }

    /// <summary>Scrolls by wheel notches (positive towards the start), staying within bounds.</summary>
    public bool Scroll(float notches)
    {
        if (ContentBounds() is not { } b) return false;
        var c = ClipCanvasRect;
        bool canScroll = Vertical ? b.Height > c.Height + 0.5f : b.Width > c.Width + 0.5f;
        if (!canScroll) return false;
        StopMotion();
        StopSpring();
        float step = notches * WheelStep;
        MoveRelative(Vertical ? new Vector2(0, -step) : new Vector2(step, 0));
        if (RestrictWithinBounds) RestrictWithin(true);
        return true;
    }

    bool IWheelHandler.Wheel(PointerEventData e) => Scroll(e.WheelDelta);

    bool IDragHandler.WantsDrag(Vector2 direction) => Movement switch
    {
        ScrollMovement.Vertical => MathF.Abs(direction.Y) >= MathF.Abs(direction.X),
        ScrollMovement.Horizontal => MathF.Abs(direction.X) >= MathF.Abs(direction.Y),
        _ => true,
    };

    void IDragHandler.DragStart(PointerEventData e) => BeginDrag();
    void IDragHandler.Drag(PointerEventData e) => Drag(e.Delta);
    void IDragHandler.DragEnd(PointerEventData e) => EndDrag();

    public void BeginDrag()
    {
        _dragging = true;
        _coasting = false;
        _velocity = Vector2.Zero;
        StopSpring();
    }

    /// <summary>Drags the content by a world-space delta, with resistance past the ends.</summary>
    public void Drag(Vector2 worldDelta)
    {
        if (!Horizontal) worldDelta.X = 0;
        if (!Vertical) worldDelta.Y = 0;
        if (RestrictWithinBounds)
        {
            var off = ConstrainOffset();
            // Pulling further away from where the content belongs only moves it half as far.
            if (off.X != 0 && MathF.Sign(off.X) != MathF.Sign(worldDelta.X)) worldDelta.X *= 0.5f;
            if (off.Y != 0 && MathF.Sign(off.Y) != MathF.Sign(worldDelta.Y)) worldDelta.Y *= 0.5f;
        }
        _frameMove += worldDelta;
        MoveRelative(worldDelta);
    }

    public void EndDrag()
    {
        _dragging = false;
        if (Vertical && PulledDistance() >= PullDistance) OnPulled.Invoke(this);
        if (RestrictWithinBounds && RestrictWithin(false)) { _velocity = Vector2.Zero; return; }
        _coasting = Momentum && _velocity.Length() > 60f;
    }

    /// <summary>How far the content's top stands below the window's top, in local units (0 when it does not).</summary>
    public float PulledDistance()
    {
        if (ContentBounds() is not { } b) return 0;
        float scale = MathF.Abs(View.Parent?.WorldScale.Y ?? 1);
        return MathF.Max(0, b.Y - ClipCanvasRect.Y) / NonZero(scale);
    }

    private void StopMotion() { _coasting = false; _velocity = Vector2.Zero; }

    private void StopSpring()
    {
        var sp = View.GetComponent<SpringPanel>();
        if (sp != null) sp.Enabled = false;
    }

    protected override void Frame()
    {
        float dt = World?.DeltaTime ?? 0;
        if (_dragging && dt > 0)
        {
            _velocity = Vector2.Lerp(_velocity, _frameMove / dt, 0.5f);
            _frameMove = Vector2.Zero;
        }
        else if (_coasting && dt > 0)
        {
            MoveRelative(_velocity * dt);
            _velocity *= MathF.Exp(-5f * dt);
            if (RestrictWithinBounds && ConstrainOffset() != Vector2.Zero) { _coasting = false; RestrictWithin(false); }
            else if (_velocity.Length() < 20f) _coasting = false;
        }
        if (View.LocalPosition != _lastPos) AfterMove();
    }

    private void AfterMove()
    {
        _lastPos = View.LocalPosition;
        UpdateBars();
        OnMoved.Invoke(this);
    }

    /// <summary>Shows the current position and window-to-content ratio on the scroll bars.</summary>
    public void UpdateBars()
    {
        if (VerticalBar == null && HorizontalBar == null) return;
        var b = ContentBounds();
        var c = ClipCanvasRect;
        var amount = DragAmount;
        if (VerticalBar != null)
            VerticalBar.ShowScroll(amount.Y, b is { } vb && vb.Height > 0 ? Math.Clamp(c.Height / vb.Height, 0, 1) : 1);
        if (HorizontalBar != null)
            HorizontalBar.ShowScroll(amount.X, b is { } hb && hb.Width > 0 ? Math.Clamp(c.Width / hb.Width, 0, 1) : 1);
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (ScrollView)base.CloneShallow()!;
        copy.OnMoved = new EventList<ScrollView>(OnMoved);
        copy.OnPulled = new EventList<ScrollView>(OnPulled);
        copy._dragging = copy._coasting = false;
        copy._boundsFrame = -1;
        return copy;
    }
}
