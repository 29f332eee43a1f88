using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Media;

/// <summary>
/// The full-screen player "Max_VideoMediaControl": shows the picture and times of the player controls it mirrors on
/// the whole window, with a seek slider and a play toggle of its own. It draws the same player; nothing is opened twice.
/// </summary>
public sealed class FullScreenPlayer : AppComponent
{
    public PlayerControls? Controls;
    public Picture? Screen;
    public Label? Elapsed;
    public Label? Total;
    public Slider? SeekSlider;
    public Button? PlayButton;
    public Label? PlayCaption;

    private float _written = -1;

    protected override void FirstRun()
    {
        SeekSlider?.OnChange.Add(s =>
        {
            if (s.Value != _written) Controls?.OnSeekSlider(s.Value);
        });
        PlayButton?.OnClick.Add(() => Controls?.TogglePlay());
    }

    public void Open()
    {
        View.SetActive(true);
        Views.ViewKit.BringToFront(View);
    }

    public void Close() => View.SetActive(false);

    protected override void Frame()
    {
        if (Controls == null) return;
        if (Screen != null) Screen.Texture = Controls.Screen?.Texture;
        if (Elapsed != null && Controls.Elapsed != null) Elapsed.Text = Controls.Elapsed.Text;
        if (Total != null && Controls.Total != null) Total.Text = Controls.Total.Text;
        if (PlayCaption != null) PlayCaption.Text = Controls.Player?.IsPlaying == true ? "暂停" : "播放";
        if (Controls.Player is { HasMediaInfo: true } player)
        {
            var (start, length) = player.Timeline;
            _written = PlayerTimeline.Position(player.Time, start, length);
            SeekSlider?.Set(_written, true);
        }
        if (View.World?.Input is { } input) Controls.HandleKeys(input);
    }
}
