using System.Collections.Concurrent;

namespace Lantoria.ExamServer.Security;

/// <summary>
/// Counts failed logins per account name and per client address within a sliding window;
/// a key that reached its limit is refused until its oldest failure leaves the window.
/// Successful logins are never counted, so a class behind one address can log in together.
/// </summary>
internal sealed class LoginThrottle(TimeProvider clock, int perAccount, int perAddress, TimeSpan window)
{
    private const int SweepThreshold = 4096;
    private readonly ConcurrentDictionary<string, Queue<DateTimeOffset>> _failures = new(StringComparer.Ordinal);

    public bool IsBlocked(string account, string address) =>
        Count(AccountKey(account)) >= perAccount || Count(AddressKey(address)) >= perAddress;

    public void RecordFailure(string account, string address)
    {
        if (_failures.Count >= SweepThreshold)
            Sweep();
        Add(AccountKey(account));
        Add(AddressKey(address));
    }

    public void RecordSuccess(string account) => _failures.TryRemove(AccountKey(account), out _);

    private static string AccountKey(string account) => "a:" + account.Trim().ToLowerInvariant();

    private static string AddressKey(string address) => "i:" + address;

    private int Count(string key)
    {
        if (!_failures.TryGetValue(key, out var times))
            return 0;
        lock (times)
        {
            Trim(times);
            return times.Count;
        }
    }

    private void Add(string key)
    {
        var times = _failures.GetOrAdd(key, _ => new Queue<DateTimeOffset>());
        lock (times)
        {
            Trim(times);
            times.Enqueue(clock.GetUtcNow());
        }
    }

    private void Trim(Queue<DateTimeOffset> times)
    {
        var oldest = clock.GetUtcNow() - window;
        while (times.Count > 0 && times.Peek() <= oldest)
            times.Dequeue();
    }

    private void Sweep()
    {
        foreach (var (key, times) in _failures)
        {
            bool empty;
            lock (times)
            {
                Trim(times);
                empty = times.Count == 0;
            }
            if (empty)
                _failures.TryRemove(key, out _);
        }
    }
}
