using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>The bottom navigation bar; screens that need the whole height hide it while they are open.</summary>
public sealed class BottomBar : AppComponent
{
    protected override void Created() => App.BottomBar = this;

    public void Show() => View.SetActive(true);

    public void Hide() => View.SetActive(false);
}

/// <summary>
/// One tab of the bottom bar (a toggle of the bar's group): while on, its Page is shown and its Icons and Caption
/// take the primary colour. The home tab has no Page of its own: the home screen lies under every other Page.
/// </summary>
public sealed class BottomBarTab : AppComponent
{
    public ViewObject? Page;
    public Label? Caption;
    public List<Sprite> Icons = new();
    public Sprite? Marker;

    protected override void Created()
    {
        var toggle = View.GetComponent<Toggle>();
        toggle?.OnChange.Add(Changed);
        Paint(toggle?.Value ?? false);
    }

    private void Changed(Toggle toggle)
    {
        Page?.SetActive(toggle.Value);
        Paint(toggle.Value);
    }

    private void Paint(bool on)
    {
        var colour = on ? AppTheme.Primary : AppTheme.TextHint;
        if (Caption != null) Caption.Color = colour;
        foreach (var s in Icons) s.Color = colour;
        if (Marker != null) Marker.Alpha = on ? 1 : 0;
    }
}

/// <summary>Hides the bottom bar while its view (a sheet of a tab Page) is shown, and brings it back when the Page still is.</summary>
public sealed class CoverBottomBar : AppComponent
{
    /// <summary>The Page the sheet belongs to; the bar comes back only while it is shown.</summary>
    public ViewObject? Page;

    protected override void Activated() => App.BottomBar?.Hide();

    protected override void Deactivated()
    {
        if (Page is { ActiveInHierarchy: true }) App.BottomBar?.Show();
    }
}
