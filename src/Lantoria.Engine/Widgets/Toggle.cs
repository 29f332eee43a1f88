using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// An on/off switch. Toggles of the same non-zero group in one world are exclusive: switching one on switches
/// the others off. A tap on the view flips it (in a group, tapping the one that is on keeps it on unless
/// <see cref="OptionCanBeNone"/>). The checkmark view is shown while on, and the active look's alpha is 1 or 0.
/// </summary>
public sealed class Toggle : Component, IPointerHandler, IHitTarget, IDescribe
{
    private bool _value;
    private bool _registered;

    /// <summary>The toggle that is running its change list right now.</summary>
    public static Toggle? Current { get => _current; private set => _current = value; }
    [ThreadStatic] private static Toggle? _current;

    public EventList<Toggle> OnChange { get; private set; } = new();
    public int Group { get; set; }
    public bool OptionCanBeNone { get; set; }
    /// <summary>Whether taps reach the toggle.</summary>
    public bool TouchArea { get; set; } = true;
    public ViewObject? Checkmark { get; set; }
    public Widget? ActiveLook { get; set; }

    public bool Value { get => _value; set => Set(value, true); }

    public bool AcceptsHits => TouchArea;
    int IPointerHandler.ClickOrder => -1;

    /// <summary>Sets the value; with notify the change list runs when the value changed.</summary>
    public void Set(bool value, bool notify = true)
    {
        Register();
        if (_value == value) { ShowState(); return; }
        if (value && Group != 0 && World is { } world)
            foreach (var other in world.Service<ToggleRegistry>().InGroup(Group, world))
                if (other != this && other._value) other.Set(false, notify);
        _value = value;
        ShowState();
        if (!notify) return;
        var previous = Current;
        Current = this;
        try { OnChange.Invoke(this); }
        finally { Current = previous; }
    }

    private void ShowState()
    {
        if (Checkmark != null && Checkmark.ActiveSelf != _value) Checkmark.SetActive(_value);
        if (ActiveLook != null) ActiveLook.Alpha = _value ? 1f : 0f;
    }

    private void Register()
    {
        if (_registered || World == null) return;
        World.Service<ToggleRegistry>().Add(this);
        _registered = true;
    }

    protected override void Created() { Register(); ShowState(); }
    protected override void Activated() => Register();
    protected override void Destroyed() { World?.Service<ToggleRegistry>().Remove(this); _registered = false; }

    void IPointerHandler.Click(PointerEventData e)
    {
        if (!TouchArea) return;
        if (_value && Group != 0 && !OptionCanBeNone) return;
        Set(!_value);
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (Toggle)base.CloneShallow()!;
        copy.OnChange = new EventList<Toggle>(OnChange);
        copy._registered = false;
        return copy;
    }

    public string? Describe() => _value ? "[on]" : "[off]";
}

/// <summary>Every toggle attached in a world, for exclusive groups.</summary>
public sealed class ToggleRegistry
{
    private readonly List<Toggle> _toggles = new();
    private readonly HashSet<Toggle> _set = new();

    internal void Add(Toggle t) { if (_set.Add(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) { if (_set.Remove(t)) _toggles.Remove(t); }

    public IEnumerable<Toggle> InGroup(int group, SceneWorld world)
    {
        foreach (var t in _toggles.ToArray())
            if (t.Group == group && t.World == world && !t.View.IsDestroyed) yield return t;
    }
}
