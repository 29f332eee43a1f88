using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// Makes the view's rectangle catch the pointer without reacting (a modal backdrop, a card that must not let
/// taps through). Turn it off with <see cref="Component.Enabled"/>.
/// </summary>
public sealed class TouchArea : Component, IHitTarget
{
    public bool AcceptsHits => true;
}
