using Lantoria.App.Core;
using Lantoria.Platform.Recording;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// Starts and stops the screen recorder for the on-site pages. A finished file is announced on the message bus
/// as <see cref="FinishedNotice"/> with its path; a failed one as "录制失败" with the reason (a notice) and as
/// <see cref="FailedNotice"/>, so that a page waiting for its file can end the stage instead of waiting forever.
/// </summary>
public sealed class RecorderHandle
{
    public const string FinishedNotice = "RecordingFinished";
    public const string FailedNotice = "RecordingFailed";
    public const string FailedText = "录制失败";

    private readonly LantoriaApp _app;
    private IScreenRecorder? _attached;

    public RecorderHandle(LantoriaApp app) => _app = app;

    public bool IsRecording => Recorder?.IsRecording ?? false;

    private IScreenRecorder? Recorder
    {
        get
        {
            var recorder = _app.OnSite?.Recorder;
            if (recorder != null && !ReferenceEquals(recorder, _attached))
            {
                if (_attached != null) { _attached.Finished -= OnFinished; _attached.Failed -= OnFailed; }
                recorder.Finished += OnFinished;
                recorder.Failed += OnFailed;
                _attached = recorder;
            }
            return recorder;
        }
    }

    /// <summary>Starts a recording into a new file of the recordings folder.</summary>
    public void Start()
    {
        var recorder = Recorder;
        if (recorder == null)
        {
            OnFailed(new RecordingFailure("", "此设备没有录制程序"));
            return;
        }
        var path = RecordingFiles.NewPath(_app.Services.DataFolder, DateTime.Now);
        _app.Log.Debug("开始录制 " + path);
        recorder.Start(path);
    }

    /// <summary>Stops the recording; its file is announced a few frames later. Does nothing while idle.</summary>
    public void Stop() => Recorder?.Stop();

    private void OnFinished(FinishedRecording done)
    {
        _app.Log.Debug($"录制完成 {done.Path} ({done.WallTime.TotalSeconds:0.0} s, {done.FramesWritten} frames)");
        _app.Publish(FinishedNotice, done.Path);
    }

    private void OnFailed(RecordingFailure failure)
    {
        _app.Log.Error(FailedText + "：" + failure.Reason + (failure.Path.Length > 0 ? " (" + failure.Path + ")" : ""));
        _app.Publish(NoticeKind.ErrorMessage, FailedText + "：" + failure.Reason);
        _app.Publish(FailedNotice, failure.Reason);
    }
}
