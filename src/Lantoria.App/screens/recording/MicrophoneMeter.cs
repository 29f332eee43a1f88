using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The microphone's live input level on the device test, captured while the page shows. Without a microphone it
/// reads "未检测到麦克风" (and the recording carries silence).
/// </summary>
public sealed class MicrophoneMeter : AppComponent
{
    public const string NoMicrophone = "未检测到麦克风";

    public Sprite? Fill;
    public float TrackWidth;
    public Label? Status;

    private bool _startedCapture;
    private float _shown;

    protected override void Activated()
    {
        var microphone = App.OnSite?.Microphone;
        if (microphone is not { IsAvailable: true })
        {
            if (Status != null) Status.Text = NoMicrophone;
            App.Log.Debug("麦克风: " + (microphone?.Description ?? NoMicrophone));
            return;
        }
        if (Status != null) { Status.Markup = false; Status.Text = "麦克风：" + microphone.Description; }
        if (!microphone.IsCapturing) { microphone.Start(); _startedCapture = true; }
    }

    protected override void Deactivated()
    {
        // The recorder may be using the capture: stop only what this page started.
        if (_startedCapture && !App.Recorder.IsRecording) App.OnSite?.Microphone?.Stop();
        _startedCapture = false;
    }

    public float Level => App.OnSite?.Microphone is { IsAvailable: true } m ? m.InputLevel : 0;

    protected override void Frame()
    {
        // Rises at once, falls back gently.
        var level = Level;
        _shown = level > _shown ? level : MathF.Max(level, _shown - 0.03f);
        if (Fill != null) OnSiteViews.SetFill(Fill, TrackWidth, _shown);
    }
}
