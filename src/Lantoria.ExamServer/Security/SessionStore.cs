using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;

namespace Lantoria.ExamServer.Security;

/// <summary>Server-side state of one client, found through an HTTP-only cookie.</summary>
internal sealed class ServerSession(string token, DateTimeOffset now)
{
    private readonly Lock _gate = new();
    private readonly HashSet<int> _registeredStudents = [];
    private readonly List<int> _servedKnowledgeQuestions = [];

    public string Token { get; } = token;
    public DateTimeOffset LastSeen { get; set; } = now;

    public int? StudentId { get; private set; }
    public int? StudentClassId { get; private set; }
    public int? TeacherId { get; private set; }

    public bool IsStudent => StudentId is not null;
    public bool IsTeacher => TeacherId is not null;

    /// <summary>Spot of the rehearsal started last in this session (0 when none or unknown).</summary>
    public int RehearsalSpotId { get; private set; }

    public void SignInStudent(int studentId, int classId)
    {
        StudentId = studentId;
        StudentClassId = classId;
    }

    public void SignInTeacher(int teacherId) => TeacherId = teacherId;

    public void RememberRegistration(int studentId)
    {
        lock (_gate)
            _registeredStudents.Add(studentId);
    }

    public bool RegisteredHere(int studentId)
    {
        lock (_gate)
            return _registeredStudents.Contains(studentId);
    }

    public void StartRehearsal(int spotId)
    {
        lock (_gate)
        {
            RehearsalSpotId = spotId;
            _servedKnowledgeQuestions.Clear();
        }
    }

    public IReadOnlyList<int> ServedKnowledgeQuestions()
    {
        lock (_gate)
            return _servedKnowledgeQuestions.ToArray();
    }

    public void RememberKnowledgeQuestion(int id)
    {
        lock (_gate)
            _servedKnowledgeQuestions.Add(id);
    }
}

/// <summary>
/// In-memory sessions. Tokens are 256-bit random values; a login always starts a fresh session,
/// so a token handed out before login is never promoted.
/// </summary>
internal sealed class SessionStore(TimeProvider clock, TimeSpan idleTimeout)
{
    public const string CookieName = "Lantoria.Session";
    private const int SweepThreshold = 1024;

    private readonly ConcurrentDictionary<string, ServerSession> _sessions = new(StringComparer.Ordinal);

    public int Count => _sessions.Count;

    public ServerSession? Find(HttpContext http)
    {
        if (!http.Request.Cookies.TryGetValue(CookieName, out var token) || string.IsNullOrEmpty(token))
            return null;
        if (!_sessions.TryGetValue(token, out var session))
            return null;
        var now = clock.GetUtcNow();
        if (now - session.LastSeen > idleTimeout)
        {
            _sessions.TryRemove(token, out _);
            return null;
        }
        session.LastSeen = now;
        return session;
    }

    /// <summary>Starts a new session, ends the caller's previous one and sets the cookie.</summary>
    public ServerSession Start(HttpContext http)
    {
        if (http.Request.Cookies.TryGetValue(CookieName, out var old) && old is not null)
            _sessions.TryRemove(old, out _);
        if (_sessions.Count >= SweepThreshold)
            Sweep();
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var session = new ServerSession(token, clock.GetUtcNow());
        _sessions[token] = session;
        http.Response.Cookies.Append(CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            Secure = http.Request.IsHttps,
            SameSite = SameSiteMode.Lax,
            Path = "/",
            IsEssential = true,
        });
        return session;
    }

    private void Sweep()
    {
        var now = clock.GetUtcNow();
        foreach (var (token, session) in _sessions)
        {
            if (now - session.LastSeen > idleTimeout)
                _sessions.TryRemove(token, out _);
        }
    }
}
