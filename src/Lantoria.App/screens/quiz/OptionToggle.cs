using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>Mirrors the state of the option toggle it sits on; the quiz engine reads <see cref="va"/> to build the answer.</summary>
public sealed class OptionToggle : AppComponent
{
    public bool va;

    protected override void FirstRun()
    {
        if (View.GetComponent<Toggle>() is not { } toggle) return;
        va = toggle.Value;
        toggle.OnChange.Add(OnToggle);
    }

    private void OnToggle(Toggle toggle) => va = toggle.Value;
}
