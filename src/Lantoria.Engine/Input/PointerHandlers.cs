using System.Numerics;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Input;

/// <summary>One pointer event as widgets see it. Positions and deltas are world units (y up).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous drag event.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 TotalDelta => Position - PressPosition;
    /// <summary>Wheel notches; positive turns away from the user (scrolls towards the start).</summary>
    public float WheelDelta { get; internal set; }
    /// <summary>The topmost hit view when the pointer went down.</summary>
    public ViewObject? PressedView { get; internal set; }
    public InputState Input { get; internal set; } = null!;
}

/// <summary>A component whose view can be hit by the pointer (a touch area / collider).</summary>
public interface IHitTarget
{
    bool AcceptsHits { get; }
}

/// <summary>Press, release and click on the view. The nearest view up from the hit one that has handlers receives them.</summary>
public interface IPointerHandler
{
    void PointerDown(PointerEventData e) { }
    /// <summary>After a press, unless the press was cancelled because a drag went elsewhere.</summary>
    void PointerUp(PointerEventData e) { }
    /// <summary>The press turned into a drag handled by another view (a scroll view under the button).</summary>
    void PointerCancel(PointerEventData e) { }
    void Click(PointerEventData e) { }
    /// <summary>Lower runs first when several components of one view take the click (toggles before buttons).</summary>
    int ClickOrder => 0;
}

public interface IHoverHandler
{
    void HoverChanged(bool over);
}

/// <summary>Drags, bubbling up from the hit view to the nearest handler; they start after a small movement threshold.</summary>
public interface IDragHandler
{
    void DragStart(PointerEventData e) { }
    void Drag(PointerEventData e);
    void DragEnd(PointerEventData e) { }
    /// <summary>Start dragging at the press, without the threshold (sliders).</summary>
    bool DragAtOnce => false;
    /// <summary>Whether a drag starting in this direction is for this handler; otherwise it goes further up.</summary>
    bool WantsDrag(Vector2 direction) => true;
}

/// <summary>Mouse wheel over the view; return true when used.</summary>
public interface IWheelHandler
{
    bool Wheel(PointerEventData e);
}

/// <summary>A component that takes keyboard focus (input fields).</summary>
public interface IKeyboardFocus
{
    void FocusChanged(bool focused);
    void TextInput(string text);
    void KeyInput(Key key, InputState input);
}

/// <summary>Which component has the keyboard in a world.</summary>
public sealed class KeyboardFocus
{
    public IKeyboardFocus? Current { get; private set; }

    public void Set(IKeyboardFocus? target)
    {
        if (ReferenceEquals(Current, target)) return;
        var old = Current;
        Current = target;
        old?.FocusChanged(false);
        target?.FocusChanged(true);
    }
}
