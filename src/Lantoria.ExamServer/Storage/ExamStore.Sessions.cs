using Dapper;

namespace Lantoria.ExamServer.Storage;

/// <summary>A stored session with the state of its account at the time of reading.</summary>
public sealed record SessionRow
{
    public string TokenHash { get; init; } = "";
    public int? StudentId { get; init; }
    public int? TeacherId { get; init; }
    public int RehearsalSpotId { get; init; }
    public string LastSeen { get; init; } = "";
    /// <summary>Class of the student; null for teacher and anonymous sessions.</summary>
    public int? StudentClassId { get; init; }
    /// <summary>State of the student's account; null for teacher and anonymous sessions.</summary>
    public int? StudentState { get; init; }
}

/// <summary>Sessions, registration ownership, served knowledge questions and failed logins: shared by every instance.</summary>
public sealed partial class ExamStore
{
    public Task CreateSessionAsync(string tokenHash, int? studentId, int? teacherId, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            """
            INSERT INTO sessions (token_hash, student_id, teacher_id, created_at, last_seen)
            VALUES (@tokenHash, @studentId, @teacherId, @now, @now)
            """, new { tokenHash, studentId, teacherId, now = Now() }), cancellationToken);

    public Task<SessionRow?> FindSessionAsync(string tokenHash, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<SessionRow?>(
            """
            SELECT s.token_hash, s.student_id, s.teacher_id, s.rehearsal_spot_id, s.last_seen,
                   st.class_id AS student_class_id, st.state AS student_state
            FROM sessions s LEFT JOIN students st ON st.id = s.student_id
            WHERE s.token_hash = @tokenHash
            """, new { tokenHash }), cancellationToken);

    public Task TouchSessionAsync(string tokenHash, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync("UPDATE sessions SET last_seen = @now WHERE token_hash = @tokenHash", new { tokenHash, now = Now() }),
            cancellationToken);

    public Task DeleteSessionAsync(string tokenHash, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @tokenHash", new { tokenHash }), cancellationToken);

    /// <summary>Ends every session of the student except <paramref name="keepTokenHash"/>.</summary>
    public Task EndOtherSessionsAsync(int studentId, string? keepTokenHash, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            "DELETE FROM sessions WHERE student_id = @studentId AND (@keepTokenHash IS NULL OR token_hash <> @keepTokenHash)",
            new { studentId, keepTokenHash }), cancellationToken);

    /// <summary>Removes sessions idle since before <paramref name="idleSince"/>; returns how many.</summary>
    public Task<int> DeleteIdleSessionsAsync(DateTimeOffset idleSince, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync("DELETE FROM sessions WHERE last_seen < @before", new { before = FormatTime(idleSince) }), cancellationToken);

    public Task RememberRegistrationAsync(string tokenHash, int studentId, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            "INSERT INTO session_registrations (token_hash, student_id) VALUES (@tokenHash, @studentId) ON CONFLICT DO NOTHING",
            new { tokenHash, studentId }), cancellationToken);

    public async Task<IReadOnlyList<int>> ListRegistrationsOfSessionAsync(string tokenHash, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<int>(
            "SELECT student_id FROM session_registrations WHERE token_hash = @tokenHash ORDER BY student_id", new { tokenHash }),
            cancellationToken)).ToList();

    /// <summary>Sets the session's rehearsal spot and forgets the knowledge questions served before.</summary>
    public Task StartSessionRehearsalAsync(string tokenHash, int spotId, CancellationToken cancellationToken = default) =>
        WriteAsync(async w =>
        {
            await w.ExecuteAsync("UPDATE sessions SET rehearsal_spot_id = @spotId WHERE token_hash = @tokenHash", new { tokenHash, spotId });
            await w.ExecuteAsync("DELETE FROM session_knowledge_questions WHERE token_hash = @tokenHash", new { tokenHash });
        }, cancellationToken);

    /// <summary>Knowledge questions served in the session's current rehearsal, in serving order.</summary>
    public async Task<IReadOnlyList<int>> ListServedKnowledgeQuestionsAsync(string tokenHash, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<int>(
            "SELECT question_id FROM session_knowledge_questions WHERE token_hash = @tokenHash ORDER BY position", new { tokenHash }),
            cancellationToken)).ToList();

    public Task RememberKnowledgeQuestionAsync(string tokenHash, int questionId, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            """
            INSERT INTO session_knowledge_questions (token_hash, position, question_id)
            SELECT @tokenHash, COALESCE(MAX(position), 0) + 1, @questionId FROM session_knowledge_questions WHERE token_hash = @tokenHash
            ON CONFLICT DO NOTHING
            """, new { tokenHash, questionId }), cancellationToken);

    public Task RecordLoginFailureAsync(string accountKey, string address, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            "INSERT INTO login_failures (account_key, address, failed_at) VALUES (@accountKey, @address, @now)",
            new { accountKey, address, now = Now() }), cancellationToken);

    public Task ForgetLoginFailuresAsync(string accountKey, string address, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            "DELETE FROM login_failures WHERE account_key = @accountKey AND address = @address", new { accountKey, address }),
            cancellationToken);

    /// <summary>Failures of the pair and of the address since <paramref name="since"/>, with the oldest time of each.</summary>
    public Task<LoginFailureCounts> CountLoginFailuresAsync(string accountKey, string address, DateTimeOffset since, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleAsync<LoginFailureCounts>(
            """
            SELECT
                (SELECT COUNT(*) FROM login_failures WHERE account_key = @accountKey AND address = @address AND failed_at > @since) AS pair_count,
                (SELECT MIN(failed_at) FROM login_failures WHERE account_key = @accountKey AND address = @address AND failed_at > @since) AS pair_oldest,
                (SELECT COUNT(*) FROM login_failures WHERE address = @address AND failed_at > @since) AS address_count,
                (SELECT MIN(failed_at) FROM login_failures WHERE address = @address AND failed_at > @since) AS address_oldest
            """, new { accountKey, address, since = FormatTime(since) }), cancellationToken);

    /// <summary>Drops failures older than <paramref name="before"/>, so the table stays as small as the window.</summary>
    public Task<int> DeleteLoginFailuresBeforeAsync(DateTimeOffset before, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync("DELETE FROM login_failures WHERE failed_at <= @before", new { before = FormatTime(before) }),
            cancellationToken);

    public Task<long> CountLoginFailureRowsAsync(CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM login_failures"), cancellationToken);
}

public sealed record LoginFailureCounts
{
    public long PairCount { get; init; }
    public string? PairOldest { get; init; }
    public long AddressCount { get; init; }
    public string? AddressOldest { get; init; }
}
