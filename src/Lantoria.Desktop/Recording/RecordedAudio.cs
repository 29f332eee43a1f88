using Lantoria.Desktop.Audio;

namespace Lantoria.Desktop.Recording;

/// <summary>
/// The app's sound output with a tap for the recorder: clips and streams play through the real (or silent)
/// output as before, and while a recording runs, what they play goes into it too, so a recording carries the
/// app's own sound (a spot's video, a dialogue) as the candidate heard it. Use it from the UI thread.
/// </summary>
public sealed class RecordedAudio(IAudioService output, FfmpegScreenRecorder recorder) : IAudioService
{
    public bool IsAvailable => output.IsAvailable;

    public ISoundClip LoadWav(Stream wav)
    {
        using var copy = new MemoryStream();
        wav.CopyTo(copy);
        var bytes = copy.ToArray();
        var info = WavInfo.Read(bytes);
        var clip = output.LoadWav(new MemoryStream(bytes, writable: false));
        var pcm = info.BitsPerSample == 16 ? DataOf(bytes, info) : [];
        return new TappedClip(clip, pcm, info, recorder);
    }

    public ISoundStream OpenStream(int sampleRate, int channels) =>
        new TappedStream(output.OpenStream(sampleRate, channels), sampleRate, channels, recorder);

    public void Dispose() => output.Dispose();

    /// <summary>The sound data of a WAVE file (the bytes after the "data" chunk header).</summary>
    private static byte[] DataOf(byte[] file, WavInfo info)
    {
        for (int at = 12; at + 8 <= file.Length;)
        {
            var size = (int)Math.Min(BitConverter.ToUInt32(file, at + 4), (uint)(file.Length - at - 8));
            if (file.AsSpan(at, 4).SequenceEqual("data"u8)) return file.AsSpan(at + 8, (int)Math.Min(size, info.DataLength)).ToArray();
            at += 8 + size + (size & 1);
        }
        return [];
    }

    private sealed class TappedClip(ISoundClip clip, byte[] pcm, WavInfo info, FfmpegScreenRecorder recorder) : ISoundClip
    {
        public TimeSpan Duration => clip.Duration;

        public void Play(float volume = 1f)
        {
            clip.Play(volume);
            if (pcm.Length > 0 && info.Channels is 1 or 2) recorder.AddProgramSound(pcm, info.SampleRate, info.Channels, volume);
        }

        public void Dispose() => clip.Dispose();
    }

    private sealed class TappedStream(ISoundStream stream, int sampleRate, int channels, FfmpegScreenRecorder recorder) : ISoundStream
    {
        public int PendingBuffers => stream.PendingBuffers;
        public bool IsPlaying => stream.IsPlaying;

        public void Submit(byte[] pcm, int offset, int count)
        {
            stream.Submit(pcm, offset, count);
            recorder.AddProgramSound(pcm.AsSpan(offset, count), sampleRate, channels);
        }

        public void Play() => stream.Play();
        public void Pause() => stream.Pause();
        public void Stop() => stream.Stop();
        public void Dispose() => stream.Dispose();
    }
}
