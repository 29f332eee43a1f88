using System.Numerics;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>Scrolls a view's scrolling container back to its rest position each time the view is shown.</summary>
public sealed class ScrollRestOnShow : AppComponent
{
    public SpringPanel? Spring;
    public Vector3 RestPosition;

    protected override void Activated()
    {
        if (Spring == null) return;
        Spring.Target = RestPosition;
        Spring.Enabled = true;
    }

    /// <summary>Puts a rest on a scroll window: it springs back to where it was built.</summary>
    public static ScrollRestOnShow Attach(ScrollView scroll)
    {
        var spring = scroll.View.GetComponent<SpringPanel>() ?? scroll.View.AddComponent(new SpringPanel { Target = scroll.Origin });
        spring.Enabled = false;
        return scroll.View.AddComponent(new ScrollRestOnShow { Spring = spring, RestPosition = scroll.Origin });
    }
}
