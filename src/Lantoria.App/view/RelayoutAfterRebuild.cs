using System.Collections;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Views;

/// <summary>
/// Re-lays out a rebuilt list: hides the view for 0.2 s, shows it again, then removes itself. It removes itself
/// too when its own object is deactivated, so it must sit on an object outside the hidden view.
/// </summary>
public sealed class RelayoutAfterRebuild : AppComponent
{
    public const float HiddenSeconds = 0.2f;
    private bool _removing;

    public void Begin(ViewObject view)
    {
        for (var v = View; v != null; v = v.Parent)
            if (v == view) throw new InvalidOperationException("RelayoutAfterRebuild must not sit inside the view it hides.");
        StartRoutine(Run(view));
    }

    private IEnumerator Run(ViewObject view)
    {
        view.SetActive(false);
        yield return Wait.Seconds(HiddenSeconds);
        view.SetActive(true);
        RemoveSelf();
    }

    protected override void Deactivated() => RemoveSelf();

    private void RemoveSelf()
    {
        if (_removing || View.IsDestroyed) return;
        _removing = true;
        Remove();
    }
}
