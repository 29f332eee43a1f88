using Lantoria.Engine.Input;
using Lantoria.Engine.Messaging;

namespace Lantoria.Engine.Scene;

/// <summary>
/// The scene: a root view, the frame loop and the services components reach through it.
/// One frame = first runs, fixed steps of 0.02 s for the accumulated time, frame updates, routines,
/// (drawing by the host), end-of-frame routines, delayed messages, deferred destruction.
/// </summary>
public sealed class SceneWorld
{
    public const double FixedDelta = 0.02;

    private readonly List<Component> _live = new();
    private readonly HashSet<Component> _liveSet = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Routine> _routines = new();
    private readonly List<ViewObject> _destroyQueue = new();
    private double _fixedAccumulator;

    public SceneWorld(RandomSource? random = null)
    {
        Random = random ?? new RandomSource();
        Bus = new MessageBus(this);
        Input = new InputState();
        Root = new ViewObject(this, "Root");
    }

    public ViewObject Root { get; }
    public MessageBus Bus { get; }
    public InputState Input { get; }
    public RandomSource Random { get; }
    public IInputDispatcher? InputDispatcher { get; set; }
    /// <summary>Work posted from other threads; drained at the start of every frame.</summary>
    public UiThreadQueue UiThread { get; } = new();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    /// <summary>Text measuring for layout; the host sets the real one.</summary>
    public Drawing.IFontService Fonts { get; set; } = new Drawing.FixedFontService();
    /// <summary>Turns encoded picture bytes into textures; the host sets the real one.</summary>
    public Drawing.ITextureFactory? Textures { get; set; }

    /// <summary>Seconds of game time since the world was created.</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;

    /// <summary>The world of the running app; the desktop host and tests set it.</summary>
    public static SceneWorld? Current { get; set; }

    public void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    public ViewObject CreateView(string name, ViewObject? parent = null) => new(name, parent ?? Root);

    internal void QueueStart(Component c) => _startQueue.Add(c);

    internal void Register(Component c)
    {
        if (_liveSet.Add(c)) _live.Add(c);
    }

    internal void AddRoutine(Routine r) => _routines.Add(r);
    internal void QueueDestroy(ViewObject v) => _destroyQueue.Add(v);

    /// <summary>Runs the update half of one frame; call <see cref="EndFrame"/> after drawing.</summary>
    public void BeginFrame(float deltaSeconds)
    {
        FrameCount++;
        DeltaTime = deltaSeconds;
        UiThread.Drain();
        RunStarts();
        InputDispatcher?.Dispatch(this, Input);
        RunStarts();

        _fixedAccumulator += deltaSeconds;
        while (_fixedAccumulator >= FixedDelta - 1e-6)
        {
            // Frame deltas are single-precision; absorb their rounding so 0.02 s frames give exactly one step each.
            _fixedAccumulator = Math.Max(0, _fixedAccumulator - FixedDelta);
            ForEachLive(c => c.RunFixed());
            RunStarts();
        }

        Time += deltaSeconds;
        ForEachLive(c => c.RunFrame());
        RunRoutines(RoutineWake.Frame);
        RunStarts();
    }

    public void EndFrame()
    {
        RunRoutines(RoutineWake.EndOfFrame);
        Bus.DeliverDue();
        FlushDestroyed();
        Input.EndFrame();
    }

    /// <summary>A whole frame without drawing.</summary>
    public void Tick(float deltaSeconds)
    {
        BeginFrame(deltaSeconds);
        EndFrame();
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch) c.RunFirst();
        }
    }

    private void ForEachLive(Action<Component> act)
    {
        // Snapshot: components added during the pass start next frame; removed ones are skipped.
        var count = _live.Count;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        _live.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.IsLive && c.StartDone) act(c);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
        Compact();
    }

    private void Compact()
    {
        if (_live.Count == 0) return;
        int dead = 0;
        foreach (var c in _live) if (!c.IsLive) dead++;
        if (dead == 0) return;
        _live.RemoveAll(c => { if (c.IsLive) return false; _liveSet.Remove(c); return true; });
    }

    private void RunRoutines(RoutineWake wake)
    {
        var batch = _routines.ToArray();
        foreach (var r in batch) r.Advance(wake);
        _routines.RemoveAll(r => r.IsDone);
    }

    private void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var v in batch) v.DestroyNow();
        }
    }
}
