namespace Lantoria.Desktop.Media;

/// <summary>
/// A smooth playing position from a player that reports its time only every 150-500 ms: between reports the time runs
/// on at the playback speed; a report slightly behind what was already shown holds the shown time instead of jumping
/// back; the time never runs more than a second past the last report (a stalled stream) nor past the length.
/// Thread-safe: reports come from the player's thread, reads from the UI thread.
/// </summary>
public sealed class PlaybackClock
{
    private static readonly TimeSpan MaxRunAhead = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan HoldBack = TimeSpan.FromMilliseconds(500);

    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private TimeSpan _reported, _shown, _length;
    private long _reportedAt;
    private bool _running;
    private double _speed = 1;

    public PlaybackClock(TimeProvider time) => _time = time;

    /// <summary>The player's own report of its time.</summary>
    public void Report(TimeSpan time)
    {
        lock (_gate)
        {
            _reported = time;
            _reportedAt = _time.GetTimestamp();
        }
    }

    /// <summary>A jump: the next reads start here, whatever was shown before.</summary>
    public void Reset(TimeSpan time)
    {
        lock (_gate)
        {
            _reported = _shown = time;
            _reportedAt = _time.GetTimestamp();
        }
    }

    public void SetRunning(bool running)
    {
        lock (_gate)
        {
            if (running == _running) return;
            // Stopping freezes the time where it is; starting runs on from there.
            _reported = Compute();
            _reportedAt = _time.GetTimestamp();
            _running = running;
        }
    }

    public void SetSpeed(double speed)
    {
        lock (_gate)
        {
            _reported = Compute();
            _reportedAt = _time.GetTimestamp();
            _speed = speed;
        }
    }

    public void SetLength(TimeSpan length)
    {
        lock (_gate) _length = length;
    }

    public TimeSpan Now
    {
        get
        {
            lock (_gate)
            {
                var t = Compute();
                if (_running && t < _shown && _shown - t < HoldBack) t = _shown;
                _shown = t;
                return t;
            }
        }
    }

    private TimeSpan Compute()
    {
        var t = _reported;
        if (_running)
        {
            var ahead = _time.GetElapsedTime(_reportedAt) * _speed;
            t += ahead < MaxRunAhead ? ahead : MaxRunAhead;
        }
        if (_length > TimeSpan.Zero && t > _length) t = _length;
        return t < TimeSpan.Zero ? TimeSpan.Zero : t;
    }
}
