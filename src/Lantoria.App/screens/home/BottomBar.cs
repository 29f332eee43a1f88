using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>The bottom navigation bar; screens that need the whole height hide it while they are open.</summary>
public sealed class BottomBar : AppComponent
{
    protected override void Created() => App.BottomBar = this;

    public void SetOn() => View.SetActive(true);

    public void SetOff() => View.SetActive(false);
}

/// <summary>
/// One tab of the bottom bar (a toggle of the bar's group): while on, its page is shown and its icon and caption
/// take the primary colour. The home tab has no page of its own: the home screen lies under every other page.
/// </summary>
public sealed class BottomBarTab : AppComponent
{
    public ViewObject? page;
    public Label? caption;
    public List<Sprite> icon = new();
    public Sprite? marker;

    protected override void Created()
    {
        var toggle = View.GetComponent<Toggle>();
        toggle?.OnChange.Add(Changed);
        Paint(toggle?.Value ?? false);
    }

    private void Changed(Toggle toggle)
    {
        page?.SetActive(toggle.Value);
        Paint(toggle.Value);
    }

    private void Paint(bool on)
    {
        var colour = on ? AppTheme.Primary : AppTheme.TextHint;
        if (caption != null) caption.Color = colour;
        foreach (var s in icon) s.Color = colour;
        if (marker != null) marker.Alpha = on ? 1 : 0;
    }
}

/// <summary>Hides the bottom bar while its view (a sheet of a tab page) is shown, and brings it back when the page still is.</summary>
public sealed class CoverBottomBar : AppComponent
{
    /// <summary>The page the sheet belongs to; the bar comes back only while it is shown.</summary>
    public ViewObject? page;

    protected override void Activated() => App.BottomBar?.SetOff();

    protected override void Deactivated()
    {
        if (page is { ActiveInHierarchy: true }) App.BottomBar?.SetOn();
    }
}
