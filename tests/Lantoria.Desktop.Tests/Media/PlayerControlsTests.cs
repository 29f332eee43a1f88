using Lantoria.App;
using Lantoria.App.Screens.Media;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform;
using Lantoria.Platform.Media;

namespace Lantoria.Desktop.Tests.Media;

/// <summary>
/// The app's player controls and dialogue player on the real libvlc and OpenAL parts: the app runs on a headless
/// host whose frames the test steps while it drains the media's UI-thread queue.
/// </summary>
[Collection(MediaCollection.Name)]
public sealed class PlayerControlsTests : IDisposable
{
    private readonly MediaFixture _media;
    private readonly string _home = Directory.CreateTempSubdirectory("lantoria-player-app-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly AppServices _services;
    private readonly LantoriaApp _app;

    public PlayerControlsTests(MediaFixture media)
    {
        _media = media;
        _services = AppServices.Create(PlatformPaths.UnderHome(_home), echoLogToConsole: false);
        _app = AppRoot.Build(_host.World, _services);
        _app.Media = media.Media;
        _host.Frames(2);
    }

    private PlayerControls Controls => _host.Require("Screens/VideoPlayer").Get<PlayerControls>();

    private bool RunUntil(Func<bool> done, double seconds = 10) =>
        _media.RunUntil(() =>
        {
            _host.Frames(1);
            return done();
        }, seconds);

    private PlayerControls OpenThreeColours(string path = "课程/三色.mp4")
    {
        var page = _host.Require("Screens/VideoPlayer");
        page.SetActive(true);
        _host.Frames(1);
        var controls = Controls;
        controls.Open(_media.ThreeColours, path);
        Assert.True(RunUntil(() => controls.Player is { HasMediaInfo: true, IsPlaying: true }), "the video plays");
        return controls;
    }

    [Fact]
    public void The_controls_follow_the_player_and_their_own_updates_never_seek()
    {
        var controls = OpenThreeColours();
        Assert.True(RunUntil(() => controls.Total!.Text == "00:06"), controls.Total!.Text);
        Assert.False(controls.Loading!.ActiveSelf);

        // While it plays, the step writes the slider every 0.02 s; were that taken for a move, time would stall or jump back.
        var times = new List<double>();
        RunUntil(() =>
        {
            times.Add(controls.Player!.Time.TotalSeconds);
            return times.Count > 60;
        });
        Assert.True(times.Zip(times.Skip(1)).All(p => p.Second >= p.First - 0.05), string.Join(" ", times.Select(t => t.ToString("0.00"))));
        Assert.Equal(controls.SeekWritten, controls.SeekSlider!.Value);
        Assert.Equal("暂停", controls.PlayCaption!.Text);

        // A move of the slider by the user seeks: half of 6 s is 3 s.
        controls.SeekSlider.Value = 0.5f;
        Assert.True(RunUntil(() => Math.Abs(controls.Player!.Time.TotalSeconds - 3) < 0.5, 3), controls.Player!.Time.ToString());
        Assert.StartsWith("00:0", controls.Elapsed!.Text);

        controls.SeekBy(-5);
        Assert.True(RunUntil(() => controls.Player!.Time.TotalSeconds < 1.5, 3), controls.Player!.Time.ToString());

        controls.NextSpeed();
        Assert.Equal(1.25f, controls.Player!.Speed);
        Assert.Equal("1.25x", controls.SpeedCaption!.Text);
        controls.TogglePlay();
        Assert.True(RunUntil(() => !controls.Player!.IsPlaying, 3));
        RunUntil(() => false, 0.1);
        Assert.Equal("播放", controls.PlayCaption.Text);
    }

    [Fact]
    public void Space_while_a_video_opens_pauses_it_on_its_first_picture()
    {
        var page = _host.Require("Screens/VideoPlayer");
        page.SetActive(true);
        _host.Frames(1);
        var controls = Controls;
        controls.Open(_media.ThreeColours, "课程/打开即暂停.mp4");
        _host.Frames(1);
        Assert.Equal(VideoPlayerState.Opening, controls.Player!.State);
        Assert.Equal("暂停", controls.PlayCaption!.Text); // on its way to play
        _host.PressKey(Lantoria.Engine.Input.Key.Space);
        Assert.Equal(VideoPlayerState.Paused, controls.Player.State);
        Assert.True(RunUntil(() => controls.Player.Frames.FrameCount > 0 && controls.Player.HasMediaInfo, 30), "no first picture");
        RunUntil(() => false, 0.8);
        Assert.Equal(VideoPlayerState.Paused, controls.Player.State);
        Assert.True(controls.Player.Time < TimeSpan.FromSeconds(0.8), controls.Player.Time.ToString());
        Assert.Equal("播放", controls.PlayCaption.Text);
    }

    [Fact]
    public void A_closed_video_opens_again_where_it_was_stopped_and_a_finished_one_from_the_start()
    {
        const string path = "课程/续播.mp4";
        var controls = OpenThreeColours(path);
        controls.SeekSlider!.Value = 0.6f;
        Assert.True(RunUntil(() => controls.Player!.Time.TotalSeconds > 3.4, 3));
        _host.Require("Screens/VideoPlayer").SetActive(false);
        _host.Frames(1);
        var saved = double.Parse(_services.Settings.GetString(PlayerControls.ResumeKeyPrefix + path), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(saved, 3.3, 4.5);

        controls = OpenThreeColours(path);
        Assert.InRange(controls.Player!.Time.TotalSeconds, saved - 0.3, saved + 1.0);
        Assert.True(RunUntil(() => controls.Player!.State == VideoPlayerState.Ended, 8));
        Assert.False(_services.Settings.HasKey(PlayerControls.ResumeKeyPrefix + path));
    }

    [Fact]
    public void Full_screen_draws_the_same_player_and_its_slider_seeks_through_the_controls()
    {
        var controls = OpenThreeColours();
        controls.OpenFullScreen!();
        _host.Frames(1);
        var full = _host.Require("Screens/VideoFullScreen").Get<FullScreenPlayer>();
        Assert.True(full.View.ActiveSelf);
        Assert.True(RunUntil(() => full.Total!.Text == "00:06"));
        full.SeekSlider!.Value = 0.75f;
        Assert.True(RunUntil(() => Math.Abs(controls.Player!.Time.TotalSeconds - 4.5) < 0.5, 3), controls.Player!.Time.ToString());
        Assert.Same(controls.Screen!.Texture, full.Screen!.Texture);

        // Closing the player closes the full-screen view with it.
        _app.VideoPages!.ClosePlayer();
        _host.Frames(1);
        Assert.False(full.View.ActiveSelf);
        Assert.False(controls.Player!.HasMedia);
    }

    [Fact]
    public void A_dialogue_plays_its_clip_with_the_line_being_spoken_and_a_missing_clip_says_so()
    {
        var folder = Directory.CreateTempSubdirectory("lantoria-dialogue-").FullName;
        var assets = Path.Combine(AppContext.BaseDirectory, "assets", "dialogues");
        File.Copy(Path.Combine(assets, "configuration.txt"), Path.Combine(folder, "configuration.txt"));
        File.Copy(Path.Combine(assets, "timings.txt"), Path.Combine(folder, "timings.txt"));
        File.Copy(Path.Combine(assets, "dialogue1.wav"), Path.Combine(folder, "dialogue1.wav"));
        var page = _host.Require("Screens/Dialogues");
        var player = page.Get<DialoguePlayer>();
        player.AssetsFolder = folder;
        page.SetActive(true);
        _host.Frames(2);
        Assert.Equal(6, _host.Require("Screens/Dialogues/DialogueList/List/Content").Children.Count);

        player.Choose("1");
        Assert.True(RunUntil(() => player.Clip is { IsPlaying: true } && player.Subtitle!.Text.Length > 0, 3));
        Assert.StartsWith("Dialogue 1 机场接团", player.Script!.Text);
        Assert.False(player.Notice!.View.ActiveSelf);
        // The title line is spoken first; the first spoken line follows from its start on.
        Assert.True(RunUntil(() => player.Subtitle!.Text.StartsWith("导游：", StringComparison.Ordinal), 6), player.Subtitle!.Text);

        player.Pause();
        var at = player.Clip!.Position;
        RunUntil(() => false, 0.3);
        Assert.Equal(at, player.Clip.Position);
        player.Replay();
        Assert.True(RunUntil(() => player.Clip.IsPlaying && player.Clip.Position < TimeSpan.FromSeconds(1), 2));
        player.Back();
        Assert.False(player.Clip.IsPlaying);
        Assert.True(player.ListPage!.ActiveSelf);

        player.Choose("2");
        _host.Frames(1);
        Assert.True(player.Notice.View.ActiveSelf);
        Assert.Equal(DialoguePlayer.MissingClip, player.Notice.Text);
        Assert.Contains(_services.Log.Recent(), l => l.Level == LogLevel.Error && l.Text.StartsWith(DialoguePlayer.MissingClip, StringComparison.Ordinal));
        Assert.False(player.Clip.HasClip);
        Directory.Delete(folder, recursive: true);
    }

    public void Dispose()
    {
        // The screens go first, and their players with them.
        _host.Require("Screens").Destroy();
        _host.Frames(1);
        _host.Dispose();
        (_services.Log as IDisposable)?.Dispose();
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { }
    }
}
