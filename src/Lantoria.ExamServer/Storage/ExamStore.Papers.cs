using Dapper;

namespace Lantoria.ExamServer.Storage;

public sealed partial class ExamStore
{
    /// <summary>
    /// Papers of a kind available to a class (all classes when classId is null), newest first.
    /// Class name is the class the paper was listed for.
    /// </summary>
    public async Task<IReadOnlyList<PaperListRow>> ListPapersAsync(PaperKind kind, int? classId, int? examPart = null, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<PaperListRow>(
            """
            SELECT p.id, p.name, COALESCE(t.name, '') AS teacher_name, COALESCE(MIN(cl.name), '') AS class_name,
                   p.type_text, p.time_text, p.time_limit_minutes, p.points_truefalse, p.points_single, p.points_multiple, p.created_at
            FROM papers p
            LEFT JOIN teachers t ON t.id = p.teacher_id
            LEFT JOIN paper_classes pc ON pc.paper_id = p.id
            LEFT JOIN classes cl ON cl.id = pc.class_id
            WHERE p.kind = @kind
              AND (@examPart IS NULL OR p.exam_part = @examPart)
              AND (@classId IS NULL OR pc.class_id = @classId)
            GROUP BY p.id, p.name, t.name, p.type_text, p.time_text, p.time_limit_minutes, p.points_truefalse, p.points_single, p.points_multiple, p.created_at
            ORDER BY p.id DESC
            """, new { kind = kind.ToText(), classId, examPart }), cancellationToken)).ToList();

    /// <summary>
    /// Creates today's daily-question paper of <paramref name="questionCount"/> questions nearest to the exam point.
    /// Null when the student already has one today; 0 when the bank has no question to offer.
    /// </summary>
    public async Task<int?> CreateDailyPaperAsync(int studentId, int? subjectId, int? chapterId, int? sectionId, int? examPointId, int questionCount,
        CancellationToken cancellationToken = default)
    {
        try
        {
            return await WriteAsync<int?>(async w =>
            {
                var day = Today();
                if (await w.ScalarAsync<int?>("SELECT paper_id FROM daily_papers WHERE student_id = @studentId AND day = @day", new { studentId, day }) is not null)
                    return null;
                var candidates = new List<RankedQuestion>();
                foreach (var type in new[] { QuestionType.TrueFalse, QuestionType.SingleChoice, QuestionType.MultipleChoice })
                    candidates.AddRange(await PickQuestionsAsync(w, type, questionCount, subjectId, chapterId, sectionId, examPointId));
                var chosen = candidates.OrderBy(q => q.Rank).ThenBy(_ => Random.Shared.Next()).Take(questionCount).Select(q => q.Id).ToList();
                if (chosen.Count == 0)
                    return 0;
                var paperId = await w.ScalarAsync<int>(
                    "INSERT INTO papers (kind, name, subject_id, created_at) VALUES (@kind, @name, @subjectId, @now) RETURNING id",
                    new { kind = PaperKind.Daily.ToText(), name = day, subjectId, now = Now() });
                var inserted = await w.ScalarAsync<int?>(
                    """
                    INSERT INTO daily_papers (paper_id, student_id, day, subject_id, chapter_id, section_id, exam_point_id)
                    VALUES (@paperId, @studentId, @day, @subjectId, @chapterId, @sectionId, @examPointId)
                    ON CONFLICT (student_id, day) DO NOTHING
                    RETURNING paper_id
                    """, new { paperId, studentId, day, subjectId, chapterId, sectionId, examPointId });
                if (inserted is null)
                    throw new DailyPaperTakenException();
                await w.AddPaperQuestionsAsync(paperId, chosen);
                return paperId;
            }, cancellationToken);
        }
        catch (DailyPaperTakenException)
        {
            return null;
        }
    }

    private sealed class DailyPaperTakenException : Exception;

    public async Task<IReadOnlyList<DailyPaperRow>> ListDailyPapersAsync(int studentId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<DailyPaperRow>(
            """
            SELECT p.id, p.created_at, COALESCE(d.subject_id, 0) AS subject_id,
                   COALESCE(ch.name, '') AS chapter_name, COALESCE(se.name, '') AS section_name,
                   COALESCE(ep.name, '') AS exam_point_name, s.name AS student_name
            FROM daily_papers d
            JOIN papers p ON p.id = d.paper_id
            JOIN students s ON s.id = d.student_id
            LEFT JOIN chapters ch ON ch.id = d.chapter_id
            LEFT JOIN sections se ON se.id = d.section_id
            LEFT JOIN exam_points ep ON ep.id = d.exam_point_id
            WHERE d.student_id = @studentId
            ORDER BY p.id DESC
            """, new { studentId }), cancellationToken)).ToList();

    /// <summary>Builds a challenge from the bank; 0 when the bank cannot supply every requested count.</summary>
    public Task<int> CreateChallengeAsync(ChallengeRequest request, CancellationToken cancellationToken = default) =>
        WriteAsync(async w =>
        {
            var picked = new List<int>();
            foreach (var (type, count) in new[]
                     {
                         (QuestionType.TrueFalse, request.TrueFalseCount),
                         (QuestionType.SingleChoice, request.SingleChoiceCount),
                         (QuestionType.MultipleChoice, request.MultipleChoiceCount),
                     })
            {
                var ids = await PickQuestionsAsync(w, type, count, request.SubjectId, request.ChapterId, request.SectionId, request.ExamPointId);
                if (ids.Count < count)
                    return 0;
                picked.AddRange(ids.Select(q => q.Id));
            }
            if (picked.Count == 0 || request.RecipientIds.Count == 0)
                return 0;
            var paperId = await w.ScalarAsync<int>(
                "INSERT INTO papers (kind, name, subject_id, created_at) VALUES (@kind, @Name, @SubjectId, @now) RETURNING id",
                new { kind = PaperKind.Challenge.ToText(), request.Name, request.SubjectId, now = Now() });
            await w.ExecuteAsync(
                """
                INSERT INTO challenges (paper_id, challenger_id, chapter_id, section_id, exam_point_id,
                    challenge_type, recipient_kind, start_time, end_time)
                VALUES (@paperId, @ChallengerId, @ChapterId, @SectionId, @ExamPointId, @ChallengeType, @RecipientKind, @StartTime, @EndTime)
                """,
                new
                {
                    paperId, request.ChallengerId, request.ChapterId, request.SectionId, request.ExamPointId,
                    request.ChallengeType, request.RecipientKind, request.StartTime, request.EndTime,
                });
            await w.AddPaperQuestionsAsync(paperId, picked);
            foreach (var studentId in request.RecipientIds.Distinct())
                await w.ExecuteAsync("INSERT INTO challenge_recipients (paper_id, student_id) VALUES (@paperId, @studentId)", new { paperId, studentId });
            return paperId;
        }, cancellationToken);

    public async Task<IReadOnlyList<ChallengeRow>> ListChallengesForAsync(int studentId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<ChallengeRow>(
            """
            SELECT p.id, p.name, s.name AS challenger_name,
                   COALESCE(ch.name, '') AS chapter_name, COALESCE(se.name, '') AS section_name,
                   COALESCE(ep.name, '') AS exam_point_name, x.start_time, x.end_time
            FROM challenge_recipients r
            JOIN papers p ON p.id = r.paper_id
            JOIN challenges x ON x.paper_id = p.id
            JOIN students s ON s.id = x.challenger_id
            LEFT JOIN chapters ch ON ch.id = x.chapter_id
            LEFT JOIN sections se ON se.id = x.section_id
            LEFT JOIN exam_points ep ON ep.id = x.exam_point_id
            WHERE r.student_id = @studentId
            ORDER BY p.id DESC
            """, new { studentId }), cancellationToken)).ToList();

    public Task AddScoreAsync(int studentId, int paperRef, int score, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            "INSERT INTO scores (student_id, paper_ref, score, created_at) VALUES (@studentId, @paperRef, @score, @now)",
            new { studentId, paperRef, score, now = Now() }), cancellationToken);

    /// <summary>Every score, oldest first; the paper name is known when the reference is a paper id.</summary>
    public async Task<IReadOnlyList<ScoreRow>> ListScoresAsync(int? classId = null, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<ScoreRow>(
            """
            SELECT sc.id, sc.student_id, s.name AS student_name, s.login_name, s.class_id, sc.paper_ref,
                   COALESCE(p.name, '') AS paper_name, sc.score, sc.created_at
            FROM scores sc
            JOIN students s ON s.id = sc.student_id
            LEFT JOIN papers p ON p.id = sc.paper_ref
            WHERE @classId IS NULL OR s.class_id = @classId
            ORDER BY sc.id
            """, new { classId }), cancellationToken)).ToList();
}
