using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

public enum ButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A clickable view: runs its click list, and shows normal, hover, pressed and disabled looks as colours on a
/// target widget (the first sprite or picture of its view unless set). Its touch area can be switched off.
/// </summary>
public sealed class Button : Component, IPointerHandler, IHoverHandler, IHitTarget, IDescribe
{
    private bool _touchArea = true;
    private bool _hovered, _pressed;
    private bool _looksSet;
    private Color _normal, _hover, _pressedColor, _disabled;

    /// <summary>The button that is running its click list right now.</summary>
    public static Button? Current { get => _current; private set => _current = value; }
    [ThreadStatic] private static Button? _current;

    public EventList<Button> OnClick { get; private set; } = new();
    public Widget? Target { get; set; }
    public ButtonState State { get; private set; } = ButtonState.Normal;

    /// <summary>Whether the pointer can hit the button at all (the collider).</summary>
    public bool TouchArea
    {
        get => _touchArea;
        set { _touchArea = value; if (!value) { _pressed = false; _hovered = false; } }
    }

    /// <summary>Touch area on and the normal look, or touch area off and the disabled look.</summary>
    public bool Interactable
    {
        get => _touchArea && Enabled;
        set { TouchArea = value; SetState(value ? ButtonState.Normal : ButtonState.Disabled); }
    }

    public Color NormalColor { get { EnsureLooks(); return _normal; } set { EnsureLooks(); _normal = value; Apply(); } }
    public Color HoverColor { get { EnsureLooks(); return _hover; } set { EnsureLooks(); _hover = value; Apply(); } }
    public Color PressedColor { get { EnsureLooks(); return _pressedColor; } set { EnsureLooks(); _pressedColor = value; Apply(); } }
    public Color DisabledColor { get { EnsureLooks(); return _disabled; } set { EnsureLooks(); _disabled = value; Apply(); } }

    /// <summary>Sets all four looks at once.</summary>
    public void SetLooks(Color normal, Color? hover = null, Color? pressed = null, Color? disabled = null)
    {
        _looksSet = true;
        _normal = normal;
        _hover = hover ?? Theme.Darken(normal, 0.06f);
        _pressedColor = pressed ?? Theme.Darken(normal, 0.16f);
        _disabled = disabled ?? Theme.Mix(normal, Theme.Disabled, 0.75f);
        Apply();
    }

    public bool AcceptsHits => _touchArea;

    private Widget? LookTarget => Target ?? View?.GetComponent<Sprite>() as Widget ?? View?.GetComponent<Picture>();

    private void EnsureLooks()
    {
        if (_looksSet) return;
        var t = LookTarget;
        if (t == null) return;
        SetLooks(t.Color);
    }

    /// <summary>Shows a look; the disabled look stays until another state is set.</summary>
    public void SetState(ButtonState state)
    {
        EnsureLooks();
        State = state;
        Apply();
    }

    private void Apply()
    {
        if (!_looksSet) return;
        var t = LookTarget;
        if (t == null) return;
        t.Color = State switch
        {
            ButtonState.Hover => _hover,
            ButtonState.Pressed => _pressedColor,
            ButtonState.Disabled => _disabled,
            _ => _normal,
        };
    }

    private void Refresh()
    {
        if (State == ButtonState.Disabled) return;
        SetState(_pressed ? ButtonState.Pressed : _hovered ? ButtonState.Hover : ButtonState.Normal);
    }

    /// <summary>Runs the click list as if the button was tapped.</summary>
    public void Click()
    {
        var previous = Current;
        Current = this;
        try { OnClick.Invoke(this); }
        finally { Current = previous; }
    }

    void IPointerHandler.PointerDown(PointerEventData e) { _pressed = true; Refresh(); }
    void IPointerHandler.PointerUp(PointerEventData e) { _pressed = false; Refresh(); }
    void IPointerHandler.PointerCancel(PointerEventData e) { _pressed = false; Refresh(); }
    void IPointerHandler.Click(PointerEventData e) { if (Interactable && State != ButtonState.Disabled) Click(); }
    void IHoverHandler.HoverChanged(bool over) { _hovered = over; Refresh(); }

    protected override void Deactivated()
    {
        _pressed = _hovered = false;
        if (State is ButtonState.Hover or ButtonState.Pressed) SetState(ButtonState.Normal);
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (Button)base.CloneShallow()!;
        copy.OnClick = new EventList<Button>(OnClick);
        copy._pressed = copy._hovered = false;
        return copy;
    }

    public string? Describe() => !Interactable || State == ButtonState.Disabled ? "(disabled)" : null;
}
