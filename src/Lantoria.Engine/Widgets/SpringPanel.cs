using System.Numerics;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// Moves its view's local position towards <see cref="Target"/> each frame, closing the gap exponentially
/// (by 1 − e^(−strength·dt)); on arrival it snaps, disables itself and runs its finished list.
/// On a scroll view this scrolls the content while the clip window stays put.
/// </summary>
public sealed class SpringPanel : Component
{
    private bool _startKnown;
    private Vector3 _start;

    public Vector3 Target { get; set; }
    public float Strength { get; set; } = 10f;
    /// <summary>Distance under which it counts as arrived.</summary>
    public float ArriveDistance { get; set; } = 0.5f;
    public EventList<SpringPanel> OnFinished { get; private set; } = new();

    /// <summary>The view's local position when the spring was added: where <see cref="ResetToStart"/> sends it.</summary>
    public Vector3 StartTarget
    {
        get => _startKnown ? _start : View?.LocalPosition ?? Vector3.Zero;
        set { _start = value; _startKnown = true; }
    }

    protected override void Created()
    {
        if (!_startKnown) StartTarget = View.LocalPosition;
        if (Target == default) Target = View.LocalPosition;
    }

    /// <summary>Gets or adds the spring on the view, aims it and enables it.</summary>
    public static SpringPanel Begin(ViewObject view, Vector3 target, float? strength = null)
    {
        var sp = view.GetComponent<SpringPanel>() ?? view.AddComponent(new SpringPanel { Target = target });
        sp.Target = target;
        if (strength is { } s) sp.Strength = s;
        sp.Enabled = true;
        return sp;
    }

    public void ResetToStart() => Begin(View, StartTarget);

    protected override void Frame()
    {
        float dt = World?.DeltaTime ?? 0;
        var pos = View.LocalPosition;
        var next = Target + (pos - Target) * MathF.Exp(-Strength * dt);
        if (Vector3.Distance(next, Target) <= ArriveDistance)
        {
            View.LocalPosition = Target;
            Enabled = false;
            OnFinished.Invoke(this);
            return;
        }
        View.LocalPosition = next;
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (SpringPanel)base.CloneShallow()!;
        copy.OnFinished = new EventList<SpringPanel>(OnFinished);
        return copy;
    }
}
