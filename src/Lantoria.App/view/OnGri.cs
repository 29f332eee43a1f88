using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Views;

/// <summary>Enables the grid on its own object when <see cref="On"/> is called (from a layout event).</summary>
public sealed class OnGri : AppComponent
{
    public void On()
    {
        if (View.GetComponent<Grid>() is { } grid) grid.Enabled = true;
    }
}
