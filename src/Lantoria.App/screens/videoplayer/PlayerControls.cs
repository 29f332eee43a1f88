using System.Globalization;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The player controls "VideoMediaControl": one video player, its picture, the play toggle, stop, the seek and volume
/// sliders, the time labels, the loading look and the speed button. Each fixed step puts the player's state on the
/// controls; a slider move seeks only when it differs from what the step itself wrote. Hiding the controls closes
/// the media and keeps the position of the video for the next opening.
/// </summary>
public sealed class PlayerControls : AppComponent
{
    public const string ResumeKeyPrefix = "videoResume:";
    /// <summary>Seconds from the end within which a video counts as finished and starts from the beginning next time (a twentieth of a short one).</summary>
    private const double FinishedMargin = 3;

    public Picture? Screen;
    public Button? PlayButton;
    public Label? PlayCaption;
    public Button? StopButton;
    public Slider? SeekSlider;
    public Slider? VolumeSlider;
    public Label? Elapsed;
    public Label? Total;
    /// <summary>Shown while buffering.</summary>
    public ViewObject? Buffering;
    /// <summary>Shown until the media information is there.</summary>
    public ViewObject? Loading;
    /// <summary>Says why nothing plays ("视频播放器不可用", a failed video).</summary>
    public Label? Problem;
    public Button? SpeedButton;
    public Label? SpeedCaption;
    /// <summary>Opens the full-screen view ("全屏").</summary>
    public Action? OpenFullScreen;

    private IVideoPlayer? _player;
    private float _seekWritten = -1;
    private float _volumeWritten = -1;
    private string? _path;
    private float _speed = 1f;

    public IVideoPlayer? Player => _player;
    public string? Address { get; private set; }
    /// <summary>The last value the step itself put on the seek slider.</summary>
    public float SeekWritten => _seekWritten;
    public float Speed => _speed;

    protected override void FirstRun()
    {
        PlayButton?.OnClick.Add(() => { App.Log.Debug("按钮播放"); TogglePlay(); });
        StopButton?.OnClick.Add(() => { App.Log.Debug("按钮停止"); _player?.Stop(); });
        SpeedButton?.OnClick.Add(NextSpeed);
        SeekSlider?.OnChange.Add(s => OnSeekSlider(s.Value));
        VolumeSlider?.OnChange.Add(s => OnVolumeSlider(s.Value));
    }

    protected override void Deactivated() => Close();

    protected override void Destroyed()
    {
        Close();
        if (_player != null)
        {
            _player.EventRaised -= OnVideoEvent;
            _player.Dispose();
            _player = null;
        }
    }

    /// <summary>Opens a video by address and plays it, from where the student stopped it last time.</summary>
    /// <param name="path">The shared path the resume position is kept under.</param>
    public void Open(string address, string path)
    {
        Close();
        Address = address;
        _path = path;
        Loading?.SetActive(true);
        Buffering?.SetActive(false);
        var media = App.Media;
        if (media == null || !media.IsVideoAvailable)
        {
            ShowProblem("视频播放器不可用");
            App.Log.Error("视频播放器不可用: " + (media?.VideoUnavailableReason ?? "no media service in this program"));
            Loading?.SetActive(false);
            return;
        }
        ShowProblem(null);
        if (_player == null)
        {
            _player = media.CreateVideoPlayer();
            _player.EventRaised += OnVideoEvent;
        }
        _player.Speed = _speed;
        _player.Open(address, SavedPosition(path));
    }

    /// <summary>Closes the open media, keeping its position for the next opening.</summary>
    public void Close()
    {
        if (_player is { HasMedia: true } player)
        {
            SavePosition();
            player.Close();
        }
        _seekWritten = -1;
        if (Screen != null) Screen.Texture = null;
    }

    /// <summary>Playing, or on its way to play (opening, buffering): a press pauses it.</summary>
    private static bool IsStarting(IVideoPlayer player) =>
        player.IsPlaying || player.State is VideoPlayerState.Opening or VideoPlayerState.Buffering;

    public void TogglePlay()
    {
        if (_player == null) return;
        if (IsStarting(_player)) _player.Pause();
        else if (_player.State is VideoPlayerState.Ended or VideoPlayerState.Stopped && Address != null && _path != null) _player.Open(Address);
        else _player.Play();
    }

