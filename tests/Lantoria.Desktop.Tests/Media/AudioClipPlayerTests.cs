using Lantoria.Desktop.Audio;
using Lantoria.Desktop.Media;
using Lantoria.Engine.Scene;
using Lantoria.Platform.Media;

namespace Lantoria.Desktop.Tests.Media;

/// <summary>The dialogue clip player on the manual clock, with the app's real dialogue clips.</summary>
public sealed class AudioClipPlayerTests : IDisposable
{
    private static readonly string Dialogues = Path.Combine(AppContext.BaseDirectory, "assets", "dialogues");
    private readonly ManualTime _time = new();
    private readonly UiThreadQueue _ui = new();
    private readonly MemoryLog _log = new();
    private readonly RecordingAudio _audio = new();
    private readonly IAudioClipPlayer _player;
    private int _finished;

    public AudioClipPlayerTests()
    {
        _player = new PcmAudioClipPlayer(_audio, _ui.Post, _log, _time);
        _player.Finished += () => _finished++;
    }

    public void Dispose() => _player.Dispose();

    private static string Clip(int n) => Path.Combine(Dialogues, $"dialogue{n}.wav");

    private void Run(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.02)
        {
            _time.Advance(TimeSpan.FromSeconds(0.02));
            _ui.Drain();
        }
    }

    private static byte[] SoundData(string wav)
    {
        var file = File.ReadAllBytes(wav);
        var info = WavInfo.Read(file);
        return file.AsSpan(info.DataOffset, (int)info.DataLength).ToArray();
    }

    [Fact]
    public void Plays_pauses_resumes_seeks_and_stops_on_the_clips_own_time()
    {
        Assert.True(_player.Load(Clip(1)));
        Assert.Equal(WavInfo.Read(File.ReadAllBytes(Clip(1))).Duration, _player.Duration);
        _player.Play();
        Run(1);
        Assert.Equal(1.0, _player.Position.TotalSeconds, 2);
        _player.Pause();
        Run(2);
        Assert.Equal(1.0, _player.Position.TotalSeconds, 2);
        Assert.False(_player.IsPlaying);
        _player.Play(); // on from the pause
        Run(0.5);
        Assert.Equal(1.5, _player.Position.TotalSeconds, 2);
        _player.Seek(TimeSpan.FromSeconds(30));
        Assert.True(_player.IsPlaying);
        Assert.Equal(30, _player.Position.TotalSeconds, 2);
        _player.Stop();
        Assert.Equal(TimeSpan.Zero, _player.Position);
        Assert.False(_player.IsPlaying);
        _player.Play(); // replay: from the start
        Run(0.2);
        Assert.Equal(0.2, _player.Position.TotalSeconds, 2);
    }

    [Fact]
    public void The_whole_clip_is_fed_once_in_order_and_the_end_is_reported_once()
    {
        var data = SoundData(Clip(6));
        Assert.True(_player.Load(Clip(6)));
        _player.Play();
        Run(_player.Duration.TotalSeconds + 0.5);
        Assert.Equal(1, _finished);
        Assert.False(_player.IsPlaying);
        Assert.Equal(_player.Duration, _player.Position);
        Assert.Equal(data, _audio.Submitted.ToArray()); // no header bytes played, nothing twice, nothing left out
        Assert.True(_audio.Played);

        _audio.Submitted.SetLength(0);
        _player.Play(); // after the end it starts again
        Run(0.1);
        Assert.Equal(data.AsSpan(0, (int)_audio.Submitted.Length).ToArray(), _audio.Submitted.ToArray());
    }

    [Fact]
    public void A_seek_feeds_from_its_place_and_the_volume_scales_the_samples()
    {
        var data = SoundData(Clip(2));
        Assert.True(_player.Load(Clip(2)));
        _player.Volume = 0.5f;
        _player.Seek(TimeSpan.FromSeconds(10));
        _player.Play();
        Run(0.1);
        var fed = _audio.Submitted.ToArray();
        Assert.NotEmpty(fed);
        var from = 10 * 11025 * 2;
        for (int i = 0; i + 1 < fed.Length; i += 2)
        {
            var original = BitConverter.ToInt16(data, from + i);
            Assert.Equal((short)(original * 0.5f), BitConverter.ToInt16(fed, i));
        }
        Assert.InRange(fed.Length, 11025 * 2 / 5, 11025 * 2 / 2); // fed about 0.2 s ahead, not the whole clip
    }

    public static TheoryData<string, byte[]> Unplayable => new()
    {
        { "missing", [] },
        { "not a wave", "plain text, not sound"u8.ToArray() },
        { "8-bit", EightBitWave() },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_clip_that_cannot_be_played_leaves_no_clip_and_says_why(string kind, byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), $"lantoria-clip-{Guid.NewGuid():N}.wav");
        if (kind != "missing") File.WriteAllBytes(path, bytes);
        try
        {
            Assert.True(_player.Load(Clip(3)));
            Assert.False(_player.Load(path));
            Assert.False(_player.HasClip);
            _player.Play();
            Run(0.1);
            Assert.False(_player.IsPlaying);
            Assert.Contains(_log.Recent(), l => l.Text.Contains(path));
        }
        finally { File.Delete(path); }
    }

    private static byte[] EightBitWave()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + 100); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(100); w.Write(new byte[100]);
        return ms.ToArray();
    }

    /// <summary>Keeps what is submitted, to check the bytes that would be heard.</summary>
    private sealed class RecordingAudio : IAudioService
    {
        public MemoryStream Submitted { get; } = new();
        public bool Played { get; private set; }
        public bool IsAvailable => true;
        public ISoundClip LoadWav(System.IO.Stream wav) => throw new NotSupportedException();
        public ISoundStream OpenStream(int sampleRate, int channels) => new Recorder(this);
        public void Dispose() { }

        private sealed class Recorder(RecordingAudio audio) : ISoundStream
        {
            public void Submit(byte[] pcm, int offset, int count) => audio.Submitted.Write(pcm, offset, count);
            public int PendingBuffers => 0;
            public bool IsPlaying { get; private set; }
            public void Play() { IsPlaying = true; audio.Played = true; }
            public void Pause() => IsPlaying = false;
            public void Stop() => IsPlaying = false;
            public void Dispose() { }
        }
    }
}
