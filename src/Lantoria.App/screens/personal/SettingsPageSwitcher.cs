using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// A page switcher inside the settings views. Each page button is named "anything.N": pressing it hides every page
/// and shows page N (counted from 1); a name without a number in range shows no page.
/// </summary>
public sealed class SettingsPageSwitcher : AppComponent
{
    public ViewObject? button;
    public Button? Responds;
    public ViewObject? RespondsOBJ;
    /// <summary>The pages.</summary>
    public List<ViewObject> SettingsButton = new();
    /// <summary>The page buttons.</summary>
    public List<ViewObject> SettingsButtonListener = new();
    /// <summary>The page button pressed last.</summary>
    public ViewObject? User_select;

    protected override void FirstRun()
    {
        foreach (var listener in SettingsButtonListener)
            listener.GetComponent<Button>()?.OnClick.Add(b => SettingsButtonVoid(b.View));
        Responds?.OnClick.Add(display);
    }

    public void SettingsButtonVoid(ViewObject pressed)
    {
        User_select = pressed;
        foreach (var page in SettingsButton) page.SetActive(false);
        var pieces = pressed.Name.Split('.');
        if (pieces.Length < 2 || !int.TryParse(pieces[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return;
        if (n >= 1 && n <= SettingsButton.Count) SettingsButton[n - 1].SetActive(true);
    }

    public void display() => RespondsOBJ?.SetActive(true);

    public void Set_buttonDis() => button?.SetActive(true);

    public void SetOn(ViewObject obj) => obj.SetActive(true);
}
