using System.Collections.Concurrent;
using System.Reflection;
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

    private readonly LiveList _frameLive = new();
    private readonly LiveList _fixedLive = new();
    private readonly Dictionary<Type, object> _services = new();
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
        InputDispatcher = new UiInput();
    }

    public ViewObject Root { get; }
    public MessageBus Bus { get; }
    public InputState Input { get; }
    public RandomSource Random { get; }
    /// <summary>Routes pointer, key and text input to widgets; a <see cref="UiInput"/> unless replaced.</summary>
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

    /// <summary>
    /// The window's close button was pressed: the app may cancel (to ask first, or to save) and quit later with
    /// <see cref="Quit"/>. With no handler, or none that cancels, the window closes.
    /// </summary>
    public event Action<CloseRequest>? CloseRequested;

    /// <summary>Asks the app whether the window may close now; true when nobody cancelled.</summary>
    public bool RequestClose()
    {
        var request = new CloseRequest();
        CloseRequested?.Invoke(request);
        return !request.Cancelled;
    }

    public void Quit()
    {
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    public ViewObject CreateView(string name, ViewObject? parent = null) => new(name, parent ?? Root);

    /// <summary>A per-world shared object of type T (widget registries and the like), created on first use.</summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s)) _services[typeof(T)] = s = new T();
        return (T)s;
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    internal void Register(Component c)
    {
        // Only components that override the per-frame or fixed-step callbacks are walked each frame,
        // so long lists of plain widgets cost nothing in the frame loop.
        var (frame, fixedStep) = LifecycleOverrides.Of(c.GetType());
        if (frame) _frameLive.Add(c);
        if (fixedStep) _fixedLive.Add(c);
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
            ForEachLive(_fixedLive, static c => c.RunFixed());
            RunStarts();
        }

        Time += deltaSeconds;
        ForEachLive(_frameLive, static c => c.RunFrame());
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

    private static void ForEachLive(LiveList list, Action<Component> act)
    {
        // Snapshot: components added during the pass start next frame; removed ones are skipped.
        var count = list.Items.Count;
        if (count == 0) return;
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        list.Items.CopyTo(snapshot);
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
        list.Compact();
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

/// <summary>A request to close the window; a handler that wants the window to stay calls <see cref="Cancel"/>.</summary>
public sealed class CloseRequest
{
    public bool Cancelled { get; private set; }
    public void Cancel() => Cancelled = true;
}

/// <summary>Components that are live and take part in one of the per-frame passes, in the order they became live.</summary>
internal sealed class LiveList
{
    private readonly HashSet<Component> _set = new();
    public List<Component> Items { get; } = new();

    public void Add(Component c)
    {
        if (_set.Add(c)) Items.Add(c);
    }

    public void Compact()
    {
        int dead = 0;
        foreach (var c in Items) if (!c.IsLive) dead++;
        if (dead == 0) return;
        Items.RemoveAll(c => { if (c.IsLive) return false; _set.Remove(c); return true; });
    }
}

internal static class LifecycleOverrides
{
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Fixed)> Cache = new();

    public static (bool Frame, bool Fixed) Of(Type type) => Cache.GetOrAdd(type, static t => (Overrides(t, "Frame"), Overrides(t, "FixedStep")));

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
