using Lantoria.App.Core;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>A button on its own view that can be pressed only while <see cref="m_uitoggle"/> is on; it starts locked each time it is shown.</summary>
public sealed class ModeLockButton : AppComponent
{
    public Toggle? m_uitoggle;

    protected override void FirstRun() => m_uitoggle?.OnChange.Add(OnToggle);

    protected override void Activated()
    {
        if (m_uitoggle == null) return;
        m_uitoggle.Set(false);
        // Already off: no change was announced, so lock here.
        Apply(m_uitoggle.Value);
    }

    private void OnToggle(Toggle toggle) => Apply(toggle.Value);

    private void Apply(bool unlocked)
    {
        if (View.GetComponent<Button>() is { } button) ViewTools.SetButton(button, unlocked);
    }
}
