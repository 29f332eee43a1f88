using Lantoria.Engine.Widgets;
using Lantoria.Platform.Recording;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The live camera picture of a recording page, opened each time the page shows and closed when it goes. The
/// front camera is the first one the system lists (a desktop's webcam faces the candidate). Without a camera the
/// frame reads "未检测到摄像头"; recording goes on regardless, since the preview is part of the recorded picture.
/// </summary>
public sealed class CameraPreview : AppComponent
{
    public const string NoCamera = "未检测到摄像头";
    public const int FrontCamera = 0;

    public Picture? Output;
    public Label? Hint;

    private ICameraFeed? _feed;
    private IVideoTexture? _texture;

    public bool IsShowing => _feed != null;

    protected override void Activated() => Open(FrontCamera);

    protected override void Deactivated() => Close();

    protected override void Destroyed() => Close();

    public void Open(int position)
    {
        Close();
        var devices = App.OnSite;
        try
        {
            _feed = devices?.Camera?.Open(position, 400, 300, 12);
            if (_feed != null && devices?.VideoTextures != null) _texture = devices.VideoTextures.Create(_feed.Frames);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            App.Log.Debug("打开摄像头错误:" + e.Message);
        }
        if (_feed == null) App.Log.Debug("摄像头: " + (devices?.Camera?.UnavailableReason is { Length: > 0 } why ? why : "没有摄像头"));
        if (Hint != null) { Hint.Text = _feed == null ? NoCamera : ""; Hint.View.SetActive(_feed == null); }
    }

    public void Close()
    {
        if (Output != null) Output.Texture = null;
        _texture?.Dispose();
        _texture = null;
        _feed?.Dispose();
        _feed = null;
    }

    protected override void Frame()
    {
        if (_texture == null || Output == null) return;
        _texture.Refresh();
        Output.Texture = _texture.Width > 0 ? _texture : null;
    }
}
