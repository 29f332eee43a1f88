using Lantoria.Platform.Media;

namespace Lantoria.Desktop.Tests.Media;

// Alone, after the window tests: MonoGame updates every playing sound stream of the process from a window's game
// loop, and these tests drive their streams from the test thread, so the two raced (a stream's buffer queue emptied
// under the loop and the window died).
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MediaCollection : ICollectionFixture<MediaFixture>
{
    public const string Name = "media";
}

/// <summary>The libvlc player with real files, a real exam server and the real sound path.</summary>
[Collection(MediaCollection.Name)]
public sealed class VideoPlayerTests(MediaFixture media) : IDisposable
{
    private readonly IVideoPlayer _player = media.Media.CreateVideoPlayer();
    private readonly List<VideoPlayerEvent> _events = [];
    private long _seen;

    public void Dispose() => _player.Dispose();

    private void Listen() => _player.EventRaised += e => _events.Add(e);

    /// <summary>The dominant colour of the newest frame newer than the last one looked at, from its centre pixel.</summary>
    private string? NextFrameColour()
    {
        string? colour = null;
        _player.Frames.TryReadLatest(_seen, (in VideoFrame f) =>
        {
            _seen = f.Number;
            var at = (f.Height / 2 * f.Width + f.Width / 2) * 4;
            byte b = f.Pixels[at], g = f.Pixels[at + 1], r = f.Pixels[at + 2], a = f.Pixels[at + 3];
            Assert.Equal(255, a);
            colour = r > 200 && g < 60 && b < 60 ? "red" : g > 200 && r < 60 && b < 60 ? "green" : b > 200 && r < 60 && g < 60 ? "blue" : $"{r},{g},{b}";
        });
        return colour;
    }

    private bool WaitForColour(string colour, double seconds = 5)
    {
        string? last = null;
        return media.RunUntil(() => (last = NextFrameColour() ?? last) == colour, seconds);
    }

    [Fact]
    public void A_video_shows_its_first_frame_runs_seeks_pauses_and_ends()
    {
        Listen();
        _player.Open(media.ThreeColours);

        Assert.True(WaitForColour("red"), "no first frame");
        VideoFrame first = default;
        _player.Frames.TryReadLatest(0, (in VideoFrame f) => first = f);
        Assert.Equal((1280, 720), (first.Width, first.Height)); // the track's size, not the decoder's padded 1280 x 738
        Assert.True(media.RunUntil(() => _player.HasMediaInfo && _player.Time > TimeSpan.FromSeconds(0.5)), "time does not advance");
        Assert.True(_player.IsPlaying);
        Assert.Equal(6, _player.Timeline.Length.TotalSeconds, 0.2);

        _player.Seek(TimeSpan.FromSeconds(4.5));
        Assert.InRange(_player.Time.TotalSeconds, 4.5, 4.6); // the slider follows at once
        Assert.True(WaitForColour("blue"), "the seek did not land in the blue part");
        Assert.InRange(_player.Time.TotalSeconds, 4.3, 5.5);

        _player.Pause();
        Assert.False(_player.IsPlaying);
        Assert.True(media.RunUntil(() => _events.Any(e => e.Kind == VideoPlayerEventKind.Paused)));
        media.RunFor(0.1);
        Assert.Equal("blue", NextFrameColour() ?? "blue");
        var held = (_player.Frames.FrameCount, _player.Time);
        media.RunFor(0.5);
        Assert.Equal(held, (_player.Frames.FrameCount, _player.Time)); // the still picture is not handed out again
        Assert.Equal(VideoPlayerState.Paused, _player.State);
        Assert.Null(NextFrameColour());

        _player.Play();
        Assert.True(media.RunUntil(() => _events.Any(e => e.Kind == VideoPlayerEventKind.EndReached)), "no end");
        Assert.Equal(VideoPlayerState.Ended, _player.State);
        Assert.Equal(_player.Timeline.Length, _player.Time);
        var kinds = _events.Select(e => e.Kind).ToList();
        Assert.True(kinds.IndexOf(VideoPlayerEventKind.Opening) < kinds.IndexOf(VideoPlayerEventKind.Playing));
        Assert.Contains(VideoPlayerEventKind.LengthChanged, kinds);
        Assert.DoesNotContain(VideoPlayerEventKind.EncounteredError, kinds);

        // Play after the end starts again from the beginning.
        _player.Play();
        Assert.True(WaitForColour("red"), "no restart after the end");
        Assert.True(_player.Time < TimeSpan.FromSeconds(2));
    }

