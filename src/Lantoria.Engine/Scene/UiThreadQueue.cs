namespace Lantoria.Engine.Scene;

/// <summary>Work handed to the UI thread from elsewhere (network completions, decoded pictures).</summary>
public sealed class UiThreadQueue
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _queue = new();
    private readonly SemaphoreSlim _signal = new(0);

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _signal.Release();
    }

    public int Drain()
    {
        int n = 0;
        while (_queue.TryDequeue(out var a)) { a(); n++; }
        return n;
    }

    public bool WaitForWork(TimeSpan timeout) => !_queue.IsEmpty || _signal.Wait(timeout);
}

