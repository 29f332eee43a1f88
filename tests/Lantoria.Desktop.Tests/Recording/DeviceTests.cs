using Lantoria.Desktop.Recording;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Tests.Recording;

/// <summary>Finding cameras and the microphone on this machine (which has neither).</summary>
[Collection(DesktopCollection.Name)]
public sealed class DeviceTests(DesktopFixture desktop) : IDisposable
{
    private readonly string _dev = Directory.CreateTempSubdirectory("lantoria-dev-").FullName;

    private sealed class Feed : ICameraFeed
    {
        public Lantoria.Platform.Media.IVideoFrameSource Frames { get; } = new Lantoria.Desktop.Media.VideoFrameBuffers();
        public void Dispose() { }
    }

    [Fact]
    public void Cameras_are_the_video_devices_in_number_order_and_open_through_the_frame_path_by_position()
    {
        foreach (var name in new[] { "video10", "video2", "video0", "videox", "vbi0" }) File.WriteAllText(Path.Combine(_dev, name), "");
        var log = new ListLog();
        var opened = new List<string>();
        var camera = new V4l2Camera(log, (address, w, h, fps) => { opened.Add($"{address} {w}x{h}@{fps}"); return new Feed(); }, _dev);

        Assert.Equal(new[] { "video0", "video2", "video10" }.Select(n => Path.Combine(_dev, n)), camera.Devices);
        Assert.True(camera.IsAvailable);
        Assert.NotNull(camera.Open(1, 400, 300, 12));
        Assert.Equal([$"v4l2://{_dev}/video2:width=400:height=300:fps=12 400x300@12"], opened);

        // The front camera of a machine with fewer cameras: nothing opens and the log says why.
        Assert.Null(camera.Open(3, 400, 300, 12));
        Assert.Contains("no camera at list position 3", camera.UnavailableReason);
        Assert.Contains(log.Recent(), l => l.Text.Contains("no camera at list position 3"));
    }

    [Fact]
    public void Without_a_video_device_or_without_a_frame_path_the_camera_is_unavailable_and_logged()
    {
        var log = new ListLog();
        var none = new V4l2Camera(log, (_, _, _, _) => throw new InvalidOperationException("must not be called"), _dev);
        Assert.False(none.IsAvailable);
        Assert.Empty(none.Devices);
        Assert.Null(none.Open(0, 400, 300, 12));
        Assert.Contains("no video device", none.UnavailableReason);

        File.WriteAllText(Path.Combine(_dev, "video0"), "");
        var noPath = new V4l2Camera(log, openFrames: null, _dev);
        Assert.False(noPath.IsAvailable);
        Assert.Null(noPath.Open(0, 400, 300, 12));
        Assert.Contains("no video frame path", noPath.UnavailableReason);
        Assert.Contains(log.Recent(), l => l.Text.StartsWith("Camera: no camera: no video device"));
        Assert.Contains(log.Recent(), l => l.Text.StartsWith("Camera: ") && l.Text.Contains("no video frame path"));
    }

    [Fact]
    public void Without_a_microphone_the_recorder_records_silence_and_says_so_once()
    {
        var log = new ListLog();
        MonoGameMicrophone? microphone = null;
        var finished = new List<FinishedRecording>();
        var failed = new List<RecordingFailure>();
        FfmpegScreenRecorder? recorder = null;
        RecorderHook? hook = null;
        int recordings = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        InProcessWindow.Run(desktop, (game, world) =>
        {
            _ = game.Audio;   // the sound system is up, as it is when a page records
            microphone = MonoGameMicrophone.Open(log);
            recorder = new FfmpegScreenRecorder(world.UiThread.Post, log, microphone) { Settings = new RecordingSettings { Width = 320, Height = 180 } };
            recorder.Finished += finished.Add;
            recorder.Failed += failed.Add;
            hook = RecorderHook.Attach(game, world, recorder);
        }, _ =>
        {
            if (failed.Count > 0 || finished.Count == 2)
            {
                hook!.Dispose();
                recorder!.Dispose();
                microphone!.Dispose();
                return false;
            }
            if (!recorder!.IsRecording && finished.Count == recordings && recordings < 2)
            {
                recorder.Start(Path.Combine(_dev, $"silent{++recordings}.mp4"));
                clock.Restart();
            }
            else if (recorder.IsRecording && clock.Elapsed > TimeSpan.FromSeconds(0.5)) recorder.Stop();
            return true;
        });

        Assert.True(failed.Count == 0, string.Join("\n", failed) + "\n" + log.Text);
        Assert.False(microphone!.IsAvailable);
        Assert.Equal(0f, microphone.InputLevel);
        Assert.Single(log.Recent(), l => l.Text.StartsWith("Microphone: none found"));
        Assert.Single(log.Recent(), l => l.Text.StartsWith("Recording: no microphone"));
        Assert.Equal(2, finished.Count);
        var audio = RecordingWindowTests.Probe(finished[1].Path).GetProperty("streams").EnumerateArray()
            .Single(s => s.GetProperty("codec_type").GetString() == "audio");
        Assert.Equal("aac", audio.GetProperty("codec_name").GetString());
    }

    [Fact]
    public void The_level_meter_reads_the_peak_of_a_block()
    {
        Assert.Equal(0f, MonoGameMicrophone.PeakLevel([]));
        Assert.Equal(0.5f, MonoGameMicrophone.PeakLevel([0x00, 0x00, 0x00, 0xC0, 0xFF, 0x3F]), 3);   // 0, -16384, 16383
        Assert.Equal(1f, MonoGameMicrophone.PeakLevel([0x00, 0x80]));                                 // -32768
    }

    public void Dispose()
    {
        try { Directory.Delete(_dev, recursive: true); } catch (IOException) { }
    }
}
