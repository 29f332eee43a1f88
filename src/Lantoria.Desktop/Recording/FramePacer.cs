namespace Lantoria.Desktop.Recording;

/// <summary>
/// Keeps a recording's frames in step with its clock: frame n of the file stands for the time n / rate, so
/// after t seconds the file should hold floor(t * rate) + 1 frames. An app frame that arrives when the file is
/// behind is written as many times as needed (repeats); one that arrives when it is ahead is not recorded.
/// At the stop the file is brought to round(wall * rate) frames, so it lasts as long as the wall time.
/// </summary>
public sealed class FramePacer
{
    private const double EdgeTolerance = 0.001;
    private readonly int _framesPerSecond;

    public FramePacer(int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        _framesPerSecond = framesPerSecond;
    }

    public long FramesWritten { get; private set; }
    /// <summary>Extra copies written to fill gaps (and to reach the length at the stop).</summary>
    public long FramesRepeated { get; private set; }
    /// <summary>App frames that were not needed.</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>How many copies of a frame drawn at <paramref name="elapsed"/> the file needs (0: none).</summary>
    public int CopiesNeeded(TimeSpan elapsed)
    {
        // A frame drawn at n / rate is frame n, also when the clock rounds the time a little below it (to whole
        // ticks or milliseconds): up to a millisecond early still counts.
        var due = (long)Math.Floor((Math.Max(0, elapsed.TotalSeconds) + EdgeTolerance) * _framesPerSecond) + 1;
        return (int)Math.Clamp(due - FramesWritten, 0, int.MaxValue);
    }

    /// <summary>Decides for an app frame drawn at <paramref name="elapsed"/>: the copies to write, counted as written.</summary>
    public int Take(TimeSpan elapsed)
    {
        var copies = CopiesNeeded(elapsed);
        if (copies == 0) FramesSkipped++;
        else Written(copies);
        return copies;
    }

    /// <summary>An app frame that was wanted could not be recorded (the encoder was busy): the next one fills in.</summary>
    public void Missed(int copies)
    {
        FramesWritten -= copies;
        FramesRepeated -= Math.Max(0, copies - 1);
        FramesSkipped++;
    }

    /// <summary>Copies of the last frame that bring the file to the wall time at the stop (at least one frame in all).</summary>
    public int Finish(TimeSpan wallTime)
    {
        var total = Math.Max(1, (long)Math.Round(Math.Max(0, wallTime.TotalSeconds) * _framesPerSecond, MidpointRounding.AwayFromZero));
        var copies = (int)Math.Clamp(total - FramesWritten, 0, int.MaxValue);
        if (copies > 0)
        {
            FramesWritten += copies;
            FramesRepeated += copies;
        }
        return copies;
    }

    private void Written(int copies)
    {
        FramesWritten += copies;
        FramesRepeated += copies - 1;
    }
}
