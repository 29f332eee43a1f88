using System.Diagnostics;
using Lantoria.Desktop.Recording;
using Lantoria.Engine.Scene;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Tests.Recording;

/// <summary>
/// The recorder fed with plain frames from the test (standing in for the UI thread), against real programs:
/// ffmpeg itself, and programs that are missing or stop early in its place.
/// </summary>
public sealed class RecorderTests : IDisposable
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

    /// <summary>A RIFF WAVE file of a 1 kHz tone: 16-bit mono at 22,050 Hz, at half of full scale.</summary>
    private static byte[] ToneWav(double seconds)
    {
        int rate = 22_050, samples = (int)(rate * seconds);
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(16_000 * Math.Sin(2 * Math.PI * 1000 * i / rate)));
        w.Flush();
        return file.ToArray();
    }

    /// <summary>The loudest sample of a file's sound in dB below full scale, by ffmpeg's volumedetect.</summary>
    private static double MaxVolume(string file)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-i", file, "-map", "0:a", "-af", "volumedetect", "-f", "null", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = log.Split('\n').Single(l => l.Contains("max_volume:"));
        var value = line[(line.IndexOf("max_volume:", StringComparison.Ordinal) + 11)..].Replace("dB", "").Trim();
        return double.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void The_apps_own_sound_is_in_the_recording_and_without_it_the_sound_is_silence()
    {
        using var recorder = Recorder("ffmpeg");
        using var audio = new Lantoria.Desktop.Recording.RecordedAudio(new Lantoria.Desktop.Audio.SilentAudio(), recorder);
        using var clip = audio.LoadWav(new MemoryStream(ToneWav(0.5)));
        var withClip = Path.Combine(_folder, "clip.mp4");
        var silent = Path.Combine(_folder, "silent.mp4");
        bool played = false;

        recorder.Start(withClip);
        RunFrames(recorder, () => _finished.Count == 1 || _failed.Count > 0, TimeSpan.FromSeconds(20), elapsed =>
        {
            if (!played && elapsed > TimeSpan.FromSeconds(0.2)) { clip.Play(); played = true; }
            if (recorder.IsRecording && elapsed > TimeSpan.FromSeconds(1.2)) recorder.Stop();
        });
        clip.Play();   // while idle: goes nowhere
        recorder.Start(silent);
        RunFrames(recorder, () => _finished.Count == 2 || _failed.Count > 0, TimeSpan.FromSeconds(20), elapsed =>
        {
            if (recorder.IsRecording && elapsed > TimeSpan.FromSeconds(1)) recorder.Stop();
        });

        Assert.True(_failed.Count == 0, string.Join("\n", _failed) + "\n" + _log.Text);
        Assert.InRange(MaxVolume(withClip), -12, 0);     // the tone at half scale: about -6 dB
        Assert.True(MaxVolume(silent) < -80, $"the silent recording peaks at {MaxVolume(silent)} dB");
    }

    /// <summary>A microphone (this machine has none) that hears a steady 440 Hz tone at a quarter of full scale.</summary>
    private sealed class ToneMicrophone : IMicrophone
    {
        private long _sent;
        public bool IsAvailable => true;
        public string Description => "test tone";
        public int SampleRate => 44_100;
        public int Channels => 1;
        public bool IsCapturing { get; private set; }
        public float InputLevel => IsCapturing ? 0.25f : 0;
        public int Starts { get; private set; }
        public event PcmBlockHandler? BlockCaptured;
        public void Start() { if (!IsCapturing) Starts++; IsCapturing = true; }
        public void Stop() => IsCapturing = false;

        /// <summary>Delivers the samples due by <paramref name="elapsed"/>, as the real device's blocks would arrive.</summary>
        public void Hear(TimeSpan elapsed)
        {
            if (!IsCapturing) return;
            var due = (long)(elapsed.TotalSeconds * SampleRate);
            var block = new byte[(due - _sent) * 2];
            for (int i = 0; i < block.Length / 2; i++)
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(i * 2), (short)(8_000 * Math.Sin(2 * Math.PI * 440 * (_sent + i) / SampleRate)));
            _sent = due;
            if (block.Length > 0) BlockCaptured?.Invoke(block);
        }

        public void Dispose() { }
    }

    [Fact]
    public void The_microphone_is_recorded_and_a_capture_the_level_meter_started_keeps_running_after_the_recording()
    {
        var microphone = new ToneMicrophone();
        using var recorder = new FfmpegScreenRecorder(_ui.Post, _log, microphone) { Settings = Small };
        recorder.Finished += _finished.Add;
        recorder.Failed += _failed.Add;
        var file = Path.Combine(_folder, "voice.mp4");

        recorder.Start(file);
        Assert.True(microphone.IsCapturing);
        RunFrames(recorder, () => _finished.Count + _failed.Count == 1, TimeSpan.FromSeconds(20), elapsed =>
        {
            microphone.Hear(elapsed);
            if (recorder.IsRecording && elapsed > TimeSpan.FromSeconds(1)) recorder.Stop();
        });
        Assert.False(microphone.IsCapturing);

        microphone.Start();                   // the device-test page's level meter
        recorder.Start(Path.Combine(_folder, "second.mp4"));
        recorder.Stop();
        RunFrames(recorder, () => _finished.Count + _failed.Count == 2, TimeSpan.FromSeconds(20));

        Assert.True(_failed.Count == 0, string.Join("\n", _failed) + "\n" + _log.Text);
        Assert.True(microphone.IsCapturing, "the recorder stopped a capture it had not started");
        Assert.InRange(MaxVolume(file), -16, -8);     // the tone at a quarter of full scale: about -12 dB
        Assert.DoesNotContain(_log.Recent(), l => l.Text.Contains("no microphone"));
        // Stopped at once, the second recording is still a file: one frame and its sound.
        Assert.Equal(2, _finished.Count);
        Assert.Equal(1, _finished[1].FramesWritten);
        Assert.Equal(2, RecordingWindowTests.Probe(_finished[1].Path).GetProperty("streams").GetArrayLength());
    }

    private static async Task<string> PostAsync(HttpClient http, string path, params (string, string)[] fields)
    {
        using var reply = await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var envelope = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        Assert.True(envelope.GetProperty("Error").GetInt32() == 0, $"{path}: {envelope}");
        return envelope.GetProperty("Data").GetString()!;
    }

    [Fact]
    public async Task Three_real_recordings_upload_to_the_exam_server_hand_the_rehearsal_in_and_come_back_unchanged()
    {
        using var recorder = Recorder("ffmpeg");
        string[] stages = ["commentary", "question1", "question2"];
        for (int i = 0; i < stages.Length; i++)
        {
            recorder.Start(Path.Combine(_folder, stages[i] + ".mp4"));
            RunFrames(recorder, () => _finished.Count + _failed.Count == i + 1, TimeSpan.FromSeconds(20),
                elapsed => { if (recorder.IsRecording && elapsed > TimeSpan.FromSeconds(0.5)) recorder.Stop(); });
        }
        Assert.True(_failed.Count == 0, string.Join("\n", _failed));
        Assert.Equal(3, _finished.Count);

        var options = Embedded.EmbeddedExamServer.OptionsFor(new Uri("http://127.0.0.1:0/"), Path.Combine(_folder, "server"));
        await using var server = await ExamServer.Hosting.ExamServerHost.StartAsync(options);
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new System.Net.CookieContainer() }) { BaseAddress = server.BaseAddress };
        var login = System.Text.Json.JsonDocument.Parse(await PostAsync(http, "/Login/UserLogin", ("NAME", "student01"), ("PWD", options.DemoStudentPassword)));
        var sid = login.RootElement[0].GetProperty("Student_ID").GetInt32().ToString();
        var spot = System.Text.Json.JsonDocument.Parse(await PostAsync(http, "/Scenic/GetScenic", ("scid", sid))).RootElement[0].GetProperty("SC_ID").GetInt32().ToString();
        var row = await PostAsync(http, "/ActualTest/InsertVideo", ("sid", sid), ("p_id", spot), ("sc_id", spot),
            ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"));

        // Streamed from disk, the way the app sends them.
        var serverPaths = new List<string>();
        foreach (var done in _finished)
        {
            var name = Path.GetFileName(done.Path);
            await using var file = File.OpenRead(done.Path);
            using var form = new MultipartFormDataContent { { new StringContent(name), "video-filename" }, { new StreamContent(file), "video-blob", name } };
            using var reply = await http.PostAsync("/ActualTest/GetMediastream", form);
            var envelope = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(0, envelope.GetProperty("Error").GetInt32());
            serverPaths.Add(envelope.GetProperty("Data").GetString()!);
        }
        await PostAsync(http, "/ActualTest/UpdateVideo", ("video1url", serverPaths[0]), ("video2url", serverPaths[1]), ("video3url", serverPaths[2]),
            ("kq_id", "1"), ("kqs_id", "2"), ("dv_id", row));

        var stored = await server.Store.GetRehearsalAsync(int.Parse(row));
        Assert.Equal((serverPaths[0], serverPaths[1], serverPaths[2]), (stored!.Video1Url, stored.Video2Url, stored.Video3Url));
        Assert.NotNull(stored.SubmittedAt);
        for (int i = 0; i < 3; i++)
            Assert.Equal(await File.ReadAllBytesAsync(_finished[i].Path), await http.GetByteArrayAsync(serverPaths[i]));
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
