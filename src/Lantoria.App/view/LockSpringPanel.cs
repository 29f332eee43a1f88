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
    public bool GridEnabled;
    /// <summary>A position check is pending.</summary>
    public bool CheckPending = true;
    public SpringPanel? Spring;
    public Vector3 PanelTarget;

    protected override void Activated()
    {
        CheckPending = true;
        Lock();
    }

    protected override void Frame()
    {
        if (!LockEnabled) return;
        if (View.GetComponent<Grid>() is { } grid) GridEnabled = grid.Enabled;
        if (Spring == null) return;
        if (GridEnabled)
        {
            CheckPending = true;
            Lock();
        }
        if (CheckPending && Spring.View.WorldPosition.Y != PanelTarget.Y)
        {
            Lock();
            CheckPending = false;
        }
    }

    public void Lock()
    {
        if (Spring == null) return;
        Spring.Target = PanelTarget;
        Spring.Enabled = true;
    }
}
