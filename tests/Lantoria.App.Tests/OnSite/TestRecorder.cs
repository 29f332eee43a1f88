using Lantoria.Engine.Scene;
using Lantoria.Platform.Recording;

namespace Lantoria.App.Tests.OnSite;

/// <summary>
/// Stands in for the screen recorder, which needs a window and ffmpeg: a stop writes a small MP4-shaped file
/// (an ftyp box, then bytes that name the recording) and announces it a frame later on the UI thread, as the
/// real one does; <see cref="FailWith"/> makes the next recordings fail instead.
/// </summary>
public sealed class TestRecorder(SceneWorld world) : IScreenRecorder
{
    private string? _path;

    public bool IsRecording => _path != null;
    public RecordingSettings Settings { get; set; } = new();
    public string? FailWith { get; set; }
    public List<string> Started { get; } = new();
    public List<string> Written { get; } = new();

    public event Action<FinishedRecording>? Finished;
    public event Action<RecordingFailure>? Failed;

    public void Start(string outputPath)
    {
        if (_path != null) Stop();
        Started.Add(outputPath);
        if (FailWith is { } reason)
        {
            world.UiThread.Post(() => Failed?.Invoke(new RecordingFailure(outputPath, reason)));
            return;
        }
        _path = outputPath;
    }

    public void Stop()
    {
        if (_path is not { } path) return;
        _path = null;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Mp4Bytes("recording " + Path.GetFileName(path)));
        Written.Add(path);
        world.UiThread.Post(() => Finished?.Invoke(new FinishedRecording(path, TimeSpan.FromSeconds(1), 30, 0, 0)));
    }

    /// <summary>Bytes the exam server takes as an MP4: a 24-byte ftyp box, then the marker text.</summary>
    public static byte[] Mp4Bytes(string marker)
    {
        var box = new byte[] { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m',
            0, 0, 2, 0, (byte)'i', (byte)'s', (byte)'o', (byte)'m', (byte)'m', (byte)'p', (byte)'4', (byte)'1' };
        return box.Concat(System.Text.Encoding.UTF8.GetBytes(marker)).ToArray();
    }
}
