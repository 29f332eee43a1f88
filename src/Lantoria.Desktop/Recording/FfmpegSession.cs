using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using Lantoria.Platform.Recording;

namespace Lantoria.Desktop.Recording;

/// <summary>
/// One recording made by Debian's ffmpeg program (out of process, so its GPL parts stay out of the app): RGBA
/// frames go to its standard input, raised to 1 MiB so a frame does not wait for many small pipe writes; the
/// sound goes, as 16-bit PCM at real-time pace, to a named pipe written from its own thread. Both inputs are
/// opened with tiny probe limits, or ffmpeg would wait for sound before taking any video (and the sound
/// writer for ffmpeg). The file is written under a temporary name and renamed when ffmpeg has finished it.
/// </summary>
internal sealed class FfmpegSession
{
    public const int PipeBytes = 1 << 20;
    private const int FrameBuffers = 4;
    private const int TailLines = 20;
    private static readonly TimeSpan FinishTimeout = TimeSpan.FromSeconds(60);

    private readonly string _ffmpeg;
    private readonly RecordingSettings _settings;
    private readonly Func<TimeSpan> _clock;
    private readonly int _frameBytes;
    private readonly BlockingCollection<FrameWrite> _frames = new(FrameBuffers + 1);
    private readonly ConcurrentBag<byte[]> _freeBuffers = new();
    private readonly Queue<string> _tail = new();
    private readonly string _tempDir;
    private readonly string _fifo;
    private Process? _process;
    private Thread? _videoWriter, _soundWriter;
    private int _buffersMade;
    private volatile bool _stopping;
    private volatile bool _broken;
    private long _soundTargetSamples = -1;   // frames of sound to write in all; -1 while recording
    private string? _brokenReason;
    private int _fifoFd = -1;

    public FfmpegSession(string ffmpeg, string outputPath, RecordingSettings settings, Func<TimeSpan> clock)
    {
        _ffmpeg = ffmpeg;
        OutputPath = outputPath;
        _settings = settings;
        _clock = clock;
        int samplesPerSecond = settings.AudioSampleRate * settings.AudioChannels;
        MicrophoneSound = new SoundQueue(samplesPerSecond / 2);
        ProgramSound = new SoundQueue(samplesPerSecond * 30);
        Pacer = new FramePacer(settings.FramesPerSecond);
        _frameBytes = settings.Width * settings.Height * 4;
        _tempDir = Directory.CreateTempSubdirectory("lantoria-rec-").FullName;
        _fifo = Path.Combine(_tempDir, "sound.pcm");
    }

    public string OutputPath { get; }
    public RecordingSettings Settings => _settings;
    /// <summary>Time since the recording started, on the recording clock.</summary>
    public TimeSpan Elapsed => _clock();
    public string PartPath => OutputPath + ".part";
    public FramePacer Pacer { get; }
    /// <summary>The microphone's sound; kept short, so a late reader never makes it lag.</summary>
    public SoundQueue MicrophoneSound { get; }
    /// <summary>The app's own sound (clips, streams), queued as it is handed to the speakers.</summary>
    public SoundQueue ProgramSound { get; }
    public TimeSpan WallTime { get; private set; }
    /// <summary>The pipe size the kernel granted (0 when it could not be raised).</summary>
    public int PipeSize { get; private set; }
    /// <summary>The encoder's last reported speed (1 = real time), or 0.</summary>
    public double Speed { get; private set; }
    public TimeSpan EncoderCpuTime { get; private set; }
    public bool IsBroken => _broken;
    public string? BrokenReason => _brokenReason;
    /// <summary>Raised (on a worker thread) once when ffmpeg goes away before it was asked to finish.</summary>
    public event Action<string>? Broke;

    public IReadOnlyList<string> LastLines { get { lock (_tail) return _tail.ToArray(); } }

    public IReadOnlyList<string> Arguments()
    {
        var s = _settings;
        var size = $"{s.Width}x{s.Height}";
        var fps = s.FramesPerSecond.ToString(CultureInfo.InvariantCulture);
        return
        [
            "-hide_banner", "-nostdin", "-loglevel", "warning", "-progress", "pipe:2", "-stats_period", "0.5",
            "-thread_queue_size", "64", "-probesize", "32", "-analyzeduration", "0",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", size, "-framerate", fps, "-i", "pipe:0",
            "-thread_queue_size", "64", "-probesize", "32", "-analyzeduration", "0",
            "-f", "s16le", "-ar", s.AudioSampleRate.ToString(CultureInfo.InvariantCulture),
            "-ac", s.AudioChannels.ToString(CultureInfo.InvariantCulture), "-i", _fifo,
            "-map", "0:v", "-map", "1:a",
            "-c:v", "libx264", "-preset", "veryfast", "-b:v", s.VideoBitRate.ToString(CultureInfo.InvariantCulture),
            "-g", (s.KeyFrameIntervalSeconds * s.FramesPerSecond).ToString(CultureInfo.InvariantCulture), "-sc_threshold", "0",
            "-pix_fmt", "yuv420p", "-r", fps,
            "-c:a", "aac", "-b:a", "128k",
            "-movflags", "+faststart", "-f", "mp4", "-y", PartPath,
        ];
    }

