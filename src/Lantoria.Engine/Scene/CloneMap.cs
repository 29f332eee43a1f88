namespace Lantoria.Engine.Scene;

/// <summary>Source-to-copy lookup used while a subtree is cloned.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<ViewObject, ViewObject> _views = new();
    private readonly Dictionary<Component, Component> _components = new();

    internal void AddView(ViewObject from, ViewObject to) => _views[from] = to;
    internal void AddComponent(Component from, Component to) => _components[from] = to;
    internal IEnumerable<KeyValuePair<Component, Component>> ComponentPairs => _components;
    internal bool TryComponent(Component from, out Component to) => _components.TryGetValue(from, out to!);

    /// <summary>The copy of a view inside the cloned subtree, or the view itself when it lies outside.</summary>
    public ViewObject? View(ViewObject? v) => v != null && _views.TryGetValue(v, out var c) ? c : v;

    /// <summary>The copy of a component inside the cloned subtree, or the component itself when it lies outside.</summary>
    public T? Of<T>(T? comp) where T : Component => comp != null && _components.TryGetValue(comp, out var c) ? (T)c : comp;
}
