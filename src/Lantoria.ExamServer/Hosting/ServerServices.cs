using System.Threading.RateLimiting;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;
using Microsoft.Extensions.Caching.Memory;

namespace Lantoria.ExamServer.Hosting;

/// <summary>What every endpoint of one running server shares; registered with the host's services.</summary>
internal sealed class ServerServices(ExamStore store, ExamServerOptions options, SessionStore sessions, LoginThrottle loginThrottle,
    CatalogueCache catalogue, RegistrationLimiter registrations)
{
    public ExamStore Store { get; } = store;
    public ExamServerOptions Options { get; } = options;
    public TimeProvider Clock => Options.TimeProvider;

    public SessionStore Sessions { get; } = sessions;

    public LoginThrottle LoginThrottle { get; } = loginThrottle;

    public CatalogueCache Catalogue { get; } = catalogue;

    public RegistrationLimiter Registrations { get; } = registrations;

    public ConfinedFolder ResourceRoot { get; } = new(options.FullResourceRoot);
    public ConfinedFolder Images { get; } = new(Path.Combine(options.FullMediaDir, "image"));
    public ConfinedFolder Videos { get; } = new(Path.Combine(options.FullMediaDir, "video"));
    public ConfinedFolder Recordings { get; } = new(options.FullUploadDir);
}

/// <summary>
/// Per-instance cache of shared catalogue replies (questions by id). Entries carry the catalogue version they
/// were read under; the version row is read at most once per check interval, and a change committed through
/// this instance's store (or the admin command line, an import, another instance) retires every older entry.
/// </summary>
internal sealed class CatalogueCache : IDisposable
{
    private readonly ExamStore _store;
    private readonly ExamServerOptions _options;
    private readonly MemoryCache _entries;
    private readonly SemaphoreSlim _versionGate = new(1, 1);
    private long _version = -1;
    private DateTimeOffset _versionReadAt = DateTimeOffset.MinValue;

    public CatalogueCache(ExamStore store, ExamServerOptions options)
    {
        _store = store;
        _options = options;
        _entries = new MemoryCache(new MemoryCacheOptions { SizeLimit = 20_000, Clock = new SystemClockAdapter(options.TimeProvider) });
        store.CatalogueChanged += OnLocalChange;
    }

    public bool Enabled => _options.CatalogueCacheDuration > TimeSpan.Zero;

    public async Task<T> GetOrAddAsync<T>(object key, Func<Task<T>> read, CancellationToken cancellationToken)
    {
        if (!Enabled)
            return await read();
        var version = await CurrentVersionAsync(cancellationToken);
        var versionedKey = (version, key);
        if (_entries.TryGetValue(versionedKey, out T? cached) && cached is not null)
            return cached;
        var value = await read();
        _entries.Set(versionedKey, value, new MemoryCacheEntryOptions { Size = 1, AbsoluteExpirationRelativeToNow = _options.CatalogueCacheDuration });
        return value;
    }

    private async Task<long> CurrentVersionAsync(CancellationToken cancellationToken)
    {
        var now = _options.TimeProvider.GetUtcNow();
        if (Interlocked.Read(ref _version) >= 0 && now - _versionReadAt < _options.CatalogueVersionCheckInterval)
            return Interlocked.Read(ref _version);
        await _versionGate.WaitAsync(cancellationToken);
        try
        {
            if (Interlocked.Read(ref _version) < 0 || now - _versionReadAt >= _options.CatalogueVersionCheckInterval)
            {
                var version = await _store.CatalogueVersionAsync(cancellationToken);
                if (version != Interlocked.Read(ref _version))
                    _entries.Compact(1.0);
                Interlocked.Exchange(ref _version, version);
                _versionReadAt = now;
            }
            return Interlocked.Read(ref _version);
        }
        finally
        {
            _versionGate.Release();
        }
    }

    private void OnLocalChange()
    {
        Interlocked.Exchange(ref _version, -1);
        _entries.Compact(1.0);
    }

    public void Dispose()
    {
        _store.CatalogueChanged -= OnLocalChange;
        _entries.Dispose();
    }
}

/// <summary>Registrations per client address within a window (per instance), so anonymous callers cannot fill the database.</summary>
internal sealed class RegistrationLimiter(ExamServerOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.RegistrationsPerAddress,
            Window = options.RegistrationWindow,
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>A permit for one registration; check <see cref="RateLimitLease.IsAcquired"/> and dispose it.</summary>
    public RateLimitLease TryAcquire(string address) => _limiter.AttemptAcquire(address);

    public void Dispose() => _limiter.Dispose();
}

#pragma warning disable CS0618 // ISystemClock is what MemoryCacheOptions takes.
internal sealed class SystemClockAdapter(TimeProvider clock) : Microsoft.Extensions.Internal.ISystemClock
{
    public DateTimeOffset UtcNow => clock.GetUtcNow();
}
#pragma warning restore CS0618
