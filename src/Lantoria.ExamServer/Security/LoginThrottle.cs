using System.Globalization;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Security;

/// <summary>
/// Failed logins, counted in the database so every instance shares one budget. A pair of account name and
/// client address that failed too often within the window waits until its oldest failure leaves the window;
/// an address that failed too often across names waits the same way. Other addresses keep logging in to the
/// same account, so guessing from one place cannot lock a student out school-wide. Successes never count,
/// so a class behind one address can log in together. Rows older than the window are deleted as time goes on.
/// </summary>
internal sealed class LoginThrottle(ExamStore store, ExamServerOptions options)
{
    private static readonly TimeSpan SweepInterval = TimeSpan.FromMinutes(1);
    private long _nextSweepTicks;

    private TimeProvider Clock => options.TimeProvider;

    /// <summary>How long the caller must wait before trying again; null when it may try now.</summary>
    public async Task<TimeSpan?> WaitBeforeAttemptAsync(string account, string address, CancellationToken cancellationToken)
    {
        var now = Clock.GetUtcNow();
        var since = now - options.LoginFailureWindow;
        var counts = await store.CountLoginFailuresAsync(AccountKey(account), address, since, cancellationToken);
        TimeSpan? wait = null;
        if (counts.PairCount >= options.LoginFailuresPerAccount)
            wait = WaitFrom(counts.PairOldest, now);
        if (counts.AddressCount >= options.LoginFailuresPerAddress)
            wait = Max(wait, WaitFrom(counts.AddressOldest, now));
        return wait;
    }

    public async Task RecordFailureAsync(string account, string address)
    {
        await store.RecordLoginFailureAsync(AccountKey(account), address, CancellationToken.None);
        var now = Clock.GetUtcNow();
        var due = Interlocked.Read(ref _nextSweepTicks);
        if (now.UtcTicks >= due && Interlocked.CompareExchange(ref _nextSweepTicks, (now + SweepInterval).UtcTicks, due) == due)
            await store.DeleteLoginFailuresBeforeAsync(now - options.LoginFailureWindow, CancellationToken.None);
    }

    public Task RecordSuccessAsync(string account, string address) =>
        store.ForgetLoginFailuresAsync(AccountKey(account), address, CancellationToken.None);

    /// <summary>Names compare without regard to letter case, like the accounts themselves.</summary>
    internal static string AccountKey(string account) => account.Trim().ToLowerInvariant();

    private TimeSpan WaitFrom(string? oldest, DateTimeOffset now)
    {
        if (!DateTimeOffset.TryParse(oldest, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time))
            return options.LoginFailureWindow;
        var wait = time + options.LoginFailureWindow - now;
        // Stored times have whole seconds; never answer "wait 0".
        return wait < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : wait;
    }

    private static TimeSpan Max(TimeSpan? a, TimeSpan b) => a is { } value && value > b ? value : b;
}
