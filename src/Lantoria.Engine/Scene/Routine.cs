using System.Collections;

namespace Lantoria.Engine.Scene;

/// <summary>What a step routine yields. Yielding null waits one frame; yielding an IEnumerator or a Routine waits for it.</summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait EndOfFrame { get; } = new WaitEndOfFrame();
    public static Wait NextFrame { get; } = new WaitNextFrame();
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
}

internal sealed class WaitSeconds(float seconds) : Wait { public float Duration { get; } = seconds; }
internal sealed class WaitEndOfFrame : Wait { }
internal sealed class WaitNextFrame : Wait { }
internal sealed class WaitUntil(Func<bool> condition) : Wait { public Func<bool> Condition { get; } = condition; }

internal enum RoutineWake { Start, Frame, EndOfFrame }

/// <summary>A running step routine. Nested routines run inline on the same stack.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly Component _owner;
    private double _resumeAt = double.NegativeInfinity;
    private Func<bool>? _until;
    private Routine? _waitingFor;
    private bool _endOfFrame;
    private long _notBeforeFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        _owner = owner;
        _stack.Push(body);
    }

    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        _owner.ForgetRoutine(this);
    }

    internal void Advance(RoutineWake wake)
    {
        if (IsDone) return;
        var world = _owner.World;
        if (world == null) { Stop(); return; }
        if (wake != RoutineWake.Start)
        {
            if (_endOfFrame != (wake == RoutineWake.EndOfFrame)) return;
            if (world.FrameCount < _notBeforeFrame) return;
            if (world.Time < _resumeAt - 1e-5) return; // frame deltas are single-precision
            if (_until != null && !_until()) return;
            if (_waitingFor != null && !_waitingFor.IsDone) return;
        }
        _resumeAt = double.NegativeInfinity;
        _until = null;
        _waitingFor = null;
        _endOfFrame = false;
        _notBeforeFrame = 0;

        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch { Stop(); throw; }
            if (IsDone) return;
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                case WaitNextFrame:
                    _notBeforeFrame = world.FrameCount + 1;
                    return;
                case WaitSeconds ws:
                    _resumeAt = world.Time + ws.Duration;
                    _notBeforeFrame = world.FrameCount + 1;
                    return;
                case WaitEndOfFrame:
                    _endOfFrame = true;
                    return;
                case WaitUntil wu:
                    if (wu.Condition()) continue;
                    _until = wu.Condition;
                    return;
                case Routine r:
                    if (r.IsDone) continue;
                    _waitingFor = r;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    _notBeforeFrame = world.FrameCount + 1;
                    return;
            }
        }
        if (_stack.Count == 0) Stop();
    }
}
