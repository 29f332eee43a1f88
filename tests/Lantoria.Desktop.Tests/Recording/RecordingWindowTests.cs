using System.Diagnostics;
using System.Text.Json;
using Lantoria.Desktop.Recording;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Tests.Recording;

/// <summary>The recorder with the real ffmpeg, fed by a real window.</summary>
[Collection(DesktopCollection.Name)]
public class RecordingWindowTests(DesktopFixture desktop)
{
    [Fact]
    public void Three_seconds_of_the_window_become_an_h264_720p_30fps_mp4_with_sound_lasting_three_seconds()
    {
        var log = new ListLog();
        var path = Path.Combine(desktop.Home, "recordings", "window.mp4");
        FinishedRecording? finished = null;
        RecordingFailure? failed = null;
        FfmpegScreenRecorder? recorder = null;
        RecorderHook? hook = null;
        var clock = new Stopwatch();
        int announcedOnThread = -1, uiThread = -2;

        InProcessWindow.Run(desktop, (game, world) =>
        {
            uiThread = Environment.CurrentManagedThreadId;
            recorder = new FfmpegScreenRecorder(world.UiThread.Post, log, microphone: null);
            recorder.Finished += r => { finished = r; announcedOnThread = Environment.CurrentManagedThreadId; };
            recorder.Failed += f => failed = f;
            hook = RecorderHook.Attach(game, world, recorder);
            recorder.Start(path);
            clock.Start();
        }, _ =>
        {
            if (recorder!.IsRecording && clock.Elapsed >= TimeSpan.FromSeconds(3)) recorder.Stop();
            if (finished == null && failed == null) return true;
            hook!.Dispose();   // on the window's thread, which owns the render target
            recorder.Dispose();
            return false;
        });

        Assert.True(failed == null, $"{failed}\n{log.Text}");
        Assert.NotNull(finished);
        Assert.Equal(uiThread, announcedOnThread);
        Assert.Equal(path, finished.Path);
        Assert.False(File.Exists(path + ".part"));
        Assert.InRange(finished.WallTime.TotalSeconds, 3.0, 3.3);

        var probe = Probe(path);
        var streams = probe.GetProperty("streams").EnumerateArray().ToList();
        var video = Assert.Single(streams, s => s.GetProperty("codec_type").GetString() == "video");
        Assert.Equal("h264", video.GetProperty("codec_name").GetString());
        Assert.Equal((1280, 720), (video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32()));
        Assert.Equal("30/1", video.GetProperty("r_frame_rate").GetString());
        Assert.Single(streams, s => s.GetProperty("codec_type").GetString() == "audio");
        var duration = double.Parse(probe.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(duration, 2.7, 3.3);
        Assert.Equal(finished.FramesWritten, long.Parse(video.GetProperty("nb_frames").GetString()!));
        // The demo scene is not one flat colour: the frames carry the window's drawing.
        Assert.True(new FileInfo(path).Length > 20_000, $"{new FileInfo(path).Length} bytes");
    }

    internal static JsonElement Probe(string file)
    {
        var psi = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height,r_frame_rate,nb_frames:format=duration", "-of", "json", file })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        return JsonDocument.Parse(output).RootElement.Clone();
    }
}
