using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>Marks a view as a body that trigger zones notice when its rectangle overlaps theirs.</summary>
public sealed class TriggerBody : Component
{
    protected override void Activated() => World?.Service<TriggerBodies>().Add(this);
}

/// <summary>The bodies of a world that may enter trigger zones.</summary>
public sealed class TriggerBodies
{
    private readonly List<TriggerBody> _bodies = new();

    internal void Add(TriggerBody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }

    internal List<TriggerBody> Live()
    {
        _bodies.RemoveAll(b => b.View == null || b.View.IsDestroyed || b.World == null);
        return _bodies.Where(b => b.IsLive).ToList();
    }
}

/// <summary>
/// Raises enter when the rectangle of a view carrying a <see cref="TriggerBody"/> starts overlapping this
/// view's rectangle, and exit when it stops (or the body is hidden or destroyed). Checked every frame.
/// </summary>
public sealed class TriggerZone : Component
{
    private readonly HashSet<ViewObject> _inside = new();

    public EventList<ViewObject> OnEnter { get; private set; } = new();
    public EventList<ViewObject> OnExit { get; private set; } = new();
    public IReadOnlyCollection<ViewObject> Inside => _inside;

    protected override void Frame() => Check();

    /// <summary>Compares the overlaps now and raises the changes.</summary>
    public void Check()
    {
        if (World == null) return;
        var zone = SceneRenderer.CanvasRect(View);
        var now = new HashSet<ViewObject>();
        foreach (var body in World.Service<TriggerBodies>().Live())
        {
            if (body.View == View) continue;
            if (SceneRenderer.CanvasRect(body.View).Intersects(zone)) now.Add(body.View);
        }
        foreach (var gone in _inside.Where(v => !now.Contains(v)).ToList())
        {
            _inside.Remove(gone);
            OnExit.Invoke(gone);
        }
        foreach (var v in now)
            if (_inside.Add(v)) OnEnter.Invoke(v);
    }

    protected override void Deactivated()
    {
        foreach (var v in _inside.ToList()) { _inside.Remove(v); OnExit.Invoke(v); }
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (TriggerZone)base.CloneShallow()!;
        copy.OnEnter = new EventList<ViewObject>(OnEnter);
        copy.OnExit = new EventList<ViewObject>(OnExit);
        copy._inside.Clear();
        return copy;
    }
}