    public static TheoryData<string> Failures => new() { "404", "random bytes", "missing file", "refused" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_media_that_cannot_play_ends_in_the_error_state_and_the_player_plays_on(string failure)
    {
        Listen();
        var address = failure switch
        {
            "404" => media.Server.BaseAddress.ToString().TrimEnd('/') + "//Files//教学视频/没有这个视频.mp4",
            "random bytes" => media.RandomBytes,
            "missing file" => Path.Combine(media.Folder, "gone.mp4"),
            "refused" => "http://127.0.0.1:9/video.mp4",
            _ => throw new ArgumentException(failure),
        };
        _player.Open(address);
        Assert.True(media.RunUntil(() => _player.State == VideoPlayerState.Error, 2), $"state {_player.State} after 2 s");
        Assert.Contains(_events, e => e.Kind == VideoPlayerEventKind.EncounteredError);
        Assert.DoesNotContain(_events, e => e.Kind == VideoPlayerEventKind.EndReached); // random bytes end as a failure
        Assert.Null(_player.Picture);
        Assert.False(_player.IsPlaying);

        _player.Open(media.Short);
        Assert.True(media.RunUntil(() => _player.IsPlaying && _player.Frames.FrameCount > 0), "the player is stuck after a failure");
    }

    [Fact]
    public void A_video_opened_at_a_resume_point_starts_there()
    {
        _player.Open(media.ThreeColours, TimeSpan.FromSeconds(4.5));
        Assert.InRange(_player.Time.TotalSeconds, 4.5, 4.5); // the slider shows the resume point before the first frame
        string? first = null;
        Assert.True(media.RunUntil(() => (first ??= NextFrameColour()) is not null), "no first frame");
        Assert.Equal("blue", first); // no red frame from the beginning on the way
        Assert.True(media.RunUntil(() => _player.HasMediaInfo));
        Assert.InRange(_player.Time.TotalSeconds, 4.4, 5.5);
    }

    [Fact]
    public void Opening_another_video_shows_none_of_the_first_ones_frames()
    {
        _player.Open(media.ThreeColours);
        Assert.True(WaitForColour("red"));
        _player.Open(media.ThreeColours, TimeSpan.FromSeconds(4.5));
        var colours = new List<string>();
        Assert.True(media.RunUntil(() =>
        {
            if (NextFrameColour() is { } c) colours.Add(c);
            return colours.Count >= 5;
        }), "too few frames");
        Assert.All(colours, c => Assert.Equal("blue", c));
    }

    [Theory]
    [InlineData("file", 0, "red")]
    [InlineData("file", 4.5, "blue")]
    [InlineData("restart", 0, "red")]
    public void A_pause_while_opening_shows_the_first_picture_and_holds(string how, double start, string colour)
    {
        if (how == "restart")
        {
            // Ended, then started again and paused while it opens anew.
            _player.Open(media.ThreeColours, TimeSpan.FromSeconds(5.5));
            Assert.True(media.RunUntil(() => _player.State == VideoPlayerState.Ended, seconds: 30), $"state {_player.State}");
            NextFrameColour();
            _player.Play();
        }
        else _player.Open(media.ThreeColours, TimeSpan.FromSeconds(start));
        _player.Pause();
        Assert.Equal(VideoPlayerState.Paused, _player.State);
        Assert.True(WaitForColour(colour, seconds: 30), "no first picture while paused");
        Assert.True(media.RunUntil(() => _player.HasMediaInfo, seconds: 30), "not opened");
        var frames = _player.Frames.FrameCount;
        media.RunFor(0.8);
        Assert.Equal(VideoPlayerState.Paused, _player.State);
        Assert.True(_player.Time < TimeSpan.FromSeconds(start + 0.8), $"the video ran on to {_player.Time}");
        // Held: libvlc may redraw the still picture, but it is the same one.
        Assert.True(_player.Frames.FrameCount - frames <= 2, $"{_player.Frames.FrameCount - frames} new frames while paused");
        _player.Play();
        Assert.True(media.RunUntil(() => _player.Time > TimeSpan.FromSeconds(start + 1), seconds: 30));
    }

    [Fact]
    public void A_course_video_paused_while_opening_from_its_shared_address_shows_its_first_picture()
    {
        var folder = Path.Combine(media.Server.Options.FullResourceRoot, "教学视频");
        var lesson = Directory.EnumerateFiles(folder, "*.mp4").Order(StringComparer.Ordinal).First();
        _player.Open(media.Server.BaseAddress.ToString().TrimEnd('/') + "//Files//教学视频/" + Path.GetFileName(lesson));
        _player.Pause();
        Assert.True(media.RunUntil(() => _player.Frames.FrameCount > 0 && _player.HasMediaInfo, seconds: 30), $"state {_player.State}");
        media.RunFor(0.8);
        Assert.Equal(VideoPlayerState.Paused, _player.State);
        Assert.True(_player.Time < TimeSpan.FromSeconds(0.8), $"the video ran on to {_player.Time}");
    }

    [Fact]
    public void Closing_drops_the_events_of_the_media_that_was_open()
    {
        _player.Open(media.ThreeColours);
        Assert.True(media.RunUntil(() => _player.IsPlaying));
        Listen();
        _player.Close();
        media.RunFor(0.5);
        Assert.Empty(_events);
        Assert.Equal(VideoPlayerState.Idle, _player.State);
        Assert.False(_player.HasMedia);
        Assert.Equal(TimeSpan.Zero, _player.Time);
        Assert.Equal(default, _player.Timeline);
    }

    [Fact]
    public void A_looping_media_starts_again_instead_of_ending()
    {
        Listen();
        _player.Loop = true;
        _player.Open(media.Short);
        Assert.True(media.RunUntil(() => _player.IsPlaying));
        media.RunFor(2.5);
        Assert.DoesNotContain(_events, e => e.Kind == VideoPlayerEventKind.EndReached);
        Assert.True(_player.IsPlaying);
        Assert.True(_player.Frames.FrameCount > 50, $"{_player.Frames.FrameCount} frames in 2.5 s of a 1 s loop");
    }

    [Fact]
    public void A_course_video_of_the_demo_server_plays_from_its_shared_address()
    {
        var folder = Path.Combine(media.Server.Options.FullResourceRoot, "教学视频");
        var lesson = Directory.EnumerateFiles(folder, "*.mp4").Order(StringComparer.Ordinal).First();
        // The app's address: server, "//Files//", the path relative to the shared root.
        var address = media.Server.BaseAddress.ToString().TrimEnd('/') + "//Files//教学视频/" + Path.GetFileName(lesson);
        _player.Open(address);
        Assert.True(media.RunUntil(() => _player.HasMediaInfo && _player.Frames.FrameCount > 0), $"state {_player.State}");
        VideoFrame frame = default;
        _player.Frames.TryReadLatest(0, (in VideoFrame f) => frame = f);
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        Assert.InRange(_player.Timeline.Length.TotalSeconds, 60, 180);

        _player.Speed = 2;
        _player.Volume = 0.25f;
        _player.Seek(TimeSpan.FromSeconds(30));
        Assert.True(media.RunUntil(() => _player.Time > TimeSpan.FromSeconds(31)));
        Assert.Equal(2f, _player.Speed);
        Assert.Equal(0.25f, _player.Volume);
    }
}

public class VideoUnavailableTests
{
    [Fact]
    public void Without_libvlc_players_fail_with_the_reason_and_the_log_says_why()
    {
        var ui = new Lantoria.Engine.Scene.UiThreadQueue();
        var log = new MemoryLog();
        using var audio = new Lantoria.Desktop.Audio.SilentAudio();
        using var media = new Lantoria.Desktop.Media.LibVlcMediaService(audio, ui.Post, log, null, null,
            () => throw new DllNotFoundException("Unable to load shared library 'libvlc'"));
        using var player = media.CreateVideoPlayer();
        var events = new List<VideoPlayerEvent>();
        player.EventRaised += events.Add;
        player.Open("http://127.0.0.1:9/lesson.mp4"); // before the engine has failed: the player waits for it

        Assert.False(media.WaitUntilReady(TimeSpan.FromSeconds(10)));
        Assert.False(media.IsVideoAvailable);
        Assert.False(player.IsAvailable);
        Assert.Contains("libvlc", media.VideoUnavailableReason);
        Assert.Contains(log.Recent(), l => l.Text.Contains("视频播放器不可用") && l.Text.Contains("DllNotFoundException"));
        void WaitForError()
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (player.State != VideoPlayerState.Error && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                ui.Drain();
                ui.WaitForWork(TimeSpan.FromMilliseconds(5));
            }
            Assert.Equal(VideoPlayerState.Error, player.State);
        }
        WaitForError();
        var failure = Assert.Single(events);
        Assert.Equal(VideoPlayerEventKind.EncounteredError, failure.Kind);
        Assert.Equal(media.VideoUnavailableReason, failure.Message);

        player.Play(); // tries again, and fails again
        WaitForError();
        Assert.Equal(2, events.Count);
        player.Seek(TimeSpan.FromSeconds(3));
        player.Close(); // commands on a player without an engine do nothing and do not throw
        Assert.Equal(VideoPlayerState.Idle, player.State);
    }
}
