using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Caching.Memory;

namespace Lantoria.ExamServer.Security;

/// <summary>One client's session as the request sees it, found through an HTTP-only cookie.</summary>
internal sealed record ServerSession(string TokenHash, int? StudentId, int? StudentClassId, int? TeacherId)
{
    public bool IsStudent => StudentId is not null;
    public bool IsTeacher => TeacherId is not null;
}

/// <summary>
/// Sessions kept in the database, so every instance of the server knows them and a restart logs nobody out.
/// The cookie carries a 256-bit random token; only its SHA-256 is stored. A login always starts a fresh
/// session, so a token handed out before login is never promoted. Lookups are cached for a few seconds;
/// the account behind a session is checked on every load (a deactivated student loses access).
/// </summary>
internal sealed class SessionStore
{
    public const string CookieName = "Lantoria.Session";

    // last_seen is written at most this often per session, not on every request.
    private static readonly TimeSpan TouchInterval = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan SweepInterval = TimeSpan.FromMinutes(10);

    private readonly ExamStore _store;
    private readonly TimeProvider _clock;
    private readonly TimeSpan _idleTimeout;
    private readonly TimeSpan _cacheDuration;
    private readonly IMemoryCache _cache;
    // Raised for a student whose sessions changed here (password change, deactivation): cached entries of
    // older stamps are loaded again.
    private readonly ConcurrentDictionary<int, long> _studentStamps = new();
    private long _nextSweepTicks;

    public SessionStore(ExamStore store, ExamServerOptions options)
    {
        _store = store;
        _clock = options.TimeProvider;
        _idleTimeout = options.SessionIdleTimeout;
        _cacheDuration = options.SessionCacheDuration;
        _cache = new MemoryCache(new MemoryCacheOptions { SizeLimit = 100_000, Clock = new SystemClockAdapter(_clock) });
    }

    private sealed record CachedSession(SessionRow Row, DateTimeOffset LastSeen, long StudentStamp);

    public async Task<ServerSession?> FindAsync(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(CookieName, out var token) || string.IsNullOrEmpty(token) || token.Length > 64)
            return null;
        var hash = Hash(token);
        var now = _clock.GetUtcNow();
        await SweepIfDueAsync(now);

        if (!_cache.TryGetValue(hash, out CachedSession? cached) || cached is null
            || (cached.Row.StudentId is { } cachedStudent && StampOf(cachedStudent) != cached.StudentStamp))
        {
            var row = await _store.FindSessionAsync(hash, http.RequestAborted);
            if (row is null)
                return null;
            cached = new CachedSession(row, ParseTime(row.LastSeen), row.StudentId is { } id ? StampOf(id) : 0);
            Remember(hash, cached);
        }

        var row1 = cached.Row;
        if (now - cached.LastSeen > _idleTimeout || (row1.StudentId is not null && row1.StudentState != (int)StudentState.Active))
        {
            _cache.Remove(hash);
            await _store.DeleteSessionAsync(hash, CancellationToken.None);
            return null;
        }
        if (now - cached.LastSeen >= TouchInterval)
        {
            await _store.TouchSessionAsync(hash, CancellationToken.None);
            Remember(hash, cached with { LastSeen = now });
        }
        return new ServerSession(hash, row1.StudentId, row1.StudentClassId, row1.TeacherId);
    }

    /// <summary>Starts a new session (anonymous, a student's or a teacher's), ends the caller's previous one and sets the cookie.</summary>
    public async Task<ServerSession> StartAsync(HttpContext http, int? studentId = null, int? studentClassId = null, int? teacherId = null)
    {
        await EndCurrentAsync(http, clearCookie: false);
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var hash = Hash(token);
        await _store.CreateSessionAsync(hash, studentId, teacherId, CancellationToken.None);
        http.Response.Cookies.Append(CookieName, token, CookieOptionsFor(http));
        return new ServerSession(hash, studentId, studentClassId, teacherId);
    }

    /// <summary>Ends the caller's session, if any.</summary>
    public async Task EndCurrentAsync(HttpContext http, bool clearCookie = true)
    {
        if (http.Request.Cookies.TryGetValue(CookieName, out var token) && !string.IsNullOrEmpty(token) && token.Length <= 64)
        {
            var hash = Hash(token);
            _cache.Remove(hash);
            await _store.DeleteSessionAsync(hash, CancellationToken.None);
        }
        if (clearCookie)
            http.Response.Cookies.Delete(CookieName, CookieOptionsFor(http));
    }

    /// <summary>Ends every other session of the student (after a password change).</summary>
    public async Task EndOtherSessionsAsync(int studentId, ServerSession keep)
    {
        await _store.EndOtherSessionsAsync(studentId, keep.TokenHash, CancellationToken.None);
        ForgetStudent(studentId);
    }

    /// <summary>Cached sessions of the student are read again on their next use (state or password changed).</summary>
    public void ForgetStudent(int studentId) => _studentStamps.AddOrUpdate(studentId, 1, (_, stamp) => stamp + 1);

    /// <summary>The session's cached snapshot is read again on its next use.</summary>
    public void Forget(ServerSession session) => _cache.Remove(session.TokenHash);

    private long StampOf(int studentId) => _studentStamps.TryGetValue(studentId, out var stamp) ? stamp : 0;

    private void Remember(string hash, CachedSession session)
    {
        if (_cacheDuration > TimeSpan.Zero)
            _cache.Set(hash, session, new MemoryCacheEntryOptions { Size = 1, AbsoluteExpirationRelativeToNow = _cacheDuration });
    }

    private async Task SweepIfDueAsync(DateTimeOffset now)
    {
        var due = Interlocked.Read(ref _nextSweepTicks);
        if (now.UtcTicks < due || Interlocked.CompareExchange(ref _nextSweepTicks, (now + SweepInterval).UtcTicks, due) != due)
            return;
        await _store.DeleteIdleSessionsAsync(now - _idleTimeout, CancellationToken.None);
    }

    private static CookieOptions CookieOptionsFor(HttpContext http) => new()
    {
        HttpOnly = true,
        Secure = http.Request.IsHttps,
        SameSite = SameSiteMode.Lax,
        Path = "/",
        IsEssential = true,
    };

    internal static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private static DateTimeOffset ParseTime(string text) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var time)
            ? time
            : DateTimeOffset.MinValue;
}
