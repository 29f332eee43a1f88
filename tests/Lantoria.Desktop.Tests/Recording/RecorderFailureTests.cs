using System.Diagnostics;
using Lantoria.Desktop.Recording;
using Lantoria.Engine.Scene;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Tests.Recording;

/// <summary>
/// The recorder fed with plain frames from the test (standing in for the UI thread), against real programs:
/// ffmpeg itself, and programs that are missing or stop early in its place.
/// </summary>
public sealed class RecorderFailureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lantoria-recorder-test-").FullName;
    private readonly UiThreadQueue _ui = new();
    private readonly ListLog _log = new();
    private readonly List<FinishedRecording> _finished = new();
    private readonly List<RecordingFailure> _failed = new();

    private static readonly RecordingSettings Small = new() { Width = 320, Height = 180 };

    private FfmpegScreenRecorder Recorder(string ffmpeg)
    {
        var recorder = new FfmpegScreenRecorder(_ui.Post, _log, ffmpeg: ffmpeg) { Settings = Small };
        recorder.Finished += _finished.Add;
        recorder.Failed += _failed.Add;
        return recorder;
    }

    /// <summary>Plays the UI thread: offers a grey frame each 10 ms and runs what was posted, until done or the limit.</summary>
    private void RunFrames(FfmpegScreenRecorder recorder, Func<bool> done, TimeSpan limit, Action<TimeSpan>? eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < limit)
        {
            eachFrame?.Invoke(clock.Elapsed);
            if (recorder.OfferFrame() && recorder.RentFrameBuffer() is { } buffer)
            {
                Array.Fill(buffer, (byte)(clock.ElapsedMilliseconds / 10 % 256));
                recorder.SubmitFrame(buffer);
            }
            _ui.Drain();
            Thread.Sleep(10);
        }
        _ui.Drain();
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private string Script(string name, string body)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    public static TheoryData<string, string, string> BrokenEncoders => new()
    {
        // case, program (a script body, or a path starting with "/"), what the reason says
        { "missing", "/nonexistent/ffmpeg", "未找到录制程序" },
        { "exits at once", "exec false", "录制程序意外退出（代码 1）" },
        { "exits after some frames", "head -c 500000 >/dev/null; echo 'x264 [error]: simulated encoder fault' >&2; exit 3", "录制程序意外退出（代码 3）" },
    };

    [Theory]
    [MemberData(nameof(BrokenEncoders))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_missing_or_exiting_encoder_is_announced_as_a_failure_with_its_reason_and_nothing_hangs(string name, string program, string reason)
    {
        var ffmpeg = program.StartsWith('/') ? program : Script(name.Replace(' ', '-') + ".sh", program);
        using var recorder = Recorder(ffmpeg);
        var output = Path.Combine(_folder, "out.mp4");

        recorder.Start(output);
        RunFrames(recorder, () => _failed.Count > 0, TimeSpan.FromSeconds(20));

        var failure = Assert.Single(_failed);
        Assert.Equal(output, failure.Path);
        Assert.StartsWith(reason, failure.Reason);
        Assert.Empty(_finished);
        Assert.False(recorder.IsRecording);
        Assert.False(File.Exists(output));
        Assert.False(File.Exists(output + ".part"));
        Assert.Contains(_log.Recent(), l => l.Level == Platform.LogLevel.Error && l.Text.Contains(failure.Reason));
        if (name == "exits after some frames") Assert.Contains("simulated encoder fault", _log.Text);

        // A stop after the failure announces nothing more.
        recorder.Stop();
        RunFrames(recorder, () => false, TimeSpan.FromMilliseconds(300));
        Assert.Single(_failed);
    }

    [Fact]
    public void A_stop_while_idle_announces_nothing_and_a_start_while_recording_finishes_the_first_file()
    {
        using var recorder = Recorder("ffmpeg");
        recorder.Stop();
        var first = Path.Combine(_folder, "first.mp4");
        var second = Path.Combine(_folder, "second.mp4");
        bool restarted = false, stopped = false;

        recorder.Start(first);
        RunFrames(recorder, () => _finished.Count == 2 || _failed.Count > 0, TimeSpan.FromSeconds(30), elapsed =>
        {
            if (!restarted && elapsed > TimeSpan.FromSeconds(0.6)) { recorder.Start(second); restarted = true; }
            else if (restarted && !stopped && elapsed > TimeSpan.FromSeconds(1.2)) { recorder.Stop(); stopped = true; }
        });

        Assert.True(_failed.Count == 0, string.Join("\n", _failed) + "\n" + _log.Text);
        Assert.Equal([first, second], _finished.Select(f => f.Path).Order());
        foreach (var done in _finished)
        {
            var probe = RecordingWindowTests.Probe(done.Path);
            var duration = double.Parse(probe.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(duration, done.WallTime.TotalSeconds - 0.15, done.WallTime.TotalSeconds + 0.15);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
