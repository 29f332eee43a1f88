using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Messaging;

/// <summary>One published message: who sent it, its kind name, its data and its delay in seconds.</summary>
public sealed record Message(object? Sender, string Kind, object? Data, float Delay);

/// <summary>
/// Publish/subscribe keyed by kind name. Delay 0 delivers synchronously inside <see cref="Publish"/>;
/// a positive delay delivers at the end of the first frame at or after that much game time.
/// </summary>
public sealed class MessageBus
{
    private readonly Dictionary<string, List<Action<Message>>> _listeners = new(StringComparer.Ordinal);
    private readonly List<(double due, Message msg)> _delayed = new();
    private readonly SceneWorld? _world;

    public MessageBus(SceneWorld? world = null) => _world = world;

    public void Subscribe(string kind, Action<Message> listener)
    {
        if (!_listeners.TryGetValue(kind, out var list)) _listeners[kind] = list = new();
        list.Add(listener);
    }

    /// <summary>Removes one registration of exactly this listener; others of the same kind stay.</summary>
    public bool Unsubscribe(string kind, Action<Message> listener) =>
        _listeners.TryGetValue(kind, out var list) && list.Remove(listener);

    public int ListenerCount(string kind) => _listeners.TryGetValue(kind, out var l) ? l.Count : 0;

    public void Publish(string kind, object? data = null, object? sender = null, float delay = 0f)
    {
        var msg = new Message(sender, kind, data, delay);
        if (delay > 0 && _world != null) { _delayed.Add((_world.Time + delay, msg)); return; }
        Deliver(msg);
    }

    private void Deliver(Message msg)
    {
        if (!_listeners.TryGetValue(msg.Kind, out var list) || list.Count == 0) return;
        foreach (var l in list.ToArray()) l(msg);
    }

    internal void DeliverDue()
    {
        if (_delayed.Count == 0 || _world == null) return;
        var now = _world.Time + 1e-5;
        var due = _delayed.Where(d => d.due <= now).ToList();
        if (due.Count == 0) return;
        _delayed.RemoveAll(d => d.due <= now);
        foreach (var (_, msg) in due) Deliver(msg);
    }
}
