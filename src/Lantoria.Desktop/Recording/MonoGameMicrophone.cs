using Lantoria.Platform;
using Lantoria.Platform.Recording;
using Microsoft.Xna.Framework.Audio;
using XnaMicrophone = Microsoft.Xna.Framework.Audio.Microphone;

namespace Lantoria.Desktop.Recording;

/// <summary>
/// The default capture device through MonoGame's Microphone (OpenAL capture: 16-bit mono). MonoGame polls it in
/// the game loop, so blocks arrive on the UI thread. With no device (or no sound system) it reports
/// unavailable and says so once in the log.
/// </summary>
public sealed class MonoGameMicrophone : IMicrophone
{
    private readonly XnaMicrophone? _device;
    private byte[] _buffer = [];

    private MonoGameMicrophone(XnaMicrophone? device, string description)
    {
        _device = device;
        Description = description;
        if (device == null) return;
        device.BufferDuration = TimeSpan.FromMilliseconds(100);
        device.BufferReady += OnBufferReady;
    }

    /// <summary>Looks for the default microphone; call after the sound system is up (MonoGameAudio.Create).</summary>
    public static MonoGameMicrophone Open(ILog log)
    {
        XnaMicrophone? device = null;
        string reason;
        try
        {
            device = XnaMicrophone.Default;
            reason = device != null ? device.Name : "no capture device";
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or DllNotFoundException or TypeInitializationException
                                       or InvalidOperationException or EntryPointNotFoundException or NoAudioHardwareException)
        {
            reason = $"{e.GetType().Name}: {e.Message}";
        }
        if (device == null) log.Debug($"Microphone: none found ({reason}); recordings have silent sound");
        else log.Debug($"Microphone: {device.Name}, {device.SampleRate} Hz");
        return new MonoGameMicrophone(device, reason);
    }

    public bool IsAvailable => _device != null;
    public string Description { get; }
    public int SampleRate => _device?.SampleRate ?? 0;
    public int Channels => 1;
    public bool IsCapturing => _device?.State == MicrophoneState.Started;
    public float InputLevel { get; private set; }
    public event PcmBlockHandler? BlockCaptured;

    public void Start()
    {
        if (_device == null || IsCapturing) return;
        try { _device.Start(); }
        catch (NoMicrophoneConnectedException) { InputLevel = 0; }
    }

    public void Stop()
    {
        if (_device == null || !IsCapturing) return;
        _device.Stop();
        InputLevel = 0;
    }

    private void OnBufferReady(object? sender, EventArgs e)
    {
        var device = _device!;
        var size = device.GetSampleSizeInBytes(device.BufferDuration);
        if (_buffer.Length < size) _buffer = new byte[size];
        int got = device.GetData(_buffer, 0, size);
        if (got <= 0) return;
        var pcm = _buffer.AsSpan(0, got);
        InputLevel = PeakLevel(pcm);
        BlockCaptured?.Invoke(pcm);
    }

    /// <summary>The block's peak as a fraction of full scale.</summary>
    public static float PeakLevel(ReadOnlySpan<byte> pcm16)
    {
        int peak = 0;
        for (int i = 0; i + 1 < pcm16.Length; i += 2)
            peak = Math.Max(peak, Math.Abs((int)(short)(pcm16[i] | pcm16[i + 1] << 8)));
        return Math.Min(1f, peak / 32767f);
    }

    public void Dispose()
    {
        if (_device == null) return;
        _device.BufferReady -= OnBufferReady;
        Stop();
    }
}
