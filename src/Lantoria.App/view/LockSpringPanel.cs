using System.Numerics;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>
/// Holds a scroll panel at <see cref="PanelTarget"/>: while the grid on its own object is enabled, and once more
/// after each activation when the panel is not at the target's height.
/// </summary>
public sealed class LockSpringPanel : AppComponent
{
    /// <summary>Whether the lock runs at all (a per-instance layout value; distinct from the component's own enabled flag).</summary>
    public bool LockEnabled = true;
    public bool UIGridEnabled;
    /// <summary>A position check is pending.</summary>
    public bool temp = true;
    public SpringPanel? PanelTargetObj;
    public Vector3 PanelTarget;

    protected override void Activated()
    {
        temp = true;
        SetLockSpringPanel();
    }

    protected override void Frame()
    {
        if (!LockEnabled) return;
        if (View.GetComponent<Grid>() is { } grid) UIGridEnabled = grid.Enabled;
        if (PanelTargetObj == null) return;
        if (UIGridEnabled)
        {
            temp = true;
            SetLockSpringPanel();
        }
        if (temp && PanelTargetObj.View.WorldPosition.Y != PanelTarget.Y)
        {
            SetLockSpringPanel();
            temp = false;
        }
    }

    public void SetLockSpringPanel()
    {
        if (PanelTargetObj == null) return;
        PanelTargetObj.Target = PanelTarget;
        PanelTargetObj.Enabled = true;
    }
}
