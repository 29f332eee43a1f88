namespace Lantoria.Platform.Recording;

/// <summary>
/// Records what the app draws, with sound, into an MP4 file. One recording at a time; a new one may start
/// while the previous one is still being finished. Both events are raised on the UI thread, exactly one of
/// them per started recording.
/// </summary>
public interface IScreenRecorder
{
    /// <summary>A recording is running (false again as soon as <see cref="Stop"/> is called).</summary>
    bool IsRecording { get; }

    /// <summary>The settings the next <see cref="Start"/> uses.</summary>
    RecordingSettings Settings { get; set; }

    /// <summary>
    /// Starts recording into <paramref name="outputPath"/> (its folder is created). A recording that is still
    /// running is stopped first and finished as usual. Problems (no encoder, it exits) come as <see cref="Failed"/>.
    /// </summary>
    void Start(string outputPath);

    /// <summary>Stops the running recording; the file is finished in the background. Does nothing when idle.</summary>
    void Stop();

    /// <summary>A recording is complete on disk.</summary>
    event Action<FinishedRecording>? Finished;

    /// <summary>A recording could not be made or finished; the partial file, if any, is removed.</summary>
    event Action<RecordingFailure>? Failed;
}

/// <param name="Path">The MP4 file.</param>
/// <param name="WallTime">From start to stop on the recording clock; the file lasts as long.</param>
/// <param name="FramesWritten">Video frames in the file.</param>
/// <param name="FramesRepeated">Frames written again because the app drew none in time.</param>
/// <param name="FramesSkipped">App frames not recorded because the recording was ahead.</param>
public sealed record FinishedRecording(string Path, TimeSpan WallTime, long FramesWritten, long FramesRepeated, long FramesSkipped);

/// <param name="Path">The file that was being recorded.</param>
/// <param name="Reason">Why, in words a candidate can read.</param>
public sealed record RecordingFailure(string Path, string Reason);

/// <summary>What a recording is made with.</summary>
public sealed record RecordingSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int FramesPerSecond { get; init; } = 30;
    public int VideoBitRate { get; init; } = 5_909_760;
    public int KeyFrameIntervalSeconds { get; init; } = 3;
    /// <summary>Mix the microphone into the sound (silence when there is none).</summary>
    public bool RecordMicrophone { get; init; } = true;
    public int AudioSampleRate { get; init; } = 48_000;
    public int AudioChannels { get; init; } = 2;
}
