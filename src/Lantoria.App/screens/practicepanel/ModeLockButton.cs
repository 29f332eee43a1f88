using Lantoria.App.Core;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>A button on its own view that can be pressed only while <see cref="Unlock"/> is on; it starts locked each time it is shown.</summary>
public sealed class ModeLockButton : AppComponent
{
    public Toggle? Unlock;

    protected override void FirstRun() => Unlock?.OnChange.Add(OnToggle);

    protected override void Activated()
    {
        if (Unlock == null) return;
        Unlock.Set(false);
        // Already off: no change was announced, so lock here.
        Apply(Unlock.Value);
    }

    private void OnToggle(Toggle toggle) => Apply(toggle.Value);

    private void Apply(bool unlocked)
    {
        if (View.GetComponent<Button>() is { } button) ViewTools.SetButton(button, unlocked);
    }
}
