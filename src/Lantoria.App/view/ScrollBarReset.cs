using System.Collections;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>Resets a scroll bar after its list was rebuilt: value 0.2, then after 0.4 s value 0 and full bar size; then removes itself.</summary>
public sealed class ScrollBarReset : AppComponent
{
    public const float SettleSeconds = 0.4f;

    public void Begin(ScrollBar bar) => StartRoutine(Run(bar));

    private IEnumerator Run(ScrollBar bar)
    {
        bar.Value = 0.2f;
        yield return Wait.Seconds(SettleSeconds);
        bar.Value = 0;
        bar.BarSize = 1;
        Remove();
    }
}
