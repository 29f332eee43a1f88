using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// A page switcher inside the settings views. Each page button is named "anything.N": pressing it hides every page
/// and shows page N (counted from 1); a name without a number in range shows no page.
/// </summary>
public sealed class SettingsPageSwitcher : AppComponent
{
    /// <summary>The pages.</summary>
    public List<ViewObject> Pages = new();
    /// <summary>The page buttons.</summary>
    public List<ViewObject> PageButtons = new();
    /// <summary>The page button pressed last.</summary>
    public ViewObject? LastPressed;

    protected override void FirstRun()
    {
        foreach (var button in PageButtons)
            button.GetComponent<Button>()?.OnClick.Add(b => ShowPageOf(b.View));
    }

    public void ShowPageOf(ViewObject pressed)
    {
        LastPressed = pressed;
        foreach (var page in Pages) page.SetActive(false);
        var pieces = pressed.Name.Split('.');
        if (pieces.Length < 2 || !int.TryParse(pieces[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return;
        if (n >= 1 && n <= Pages.Count) Pages[n - 1].SetActive(true);
    }
}