    /// <summary>Starts ffmpeg and the two writers; the reason when it cannot.</summary>
    public string? Start()
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(OutputPath));
            if (folder != null) Directory.CreateDirectory(folder);
            Posix.MakeFifo(_fifo);
            _fifoFd = Posix.OpenFifo(_fifo);
            Posix.SetPipeSize(_fifoFd, PipeBytes / 4);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Cleanup();
            return "无法创建录像文件：" + e.Message;
        }

        var psi = new ProcessStartInfo(_ffmpeg)
        {
            RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var a in Arguments()) psi.ArgumentList.Add(a);
        try
        {
            _process = Process.Start(psi) ?? throw new Win32Exception("no process");
        }
        catch (Win32Exception e)
        {
            Cleanup();
            return $"未找到录制程序 {_ffmpeg}（{e.Message}）";
        }
        _process.EnableRaisingEvents = true;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) OnEncoderLine(e.Data); };
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        _process.Exited += (_, _) => { if (!_stopping) Break(ExitReason()); };

        if (_process.StandardInput.BaseStream is PipeStream pipe) PipeSize = Math.Max(0, Posix.SetPipeSize(pipe, PipeBytes));
        _videoWriter = new Thread(WriteVideo) { IsBackground = true, Name = "recording video" };
        _soundWriter = new Thread(WriteSound) { IsBackground = true, Name = "recording sound" };
        _videoWriter.Start();
        _soundWriter.Start();
        return null;
    }

    /// <summary>A buffer to read a frame into, or null when all are waiting for the encoder.</summary>
    public byte[]? RentFrameBuffer()
    {
        if (_freeBuffers.TryTake(out var buffer)) return buffer;
        if (Interlocked.Increment(ref _buffersMade) <= FrameBuffers) return new byte[_frameBytes];
        Interlocked.Decrement(ref _buffersMade);
        return null;
    }

    public void ReturnFrameBuffer(byte[] buffer) => _freeBuffers.Add(buffer);

    /// <summary>Queues a frame (RGBA, top row first) to be written <paramref name="copies"/> times.</summary>
    public void Submit(byte[] rgba, int copies)
    {
        if (!TryQueue(new FrameWrite(rgba, copies), TimeSpan.Zero)) ReturnFrameBuffer(rgba);
    }

    private bool TryQueue(FrameWrite write, TimeSpan wait)
    {
        if (_broken) return false;
        try { return _frames.TryAdd(write, wait); }
        catch (InvalidOperationException) { return false; }   // the writer already gave up
    }

    /// <summary>
    /// Ends the recording at the clock's current time: pads the video and the sound to it, lets ffmpeg finish
    /// and moves the file into place. Runs on the caller's thread (not the UI thread); the reason on failure.
    /// </summary>
    public string? Finish()
    {
        _stopping = true;
        WallTime = _clock();
        var padding = Pacer.Finish(WallTime);
        if (padding > 0) TryQueue(new FrameWrite(null, padding), TimeSpan.FromSeconds(10));
        _frames.CompleteAdding();
        // As long as the video: a recording stopped at once still holds one frame, and its sound.
        var videoSeconds = (double)Pacer.FramesWritten / _settings.FramesPerSecond;
        Interlocked.Exchange(ref _soundTargetSamples, (long)Math.Round(Math.Max(WallTime.TotalSeconds, videoSeconds) * _settings.AudioSampleRate));
        try
        {
            var deadline = Stopwatch.StartNew();
            _videoWriter?.Join(FinishTimeout);
            _soundWriter?.Join(FinishTimeout - deadline.Elapsed);
            var process = _process!;
            if (!process.WaitForExit(FinishTimeout - deadline.Elapsed))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return "录制程序没有按时完成";
            }
            process.WaitForExit();
            if (_broken) return _brokenReason;
            if (process.ExitCode != 0) return ExitReason();
            if (!File.Exists(PartPath) || new FileInfo(PartPath).Length == 0) return "录制程序没有写出文件";
            File.Move(PartPath, OutputPath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return "无法完成录像文件：" + e.Message;
        }
        finally
        {
            Cleanup();
        }
    }

    /// <summary>Stops everything after a failure, without waiting for a file.</summary>
    public void Abandon()
    {
        _stopping = true;
        _frames.CompleteAdding();
        Interlocked.Exchange(ref _soundTargetSamples, 0);
        try
        {
            if (_process is { HasExited: false } p) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _videoWriter?.Join(TimeSpan.FromSeconds(5));
        _soundWriter?.Join(TimeSpan.FromSeconds(5));
        Cleanup();
    }

    private void WriteVideo()
    {
        var stream = _process!.StandardInput.BaseStream;
        byte[]? last = null;
        try
        {
            foreach (var write in _frames.GetConsumingEnumerable())
            {
                var frame = write.Rgba ?? last ?? new byte[_frameBytes];
                for (int i = 0; i < write.Copies && !_broken; i++) stream.Write(frame, 0, frame.Length);
                if (write.Rgba != null)
                {
                    if (last != null) ReturnFrameBuffer(last);
                    last = write.Rgba;
                }
            }
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Break(_process.HasExited ? ExitReason() : "录制程序不再接收画面：" + e.Message);
        }
        finally
        {
            try { stream.Close(); } catch (IOException) { }
            while (_frames.TryTake(out var rest)) if (rest.Rgba != null) ReturnFrameBuffer(rest.Rgba);
        }
    }

    private void WriteSound()
    {
        try
        {
            int channels = _settings.AudioChannels, rate = _settings.AudioSampleRate;
            var block = new short[rate / 50 * channels];
            var bytes = new byte[block.Length * 2];
            long written = 0;
            bool GiveUp() => _broken || _process!.HasExited;
            while (!_broken)
            {
                var target = Interlocked.Read(ref _soundTargetSamples);
                var due = target >= 0 ? target : (long)(_clock().TotalSeconds * rate);
                while (written < due)
                {
                    int frames = (int)Math.Min(due - written, block.Length / channels);
                    var span = block.AsSpan(0, frames * channels);
                    span.Clear();
                    MicrophoneSound.MixInto(span);
                    ProgramSound.MixInto(span);
                    System.Runtime.InteropServices.MemoryMarshal.AsBytes(span).CopyTo(bytes);
                    if (!Posix.WriteAll(_fifoFd, bytes.AsSpan(0, span.Length * 2), GiveUp))
                    {
                        if (!_stopping) Break(ExitReason());
                        return;
                    }
                    written += frames;
                }
                if (target >= 0) break;
                Thread.Sleep(10);
            }
        }
        catch (IOException e)
        {
            Break(_process!.HasExited ? ExitReason() : "录制程序不再接收声音：" + e.Message);
        }
        finally
        {
            // The end of the sound for ffmpeg: it finishes the file once the video has ended too. A pipe's data is
            // lost when its last writer closes before any reader opened it (and ffmpeg would then wait for a writer
            // forever), so the sound is closed only once ffmpeg has taken it all.
            var waited = Stopwatch.StartNew();
            while (!_broken && !_process!.HasExited && Posix.UnreadBytes(_fifoFd) > 0 && waited.Elapsed < FinishTimeout) Thread.Sleep(2);
            Posix.Close(Interlocked.Exchange(ref _fifoFd, -1));
        }
    }

    private void OnEncoderLine(string line)
    {
        // -progress prints key=value lines; keep the rest (warnings, errors) for the log.
        var eq = line.IndexOf('=');
        if (eq > 0 && line.AsSpan(0, eq).IndexOfAny(' ', '\t') < 0)
        {
            if (line.StartsWith("speed=", StringComparison.Ordinal) &&
                double.TryParse(line.AsSpan(6).Trim().TrimEnd('x'), NumberStyles.Float, CultureInfo.InvariantCulture, out var speed))
                Speed = speed;
            else if (line.StartsWith("progress=", StringComparison.Ordinal))
                SampleCpuTime();
            return;
        }
        lock (_tail)
        {
            _tail.Enqueue(line);
            while (_tail.Count > TailLines) _tail.Dequeue();
        }
    }

    private void SampleCpuTime()
    {
        try
        {
            if (_process is { HasExited: false } p) EncoderCpuTime = p.TotalProcessorTime;
        }
        catch (InvalidOperationException) { }   // it has just exited
    }

    private string ExitReason()
    {
        try
        {
            _process!.WaitForExit();
            return $"录制程序意外退出（代码 {_process.ExitCode}）";
        }
        catch (InvalidOperationException)
        {
            return "录制程序意外退出";
        }
    }

    private void Break(string reason)
    {
        lock (_tail)
        {
            if (_broken) return;
            _brokenReason = reason;
            _broken = true;
        }
        _frames.CompleteAdding();
        Broke?.Invoke(reason);
    }

    private void Cleanup()
    {
        if (_soundWriter == null) Posix.Close(Interlocked.Exchange(ref _fifoFd, -1));
        try { Directory.Delete(_tempDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        try { if (File.Exists(PartPath)) File.Delete(PartPath); } catch (IOException) { }
    }

    private readonly record struct FrameWrite(byte[]? Rgba, int Copies);
}
