using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Core;

public static partial class ViewTools
{
    /// <summary>
    /// Re-lays out a rebuilt list: repositions and enables its grid and table, scrolls the scroll view around it
    /// (and the first one inside it) back to the start, sends their spring panels back to where they started,
    /// and toggles the list's view off and on so its layout is recomputed.
    /// </summary>
    public static void Reset(ViewObject tr)
    {
        if (tr.GetComponent<Grid>() is { } grid) { grid.Reposition(); grid.Enabled = true; }
        if (tr.GetComponent<Table>() is { } table) { table.Reposition(); table.Enabled = true; }
        if (tr.Parent is { } parent)
        {
            parent.GetComponent<ScrollView>()?.ResetPosition();
            SpringBack(parent.GetComponent<SpringPanel>());
        }
        tr.GetComponentInChildren<ScrollView>()?.ResetPosition();
        SpringBack(tr.GetComponentInChildren<SpringPanel>());
        tr.SetActive(false);
        tr.SetActive(true);
    }

    // A scroll view's own spring was just stopped by its reset; aiming it at where it was added could scroll
    // the list away from its start again.
    private static void SpringBack(SpringPanel? spring)
    {
        if (spring != null && spring.View.GetComponent<ScrollView>() == null) spring.ResetToStart();
    }

    /// <summary>Enables or disables a button: its touch area follows va, its look is normal or disabled.</summary>
    public static void SetButton(Button con, bool va)
    {
        con.TouchArea = va;
        con.SetState(va ? ButtonState.Normal : ButtonState.Disabled);
    }
}
