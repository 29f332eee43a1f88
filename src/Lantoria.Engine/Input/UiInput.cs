using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Input;

/// <summary>
/// The widget layer's input dispatcher: hit-tests the topmost active view with a touch area (reverse tree order,
/// honouring clips), then routes press, release, click, hover, drag (after a threshold), wheel and keyboard focus.
/// </summary>
public sealed class UiInput : IInputDispatcher
{
    /// <summary>Pointer travel, in design units, before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 12f;

    private ViewObject? _pressView;
    private readonly List<IPointerHandler> _pressHandlers = new();
    private IDragHandler? _dragHandler;
    private bool _dragging;
    private bool _pressCancelled;
    private bool _travelled;
    private Vector2 _pressPos;
    private Vector2 _lastPos;
    private IHoverHandler? _hover;
    private readonly PointerEventData _event = new();

    public ViewObject? PressedView => _pressView;
    public bool Dragging => _dragging;

    public void Dispatch(SceneWorld world, InputState input)
    {
        _event.Input = input;
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++) Handle(world, events[i]);
        if (events.Count > 0) UpdateHover(world, input.PointerPosition);
        RouteKeys(world, input);
    }

    private void Handle(SceneWorld world, PointerEvent ev)
    {
        switch (ev.Phase)
        {
            case PointerPhase.Down: Down(world, ev.Position); break;
            case PointerPhase.Move: Move(ev.Position); break;
            case PointerPhase.Up: Up(world, ev.Position); break;
            case PointerPhase.Wheel: WheelAt(world, ev.Position, ev.WheelDelta); break;
        }
    }

    private void Down(SceneWorld world, Vector2 p)
    {
        if (_pressView != null) Up(world, _lastPos);
        var hit = HitTest(world, p);
        _pressPos = _lastPos = p;
        _dragging = false;
        _pressCancelled = false;
        _travelled = false;
        _pressView = null;
        _pressHandlers.Clear();
        _dragHandler = null;

        var focus = world.Service<KeyboardFocus>();
        focus.Set(Nearest<IKeyboardFocus>(hit, out _));
        if (hit == null) return;

        for (var v = hit; v != null; v = v.Parent)
        {
            foreach (var c in v.Components)
                if (c is IPointerHandler h && c.IsLive) _pressHandlers.Add(h);
            if (_pressHandlers.Count > 0) { _pressView = v; break; }
        }
        _pressView ??= hit;
        _dragHandler = Nearest<IDragHandler>(hit, out _);
        Fill(p, Vector2.Zero, hit);
        foreach (var h in _pressHandlers.ToArray()) h.PointerDown(_event);
        if (_dragHandler is { DragAtOnce: true }) BeginDrag(p);
    }

    private void Move(Vector2 p)
    {
        if (_pressView == null) { _lastPos = p; return; }
        var delta = p - _lastPos;
        _lastPos = p;
        if (_dragHandler != null && Vector2.Distance(p, _pressPos) >= DragThreshold) _travelled = true;
        if (!_dragging)
        {
            if (_dragHandler == null || Vector2.Distance(p, _pressPos) < DragThreshold) return;
            BeginDrag(p);
            // The threshold's travel counts as part of the first drag step.
            delta = p - _pressPos;
        }
        if (_dragHandler is Component { IsLive: true })
        {
            Fill(p, delta, _event.PressedView);
            _dragHandler.Drag(_event);
        }
    }

    private void BeginDrag(Vector2 p)
    {
        // A drag across a one-way scroll view goes to the next handler above (a horizontal strip in a vertical list).
        var dir = p - _pressPos;
        while (dir != Vector2.Zero && _dragHandler != null && !_dragHandler.WantsDrag(dir))
        {
            var owner = (_dragHandler as Component)?.View?.Parent;
            var next = Nearest<IDragHandler>(owner, out _);
            if (next == null) break;
            _dragHandler = next;
        }
        _dragging = true;
        Fill(p, Vector2.Zero, _event.PressedView);
        var dragView = (_dragHandler as Component)?.View;
        if (dragView != _pressView)
        {
            _pressCancelled = true;
            foreach (var h in _pressHandlers.ToArray()) h.PointerCancel(_event);
        }
        _dragHandler!.DragStart(_event);
    }

    private void Up(SceneWorld world, Vector2 p)
    {
        if (_pressView == null) return;
        var pressView = _pressView;
        var handlers = _pressHandlers.ToArray();
        Fill(p, p - _lastPos, _event.PressedView);
        _lastPos = p;
        if (_dragging && _dragHandler is Component { IsLive: true }) _dragHandler.DragEnd(_event);
        bool cancelled = _pressCancelled;
        bool travelled = _travelled;
        _pressView = null;
        _pressHandlers.Clear();
        _dragHandler = null;
        _dragging = false;
        if (cancelled) return;
        foreach (var h in handlers)
            if (h is Component { IsLive: true }) h.PointerUp(_event);

        var release = HitTest(world, p);
        bool over = false;
        for (var v = release; v != null; v = v.Parent)
            if (v == pressView) { over = true; break; }
        // A press that was dragged along is no tap.
        if (!over || travelled) return;
        foreach (var h in handlers.OrderBy(h => h.ClickOrder))
            if (h is Component { IsLive: true }) h.Click(_event);
    }

    private void WheelAt(SceneWorld world, Vector2 p, float delta)
    {
        var hit = HitTest(world, p);
        Fill(p, Vector2.Zero, hit);
        _event.WheelDelta = delta;
        for (var v = hit; v != null; v = v.Parent)
            foreach (var c in v.Components)
                if (c is IWheelHandler h && c.IsLive && h.Wheel(_event)) { _event.WheelDelta = 0; return; }
        _event.WheelDelta = 0;
    }

    private void UpdateHover(SceneWorld world, Vector2 p)
    {
        var hover = Nearest<IHoverHandler>(HitTest(world, p), out _);
        if (ReferenceEquals(hover, _hover)) return;
        var old = _hover;
        _hover = hover;
        if (old is Component { IsLive: true }) old.HoverChanged(false);
        hover?.HoverChanged(true);
    }

    private static void RouteKeys(SceneWorld world, InputState input)
    {
        var focus = world.Service<KeyboardFocus>();
        var sheet = world.Service<ModalSheets>().Top;
        if (focus.Current is Component { IsLive: false }) focus.Set(null);
        // A field below an open sheet does not keep the keyboard.
        if (sheet != null && focus.Current is Component { View: { } fieldView } && !fieldView.IsUnder(sheet.View)) focus.Set(null);
        if (focus.Current != null)
            foreach (var t in input.TextEvents) focus.Current?.TextInput(t);
        foreach (var k in input.KeyPresses)
        {
            if (k == Key.Tab) MoveFocus(world, input.Shift ? -1 : 1);
            else if (focus.Current != null) focus.Current.KeyInput(k, input);
            else if (k == Key.Enter) world.Service<Forms>().Top(sheet?.View)?.Submit();
        }
    }

    /// <summary>
    /// Gives the keyboard to the next (or previous) input field in tree order, wrapping around, among the fields
    /// of the open sheet, else of the form holding the keyboard (or the topmost form), else of the whole scene.
    /// </summary>
    public static void MoveFocus(SceneWorld world, int direction)
    {
        var focus = world.Service<KeyboardFocus>();
        var current = focus.Current as InputField;
        var sheet = world.Service<ModalSheets>().Top;
        var scope = sheet?.View
            ?? current?.View.GetComponentInParent<Form>()?.View
            ?? (current == null ? world.Service<Forms>().Top()?.View : null)
            ?? world.Root;
        var fields = new List<InputField>();
        Collect(scope, fields);
        if (fields.Count == 0) return;
        int at = current == null ? -1 : fields.IndexOf(current);
        int next = at < 0 ? (direction > 0 ? 0 : fields.Count - 1) : ((at + direction) % fields.Count + fields.Count) % fields.Count;
        fields[next].Focus();
    }

    private static void Collect(ViewObject view, List<InputField> fields)
    {
        if (!view.ActiveInHierarchy || view.DestroyPending) return;
        foreach (var c in view.Components)
            if (c is InputField { IsLive: true, TouchArea: true } f) fields.Add(f);
        foreach (var child in view.Children) Collect(child, fields);
    }

    private void Fill(Vector2 p, Vector2 delta, ViewObject? pressed)
    {
        _event.Position = p;
        _event.PressPosition = _pressPos;
        _event.Delta = delta;
        _event.PressedView = pressed;
    }

    private static T? Nearest<T>(ViewObject? from, out ViewObject? owner) where T : class
    {
        for (var v = from; v != null; v = v.Parent)
            foreach (var c in v.Components)
                if (c is T t && c.IsLive) { owner = v; return t; }
        owner = null;
        return null;
    }

    /// <summary>The topmost active view with an accepting touch area under a world point, or null.</summary>
    /// <remarks>While a modal sheet is open, whatever lies outside it gives the sheet itself.</remarks>
    public static ViewObject? HitTest(SceneWorld world, Vector2 worldPoint)
    {
        var p = SceneRenderer.WorldToCanvas(new Vector3(worldPoint, 0));
        var everything = new RectF(-1e7f, -1e7f, 2e7f, 2e7f);
        var hit = Hit(world.Root, p, Vector3.Zero, Vector3.One, false, false, everything);
        var sheet = world.Service<ModalSheets>().Top;
        if (sheet != null && (hit == null || !hit.IsUnder(sheet.View))) return sheet.View;
        return hit;
    }

    private static ViewObject? Hit(ViewObject view, Vector2 p, Vector3 parentPos, Vector3 parentScale, bool inClip, bool isCell, RectF clip)
    {
        if (!view.ActiveSelf || view.IsDestroyed || view.DestroyPending) return null;
        var pos = parentPos + parentScale * view.LocalPosition;
        var scale = parentScale * view.LocalScale;
        var rect = SceneRenderer.CanvasRect(pos, view.Size, scale);
        if (inClip && isCell && rect.Width > 0 && rect.Height > 0 && !rect.Intersects(clip)) return null;

        var own = rect;
        bool clipper = false;
        bool target = false;
        foreach (var c in view.Components)
        {
            if (!c.Enabled) continue;
            if (!clipper && c is IClipChildren { ClipEnabled: true } cc) { own = cc.ClipRect(rect); clipper = true; }
            if (c is IHitTarget { AcceptsHits: true } && c.IsLive) target = true;
        }
        var childClip = clipper ? own.Intersect(clip) : clip;
        if (view.ChildCount > 0 && (!clipper || childClip.Contains(p)))
        {
            var children = view.Children;
            bool cells = SceneRenderer.HasCellLayout(view);
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var hit = Hit(children[i], p, pos, scale, inClip || clipper, cells, childClip);
                if (hit != null) return hit;
            }
        }
        return target && own.Contains(p) && clip.Contains(p) ? view : null;
    }
}
