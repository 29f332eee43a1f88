using Microsoft.Xna.Framework.Audio;

namespace Lantoria.Desktop.Audio;

/// <summary>Sound through MonoGame (OpenAL Soft). <see cref="Create"/> falls back to <see cref="SilentAudio"/> without a device.</summary>
public sealed class MonoGameAudio : IAudioService
{
    private MonoGameAudio() { }

    public bool IsAvailable => true;

    /// <summary>Opens the audio device; with none (or no OpenAL at all) logs one line and returns silence.</summary>
    public static IAudioService Create(Action<string> log)
    {
        try
        {
            SoundEffect.Initialize();
            return new MonoGameAudio();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                       or InvalidOperationException or EntryPointNotFoundException)
        {
            log($"Audio: no audio device, sound is off ({e.GetType().Name}: {e.Message})");
            return new SilentAudio();
        }
    }

    public ISoundClip LoadWav(Stream wav) => new Clip(SoundEffect.FromStream(wav));

    public ISoundStream OpenStream(int sampleRate, int channels) =>
        new PcmStream(new DynamicSoundEffectInstance(sampleRate, channels switch
        {
            1 => AudioChannels.Mono,
            2 => AudioChannels.Stereo,
            _ => throw new ArgumentOutOfRangeException(nameof(channels)),
        }));

    public void Dispose() { }

    private sealed class Clip(SoundEffect effect) : ISoundClip
    {
        public TimeSpan Duration => effect.Duration;
        public void Play(float volume = 1f) => effect.Play(Math.Clamp(volume, 0f, 1f), 0f, 0f);
        public void Dispose() => effect.Dispose();
    }

    private sealed class PcmStream(DynamicSoundEffectInstance instance) : ISoundStream
    {
        public int PendingBuffers => instance.PendingBufferCount;
        public bool IsPlaying => instance.State == SoundState.Playing;
        public void Submit(byte[] pcm, int offset, int count) => instance.SubmitBuffer(pcm, offset, count);
        public void Play() => instance.Play();
        public void Pause() => instance.Pause();
        public void Stop() => instance.Stop();
        public void Dispose() => instance.Dispose();
    }
}
