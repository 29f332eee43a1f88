namespace Lantoria.Engine.Widgets;

/// <summary>
/// An ordered list of handlers, each called with the widget that raised the event. Handlers may be added
/// with or without that argument; a handler added twice runs twice. Copies of a view get a copy of the list.
/// </summary>
public sealed class EventList<T>
{
    private readonly List<(Delegate Key, Action<T> Run)> _items = new();

    public EventList() { }
    public EventList(EventList<T> other) => _items.AddRange(other._items);

    public int Count => _items.Count;

    public void Add(Action handler) => _items.Add((handler, _ => handler()));
    public void Add(Action<T> handler) => _items.Add((handler, handler));

    /// <summary>Removes one registration of this handler (the last one added).</summary>
    public bool Remove(Delegate handler)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
            if (Equals(_items[i].Key, handler)) { _items.RemoveAt(i); return true; }
        return false;
    }

    public bool Contains(Delegate handler) => _items.Exists(i => Equals(i.Key, handler));
    public void Clear() => _items.Clear();

    /// <summary>Replaces every handler with this one.</summary>
    public void Set(Action handler) { _items.Clear(); Add(handler); }
    public void Set(Action<T> handler) { _items.Clear(); Add(handler); }

    public void Invoke(T sender)
    {
        if (_items.Count == 0) return;
        foreach (var (_, run) in _items.ToArray()) run(sender);
    }
}
