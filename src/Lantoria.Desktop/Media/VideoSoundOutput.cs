using System.Buffers;
using System.Runtime.InteropServices;
using Lantoria.Desktop.Audio;

namespace Lantoria.Desktop.Media;

/// <summary>
/// Carries a player's decoded sound (interleaved 16-bit stereo at 48 kHz, handed over on the decoder's thread) into
/// one of the app's sound streams. The stream is only touched on the UI thread: the decoder side queues samples and
/// commands, and one posted pump passes them on in order.
/// </summary>
internal sealed class VideoSoundOutput : IDisposable
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private readonly ISoundStream _stream;
    private readonly Action<Action> _postToUiThread;
    private readonly Queue<Item> _queue = new();
    private readonly Action _pump;
    private int _pumpPosted;
    private float _volume = 1;
    private bool _paused, _disposed;

    public VideoSoundOutput(IAudioService audio, Action<Action> postToUiThread)
    {
        _stream = audio.OpenStream(SampleRate, Channels);
        _postToUiThread = postToUiThread;
        _pump = Pump;
    }

    /// <summary>The gain the player asked for (its volume callback): 0 to 1, applied to the samples.</summary>
    public void SetVolume(float volume, bool mute) => Volatile.Write(ref _volume, mute ? 0f : Math.Clamp(volume, 0f, 1f));

    /// <summary>Decoder thread: <paramref name="frames"/> stereo sample frames at <paramref name="samples"/>.</summary>
    public unsafe void Write(nint samples, uint frames)
    {
        int bytes = checked((int)frames * Channels * 2);
        if (bytes == 0) return;
        var buffer = ArrayPool<byte>.Shared.Rent(bytes);
        var pcm = MemoryMarshal.Cast<byte, short>(buffer.AsSpan(0, bytes));
        new ReadOnlySpan<short>((void*)samples, pcm.Length).CopyTo(pcm);
        var gain = Volatile.Read(ref _volume);
        if (gain < 0.999f)
            for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(pcm[i] * gain);
        Enqueue(new Item(ItemKind.Samples, buffer, bytes));
    }

    public void Pause() => Enqueue(new Item(ItemKind.Pause, null, 0));
    public void Resume() => Enqueue(new Item(ItemKind.Resume, null, 0));

    /// <summary>Drops what is queued (a seek, a stop): the next samples start afresh.</summary>
    public void Flush() => Enqueue(new Item(ItemKind.Flush, null, 0));

    private void Enqueue(Item item)
    {
        lock (_queue)
        {
            if (_disposed) { Return(item); return; }
            _queue.Enqueue(item);
        }
        if (Interlocked.Exchange(ref _pumpPosted, 1) == 0) _postToUiThread(_pump);
    }

    /// <summary>UI thread: passes the queued samples and commands to the stream.</summary>
    public void Pump()
    {
        Volatile.Write(ref _pumpPosted, 0);
        while (true)
        {
            Item item;
            lock (_queue)
            {
                if (_disposed || !_queue.TryDequeue(out item)) return;
            }
            try
            {
                switch (item.Kind)
                {
                    case ItemKind.Samples:
                        _stream.Submit(item.Buffer!, 0, item.Count);
                        if (!_paused && !_stream.IsPlaying) _stream.Play();
                        break;
                    case ItemKind.Pause:
                        _paused = true;
                        _stream.Pause();
                        break;
                    case ItemKind.Resume:
                        _paused = false;
                        _stream.Play();
                        break;
                    case ItemKind.Flush:
                        _stream.Stop();
                        break;
                }
            }
            catch (ObjectDisposedException)
            {
                // The sound system went away first (the program is closing): the picture plays on without sound.
                lock (_queue) _disposed = true;
            }
            finally { Return(item); }
        }
    }

    public void Dispose()
    {
        lock (_queue)
        {
            if (_disposed) return;
            _disposed = true;
            while (_queue.TryDequeue(out var item)) Return(item);
        }
        _stream.Dispose();
    }

    private static void Return(Item item)
    {
        if (item.Buffer is not null) ArrayPool<byte>.Shared.Return(item.Buffer);
    }

    private enum ItemKind { Samples, Pause, Resume, Flush }

    private readonly record struct Item(ItemKind Kind, byte[]? Buffer, int Count);
}