    public void SeekBy(double seconds)
    {
        if (_player is not { HasMediaInfo: true } player) return;
        var (start, length) = player.Timeline;
        var target = player.Time + TimeSpan.FromSeconds(seconds);
        if (target < start) target = start;
        if (target > start + length) target = start + length;
        player.Seek(target);
    }

    public void ChangeVolume(float by)
    {
        if (_player == null) return;
        _player.Volume = Math.Clamp(_player.Volume + by, 0, 1);
    }

    public void NextSpeed()
    {
        _speed = PlayerTimeline.NextSpeed(_speed);
        if (_player != null) _player.Speed = _speed;
        if (SpeedCaption != null) SpeedCaption.Text = PlayerTimeline.SpeedText(_speed);
    }

    /// <summary>A seek slider move: seeks unless it only repeats the value the step wrote.</summary>
    public void OnSeekSlider(float value)
    {
        if (value == _seekWritten || _player is not { HasMediaInfo: true } player) return;
        var (start, length) = player.Timeline;
        player.Seek(PlayerTimeline.TimeAt(value, start, length));
    }

    private void OnVolumeSlider(float value)
    {
        if (value == _volumeWritten || _player == null) return;
        _player.Volume = value;
    }

    protected override void FixedStep()
    {
        if (_player is not { HasMedia: true } player) return;
        if (VolumeSlider != null)
        {
            _volumeWritten = player.Volume;
            VolumeSlider.Set(_volumeWritten, true);
        }
        if (player.HasMediaInfo)
        {
            var (start, length) = player.Timeline;
            _seekWritten = PlayerTimeline.Position(player.Time, start, length);
            SeekSlider?.Set(_seekWritten, true);
            if (Elapsed != null) Elapsed.Text = PlayerTimeline.Text(player.Time - start);
            if (Total != null) Total.Text = PlayerTimeline.Text(length);
            Loading?.SetActive(false);
        }
        if (PlayCaption != null) PlayCaption.Text = IsStarting(player) ? "暂停" : "播放";
    }

    protected override void Frame()
    {
        if (Screen != null) Screen.Texture = _player?.HasMedia == true ? _player.Picture : null;
    }

    /// <summary>The desktop keys of a player: Space, Left/Right 5 s, Up/Down volume, F full screen.</summary>
    public void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Space)) TogglePlay();
        if (input.GetKeyDown(Key.Left)) SeekBy(-5);
        if (input.GetKeyDown(Key.Right)) SeekBy(5);
        if (input.GetKeyDown(Key.Up)) ChangeVolume(0.1f);
        if (input.GetKeyDown(Key.Down)) ChangeVolume(-0.1f);
        if (input.GetKeyDown(Key.F)) OpenFullScreen?.Invoke();
    }

    private void OnVideoEvent(VideoPlayerEvent e)
    {
        App.Log.Debug("Event: " + e.Kind);
        switch (e.Kind)
        {
            case VideoPlayerEventKind.Buffering when e.BufferingPercent < 100:
                Buffering?.SetActive(true);
                break;
            case VideoPlayerEventKind.Buffering or VideoPlayerEventKind.Playing:
                Buffering?.SetActive(false);
                ShowProblem(null);
                break;
            case VideoPlayerEventKind.EndReached:
                if (_path != null) App.Services.Settings.DeleteKey(ResumeKeyPrefix + _path);
                break;
            case VideoPlayerEventKind.EncounteredError:
                App.Log.Error("视频播放失败: " + e.Message);
                Buffering?.SetActive(false);
                Loading?.SetActive(false);
                ShowProblem("视频加载失败");
                break;
        }
    }

    private void ShowProblem(string? text)
    {
        if (Problem == null) return;
        Problem.Text = text ?? "";
        Problem.View.SetActive(text != null);
    }

    private TimeSpan SavedPosition(string path)
    {
        var text = App.Services.Settings.GetString(ResumeKeyPrefix + path);
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : TimeSpan.Zero;
    }

    private void SavePosition()
    {
        if (_path == null || _player is not { HasMediaInfo: true } player) return;
        var (start, length) = player.Timeline;
        var at = player.Time - start;
        var key = ResumeKeyPrefix + _path;
        if (player.State == VideoPlayerState.Ended || at.TotalSeconds < 1 || at.TotalSeconds > length.TotalSeconds - Math.Min(FinishedMargin, length.TotalSeconds / 20))
            App.Services.Settings.DeleteKey(key);
        else
            App.Services.Settings.SetString(key, at.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture));
    }
}
