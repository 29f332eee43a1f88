using System.Numerics;

namespace Lantoria.Engine.Scene;

/// <summary>
/// A node of the scene graph. Positions are in design units, origin at the parent's centre, y pointing up.
/// </summary>
public sealed class ViewObject
{
    private readonly List<ViewObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _name;

    public ViewObject(string name, ViewObject? parent = null)
    {
        _name = name;
        if (parent != null) SetParent(parent);
    }

    internal ViewObject(SceneWorld world, string name)
    {
        _name = name;
        World = world;
        _activeInHierarchy = true;
    }

    public string Name { get => _name; set => _name = value; }
    public ViewObject? Parent { get; private set; }
    public SceneWorld? World { get; private set; }
    public IReadOnlyList<ViewObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public int ChildCount => _children.Count;
    /// <summary>Changes whenever a child is added, removed, reordered, shown, hidden or marked for destruction (layouts watch it).</summary>
    public int ChildrenVersion { get; private set; }

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    /// <summary>Size of the view's rectangle in local units (before scale).</summary>
    public Vector2 Size { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    public ViewObject GetChild(int index) => _children[index];
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Finds a descendant by a '/'-separated path of names. Objects awaiting destruction are skipped.</summary>
    public ViewObject? Find(string path)
    {
        ViewObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(part);
            if (current == null) return null;
        }
        return current;
    }

    public ViewObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (!c.DestroyPending && c._name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public ViewObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.DestroyPending) continue;
            if (c._name == name) return c;
            var hit = c.FindDeep(name);
            if (hit != null) return hit;
        }
        return null;
    }

    public string Path => Parent == null ? _name : Parent.Path + "/" + _name;

    public void SetParent(ViewObject? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("A view cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A view cannot move under its own descendant.");
        if (Parent != null) { Parent._children.Remove(this); Parent.ChildrenVersion++; }
        Parent = parent;
        if (parent != null)
        {
            parent.ChildrenVersion++;
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        AttachWorld(parent?.World);
        RefreshActive();
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.ChildrenVersion++;
    }

    private void AttachWorld(SceneWorld? world)
    {
        if (World == world) return;
        World = world;
        foreach (var c in _children) c.AttachWorld(world);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (Parent != null) Parent.ChildrenVersion++;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool now = !IsDestroyed && _activeSelf && World != null && (Parent == null ? World.Root == this : Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        // Parents are told before children on activation, children before parents on deactivation.
        if (now)
        {
            foreach (var comp in _components.ToArray()) comp.RefreshEnabledState();
            foreach (var c in _children.ToArray()) c.RefreshActive();
        }
        else
        {
            foreach (var c in _children.ToArray()) c.RefreshActive();
            foreach (var comp in _components.ToArray()) comp.RefreshEnabledState();
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.View != null) throw new InvalidOperationException("Component already attached.");
        _components.Add(component);
        component.Attach(this);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) yield return t;
    }

    /// <summary>First T on this object or any descendant, in tree order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            if (!includeInactive && !c.ActiveSelf) continue;
            var hit = c.GetComponentInChildren<T>(includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var v = this; v != null; v = v.Parent)
        {
            var hit = v.GetComponent<T>();
            if (hit != null) return hit;
        }
        return null;
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    /// <summary>Destroys this object and its subtree at the end of the current frame (at once when not in a world).</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyPending) return;
        if (World == null) { DestroyNow(); return; }
        DestroyPending = true;
        if (Parent != null) Parent.ChildrenVersion++;
        World.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var c in _children.ToArray()) c.DestroyNow();
        IsDestroyed = true;
        RefreshActiveForDestroy();
        foreach (var comp in _components.ToArray()) comp.DestroyNow();
        if (Parent != null) { Parent._children.Remove(this); Parent.ChildrenVersion++; }
        Parent = null;
        World = null;
    }

    private void RefreshActiveForDestroy()
    {
        if (!_activeInHierarchy) return;
        _activeInHierarchy = false;
        foreach (var comp in _components.ToArray()) comp.RefreshEnabledState();
    }

    /// <summary>A deep copy of this subtree; components are copied and their references remapped into the copy.</summary>
    public ViewObject Clone(ViewObject? parent = null)
    {
        var map = new CloneMap();
        var copy = CopyTree(this, map);
        foreach (var (_, clone) in map.ComponentPairs)
        {
            ReferenceRemap.Apply(clone, map);
            clone.RemapReferences(map);
        }
        AttachComponents(this, map);
        if (parent != null) copy.SetParent(parent);
        return copy;
    }

    private static ViewObject CopyTree(ViewObject from, CloneMap map)
    {
        var to = new ViewObject(from._name)
        {
            LocalPosition = from.LocalPosition, LocalScale = from.LocalScale, Size = from.Size, _activeSelf = from._activeSelf,
        };
        map.AddView(from, to);
        foreach (var comp in from._components)
        {
            if (comp.IsRemoved) continue;
            var clone = comp.CloneShallow();
            if (clone != null) map.AddComponent(comp, clone);
        }
        foreach (var c in from._children)
        {
            if (c.DestroyPending) continue;
            var cc = CopyTree(c, map);
            cc.Parent = to;
            to._children.Add(cc);
        }
        return to;
    }

    private static void AttachComponents(ViewObject from, CloneMap map)
    {
        var to = map.View(from)!;
        foreach (var comp in from._components)
            if (map.TryComponent(comp, out var clone)) to.AddComponent(clone);
        foreach (var c in from._children)
            if (!c.DestroyPending) AttachComponents(c, map);
    }

    public Vector3 WorldScale => Parent == null ? LocalScale : Parent.WorldScale * LocalScale;

    /// <summary>Centre of the view in world (design canvas) coordinates, y up, origin at the canvas centre.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            if (Parent == null) return LocalPosition;
            return Parent.WorldPosition + Parent.WorldScale * LocalPosition;
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            var ps = Parent.WorldScale;
            var d = value - Parent.WorldPosition;
            LocalPosition = new Vector3(ps.X == 0 ? 0 : d.X / ps.X, ps.Y == 0 ? 0 : d.Y / ps.Y, ps.Z == 0 ? 0 : d.Z / ps.Z);
        }
    }

    public Vector2 WorldSize
    {
        get { var s = WorldScale; return new Vector2(Size.X * s.X, Size.Y * s.Y); }
    }

    public override string ToString() => Path;
}
