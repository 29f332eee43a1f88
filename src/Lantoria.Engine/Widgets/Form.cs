using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// A group of input fields that is submitted as one: Enter in any of its single-line fields (Ctrl+Enter in a
/// multi-line one), or Enter while no field has the keyboard and this is the topmost form, runs
/// <see cref="OnSubmit"/> and clicks <see cref="SubmitButton"/> when it can be clicked. Tab and Shift+Tab move
/// between the fields of the form that holds the keyboard, in tree order.
/// </summary>
public sealed class Form : Component
{
    public EventList<Form> OnSubmit { get; private set; } = new();
    /// <summary>Clicked on submit (the screen's main button), unless it is switched off or not interactable.</summary>
    public Button? SubmitButton { get; set; }

    protected override void Activated() => World?.Service<Forms>().Live.Add(this);
    protected override void Deactivated() => World?.Service<Forms>().Live.Remove(this);

    public void Submit()
    {
        if (!IsLive) return;
        OnSubmit.Invoke(this);
        if (SubmitButton is { IsLive: true, Interactable: true, State: not ButtonState.Disabled } b) b.Click();
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (Form)base.CloneShallow()!;
        copy.OnSubmit = new EventList<Form>(OnSubmit);
        return copy;
    }

    protected internal override void RemapReferences(CloneMap map) => SubmitButton = map.Of(SubmitButton);
}

/// <summary>The live forms of a world.</summary>
public sealed class Forms
{
    internal HashSet<Form> Live { get; } = new();

    /// <summary>The form latest in tree order, within <paramref name="scope"/> when given.</summary>
    public Form? Top(ViewObject? scope = null)
    {
        Form? top = null;
        foreach (var f in Live)
            if (f.IsLive && (scope == null || f.View.IsUnder(scope)) && (top == null || TreeOrder.Compare(f.View, top.View) > 0)) top = f;
        return top;
    }
}
