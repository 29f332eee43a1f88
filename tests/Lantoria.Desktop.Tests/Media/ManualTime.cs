namespace Lantoria.Desktop.Tests.Media;

/// <summary>A clock the test moves by hand; its timers fire while it is advanced.</summary>
public sealed class ManualTime : TimeProvider
{
    private readonly List<ManualTimer> _timers = [];
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _ticks;

    public void Advance(TimeSpan by, TimeSpan? step = null)
    {
        var end = _ticks + by.Ticks;
        var stepTicks = (step ?? TimeSpan.FromMilliseconds(10)).Ticks;
        while (_ticks < end)
        {
            _ticks = Math.Min(end, _ticks + stepTicks);
            foreach (var timer in _timers.ToArray()) timer.FireIfDue(_ticks);
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        _timers.Add(timer);
        return timer;
    }

    private sealed class ManualTimer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        private long _due = -1, _period;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _due = dueTime == Timeout.InfiniteTimeSpan ? -1 : clock._ticks + dueTime.Ticks;
            _period = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            return true;
        }

        public void FireIfDue(long now)
        {
            if (_due < 0 || now < _due) return;
            _due = _period > 0 ? now + _period : -1;
            callback(state);
        }

        public void Dispose() { _due = -1; clock._timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
