using System.Numerics;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tweens;

public enum Easing { Linear, EaseIn, EaseOut, EaseInOut, BackOut }
public enum TweenStyle { Once, Loop, PingPong }

public static class Ease
{
    public static float Apply(Easing easing, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return easing switch
        {
            Easing.EaseIn => t * t,
            Easing.EaseOut => 1 - (1 - t) * (1 - t),
            Easing.EaseInOut => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            Easing.BackOut => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
            _ => t,
        };
    }
}

/// <summary>
/// Animates a value from <c>From</c> to <c>To</c> over <see cref="Duration"/> seconds of game time while enabled.
/// A tween that plays once disables itself at the end and then runs its finished list.
/// </summary>
public abstract class Tween : Component
{
    private double _elapsed;
    private double _delayLeft;
    private bool _forward = true;

    public float Duration { get; set; } = 0.2f;
    public float Delay { get; set { field = value; _delayLeft = value; } }
    public Easing Easing { get; set; } = Easing.Linear;
    public TweenStyle Style { get; set; } = TweenStyle.Once;
    public EventList<Tween> OnFinished { get; private set; } = new();

    /// <summary>Progress from 0 (at From) to 1 (at To), before easing.</summary>
    public float Factor { get; private set; }
    public bool PlayingForward => _forward;

    /// <summary>Starts playing towards To (or back towards From) from where the tween stands.</summary>
    public void Play(bool forward = true)
    {
        _forward = forward;
        if (forward && Factor >= 1 || !forward && Factor <= 0) _elapsed = forward ? 0 : Duration;
        Enabled = true;
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Back to the start of the current direction and shows it at once.</summary>
    public void ResetToBeginning()
    {
        _elapsed = _forward ? 0 : Duration;
        _delayLeft = Delay;
        Sample(_forward ? 0 : 1);
    }

    /// <summary>Shows the value at a progress between 0 and 1.</summary>
    public void Sample(float factor)
    {
        Factor = Math.Clamp(factor, 0, 1);
        Apply(Ease.Apply(Easing, Factor));
    }

    protected abstract void Apply(float t);

    protected override void Frame()
    {
        float dt = World?.DeltaTime ?? 0;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 1e-6) return;
            dt = (float)-_delayLeft;
            _delayLeft = 0;
        }
        Step(dt);
    }

    private void Step(float dt)
    {
        if (Duration <= 0)
        {
            Sample(_forward ? 1 : 0);
            Finish();
            return;
        }
        _elapsed += _forward ? dt : -dt;
        bool ended = _forward ? _elapsed >= Duration - 1e-5 : _elapsed <= 1e-5;
        if (!ended) { Sample((float)(_elapsed / Duration)); return; }
        switch (Style)
        {
            case TweenStyle.Loop:
                _elapsed = _forward ? _elapsed - Duration : _elapsed + Duration;
                Sample((float)(_elapsed / Duration));
                break;
            case TweenStyle.PingPong:
                _forward = !_forward;
                _elapsed = _forward ? -_elapsed : 2 * Duration - _elapsed;
                Sample((float)(_elapsed / Duration));
                break;
            default:
                Sample(_forward ? 1 : 0);
                Finish();
                break;
        }
    }

    private void Finish()
    {
        Enabled = false;
        OnFinished.Invoke(this);
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (Tween)base.CloneShallow()!;
        copy.OnFinished = new EventList<Tween>(OnFinished);
        return copy;
    }

    /// <summary>Gets or adds a tween of type T on the view, starting from its current value, and plays it.</summary>
    protected static T Begin<T>(ViewObject view, float duration, Action<T> setup) where T : Tween, new()
    {
        var tween = view.GetComponent<T>() ?? view.AddComponent<T>();
        tween.Style = TweenStyle.Once;
        tween.Duration = duration;
        tween._forward = true;
        tween._elapsed = 0;
        tween.Delay = 0;
        tween.Factor = 0;
        setup(tween);
        if (duration <= 0) { tween.Sample(1); tween.Enabled = false; tween.OnFinished.Invoke(tween); return tween; }
        tween.Enabled = true;
        return tween;
    }
}

/// <summary>Moves the view's local position.</summary>
public sealed class TweenPosition : Tween
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    protected override void Apply(float t) => View.LocalPosition = Vector3.Lerp(From, To, t);

    /// <summary>From the current local position to the given one.</summary>
    public static TweenPosition Begin(ViewObject view, float duration, Vector3 to) =>
        Begin<TweenPosition>(view, duration, t => { t.From = view.LocalPosition; t.To = to; });
}

/// <summary>Scales the view.</summary>
public sealed class TweenScale : Tween
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;
    protected override void Apply(float t) => View.LocalScale = Vector3.Lerp(From, To, t);

    /// <summary>From the current local scale to the given one.</summary>
    public static TweenScale Begin(ViewObject view, float duration, Vector3 to) =>
        Begin<TweenScale>(view, duration, t => { t.From = view.LocalScale; t.To = to; });
}

/// <summary>Fades the widgets of the view (or an <see cref="AlphaGroup"/> on it, which fades its whole subtree).</summary>
public sealed class TweenAlpha : Tween
{
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;

    protected override void Apply(float t)
    {
        float a = From + (To - From) * t;
        var group = View.GetComponent<AlphaGroup>();
        if (group != null) { group.Alpha = a; return; }
        foreach (var w in View.GetComponents<Widget>()) w.Alpha = a;
    }

    public static TweenAlpha Begin(ViewObject view, float duration, float to)
    {
        float current = view.GetComponent<AlphaGroup>()?.Alpha ?? view.GetComponent<Widget>()?.Alpha ?? 1f;
        return Begin<TweenAlpha>(view, duration, t => { t.From = current; t.To = to; });
    }
}
