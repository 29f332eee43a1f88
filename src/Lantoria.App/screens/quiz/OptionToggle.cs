using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>Mirrors the state of the option toggle it sits on; the quiz engine reads <see cref="IsOn"/> to build the answer.</summary>
public sealed class OptionToggle : AppComponent
{
    public bool IsOn;

    protected override void FirstRun()
    {
        if (View.GetComponent<Toggle>() is not { } toggle) return;
        IsOn = toggle.Value;
        toggle.OnChange.Add(OnToggle);
    }

    private void OnToggle(Toggle toggle) => IsOn = toggle.Value;
}
