using Lantoria.Desktop.Audio;
using Lantoria.Desktop.Media;
using Lantoria.Platform.Media;

namespace Lantoria.Desktop.Tests.Media;

/// <summary>
/// The player's sound as libvlc hands it over (S16N, 48 kHz, stereo): the real libvlc and the real file, with a sound
/// output that keeps the samples, which the null OpenAL device cannot give back.
/// </summary>
[Collection(MediaCollection.Name)]
public sealed class VideoSoundTests(MediaFixture media)
{
    [Fact]
    public void The_volume_scales_the_samples_and_a_pause_pauses_the_stream()
    {
        var audio = new SampleRecorder();
        using var service = new LibVlcMediaService(audio, media.UiThread.Post, media.Log, device: null);
        using var player = service.CreateVideoPlayer();
        player.Open(media.ThreeColours);
        Assert.True(media.RunUntil(() => player.IsPlaying && player.Time > TimeSpan.FromSeconds(1)));
        Assert.Equal((48000, 2), audio.Format);
        var loud = audio.TakeRms(out var sameChannels);
        Assert.True(loud > 1000, $"rms {loud}");
        Assert.True(sameChannels, "the mono tone comes on both channels");

        player.Volume = 0.25f;
        media.RunFor(0.6);
        audio.TakeRms(out _); // what was decoded before the change
        media.RunFor(0.6);
        var quiet = audio.TakeRms(out _);
        Assert.InRange(quiet / loud, 0.2, 0.3); // linear, as set

        player.Pause();
        Assert.True(media.RunUntil(() => !audio.Playing, seconds: 30), "the stream was not paused");
        player.Play();
        Assert.True(media.RunUntil(() => audio.Playing, seconds: 30), "the stream did not resume");
    }

    private sealed class SampleRecorder : IAudioService
    {
        private readonly List<short> _samples = [];
        public (int Rate, int Channels) Format { get; private set; }
        public bool Playing { get; private set; }
        public bool IsAvailable => true;
        public ISoundClip LoadWav(Stream wav) => throw new NotSupportedException();
        public void Dispose() { }

        public ISoundStream OpenStream(int sampleRate, int channels)
        {
            Format = (sampleRate, channels);
            return new Recorder(this);
        }

        /// <summary>Root mean square of the samples since the last call.</summary>
        public double TakeRms(out bool sameChannels)
        {
            sameChannels = true;
            double sum = 0;
            for (int i = 0; i + 1 < _samples.Count; i += 2)
            {
                sum += (double)_samples[i] * _samples[i];
                if (Math.Abs(_samples[i] - _samples[i + 1]) > 2) sameChannels = false;
            }
            var rms = _samples.Count == 0 ? 0 : Math.Sqrt(sum / (_samples.Count / 2));
            _samples.Clear();
            return rms;
        }

        private sealed class Recorder(SampleRecorder owner) : ISoundStream
        {
            public void Submit(byte[] pcm, int offset, int count)
            {
                for (int i = offset; i + 1 < offset + count; i += 2) owner._samples.Add(BitConverter.ToInt16(pcm, i));
            }
            public int PendingBuffers => 0;
            public bool IsPlaying => owner.Playing;
            public void Play() => owner.Playing = true;
            public void Pause() => owner.Playing = false;
            public void Stop() => owner.Playing = false;
            public void Dispose() { }
        }
    }
}
