using System.Collections;

namespace Lantoria.Engine.Scene;

/// <summary>
/// Behaviour attached to a view. Lifecycle: <see cref="Created"/> when attached; <see cref="Activated"/> and
/// <see cref="Deactivated"/> whenever it starts or stops being live (enabled and active in hierarchy);
/// <see cref="FirstRun"/> before the first frame update after it first becomes live; <see cref="Frame"/> each
/// frame and <see cref="FixedStep"/> each 0.02 s step while live; <see cref="Destroyed"/> once at the end.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _live;
    private List<Routine> _routines = new();

    public ViewObject View { get; private set; } = null!;
    public SceneWorld? World => View?.World;
    internal bool IsRemoved { get; private set; }
    internal bool StartDone { get; set; }
    internal bool StartQueued { get; set; }
    public bool IsLive => _live;

    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; RefreshEnabledState(); }
    }

    protected virtual void Created() { }
    protected virtual void FirstRun() { }
    protected virtual void Activated() { }
    protected virtual void Deactivated() { }
    protected virtual void Frame() { }
    protected virtual void FixedStep() { }
    protected virtual void Destroyed() { }

    internal void Attach(ViewObject view)
    {
        View = view;
        Created();
        RefreshEnabledState();
    }

    internal void RefreshEnabledState()
    {
        bool live = !IsRemoved && _enabled && View != null && View.ActiveInHierarchy;
        if (live == _live) return;
        _live = live;
        if (live)
        {
            if (!StartDone && !StartQueued) { StartQueued = true; View!.World?.QueueStart(this); }
            View!.World?.Register(this);
            Activated();
        }
        else
        {
            StopAllRoutines();
            Deactivated();
        }
    }

    internal void RunFirst()
    {
        StartQueued = false;
        if (StartDone || !_live) return;
        StartDone = true;
        FirstRun();
    }

    internal void RunFrame() => Frame();
    internal void RunFixed() => FixedStep();

    /// <summary>Removes this component from its view (like destroying it).</summary>
    public void Remove() => DestroyNow();

    internal void DestroyNow()
    {
        if (IsRemoved) return;
        if (_live) { _live = false; StopAllRoutines(); Deactivated(); }
        IsRemoved = true;
        Destroyed();
        View?.DetachComponent(this);
    }

    /// <summary>Starts a step routine; it resumes in the frame loop and stops when this component stops being live.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (!_live || World == null) { r.Stop(); return r; }
        _routines.Add(r);
        World.AddRoutine(r);
        r.Advance(RoutineWake.Start);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => _routines.Remove(r);

    /// <summary>Copy for <see cref="ViewObject.Clone"/>. Return null to leave this component out of copies.</summary>
    protected internal virtual Component? CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.View = null!;
        copy._live = false;
        copy.IsRemoved = false;
        copy.StartDone = false;
        copy.StartQueued = false;
        copy._routines = new List<Routine>();
        return copy;
    }

    /// <summary>After cloning and after <see cref="ReferenceRemap"/> has remapped the fields: anything else a copy must not share.</summary>
    protected internal virtual void RemapReferences(CloneMap map) { }
}
