using System.Globalization;
using Dapper;
using Lantoria.ExamServer.Import;

namespace Lantoria.ExamServer.Storage;

/// <summary>What the teacher console reads and changes; the protocol sees the same rows.</summary>
public sealed partial class ExamStore
{
    public async Task<IReadOnlyList<NamedRow>> ListTeacherClassesAsync(int teacherId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<NamedRow>(
            "SELECT id, name, created_at, teacher_id AS parent_id FROM classes WHERE teacher_id = @teacherId ORDER BY id",
            new { teacherId }), cancellationToken)).ToList();

    /// <summary>True when the student is in one of the teacher's classes.</summary>
    public Task<bool> TeachesStudentAsync(int teacherId, int studentId, CancellationToken cancellationToken = default) =>
        ReadAsync(async c => await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM students s JOIN classes c ON c.id = s.class_id WHERE s.id = @studentId AND c.teacher_id = @teacherId",
            new { teacherId, studentId }) > 0, cancellationToken);

    /// <summary>Students of the teacher's classes: registrations awaiting activation first, then by class and id.</summary>
    public async Task<IReadOnlyList<ClassStudentRow>> ListClassStudentsAsync(int teacherId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<ClassStudentRow>(
            """
            SELECT s.id, s.class_id, c.name AS class_name, s.name, s.login_name, s.phone, s.state, s.created_at,
                   (SELECT MAX(t) FROM (
                        SELECT last_login_at AS t FROM student_logins WHERE student_id = s.id
                        UNION ALL SELECT MAX(created_at) FROM scores WHERE student_id = s.id
                        UNION ALL SELECT MAX(last_at) FROM wrong_questions WHERE student_id = s.id
                        UNION ALL SELECT MAX(created_at) FROM rehearsals WHERE student_id = s.id
                        UNION ALL SELECT MAX(created_at) FROM self_ratings WHERE student_id = s.id
                        UNION ALL SELECT MAX(created_at) FROM uploads WHERE student_id = s.id
                        UNION ALL SELECT MAX(created_at) FROM favourites WHERE student_id = s.id
                    ) activity) AS last_active_at
            FROM students s JOIN classes c ON c.id = s.class_id
            WHERE c.teacher_id = @teacherId
            ORDER BY CASE WHEN s.state = 2 THEN 0 ELSE 1 END, s.class_id, s.id
            """, new { teacherId }), cancellationToken)).ToList();

    public Task RecordStudentLoginAsync(int studentId, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            """
            INSERT INTO student_logins (student_id, last_login_at) VALUES (@studentId, @now)
            ON CONFLICT (student_id) DO UPDATE SET last_login_at = excluded.last_login_at
            """, new { studentId, now = Now() }), cancellationToken);

    /// <summary>Sets a state of 0 (active), 1 (deactivated) or 2 (awaiting activation).</summary>
    public Task<bool> SetStudentAccountStateAsync(int studentId, int state, CancellationToken cancellationToken = default) =>
        state is (int)StudentState.Active or ConsoleStudentStates.Deactivated or (int)StudentState.PendingActivation
            ? WriteAsync(async w => await w.ExecuteAsync(
                "UPDATE students SET state = @state WHERE id = @studentId", new { studentId, state }) == 1, cancellationToken)
            : throw new ArgumentOutOfRangeException(nameof(state));

    public Task<bool> SetStudentPasswordHashAsync(int studentId, string passwordHash, CancellationToken cancellationToken = default) =>
        WriteAsync(async w => await w.ExecuteAsync(
            "UPDATE students SET password_hash = @passwordHash WHERE id = @studentId", new { studentId, passwordHash }) == 1,
            cancellationToken);

    // ---- Question bank ----

    public async Task<(IReadOnlyList<QuestionRow> Rows, int Total)> SearchQuestionsAsync(QuestionSearch search, CancellationToken cancellationToken = default)
    {
        var text = string.IsNullOrWhiteSpace(search.Text) ? null : "%" + EscapeLike(search.Text.Trim()) + "%";
        var parameters = new
        {
            search.SubjectId, search.ChapterId, search.SectionId, search.ExamPointId, text,
            limit = search.PageSize, offset = (Math.Max(1, search.Page) - 1) * search.PageSize,
        };
        const string where = """
            WHERE q.is_deleted = 0
              AND (@SubjectId IS NULL OR q.subject_id = @SubjectId)
              AND (@ChapterId IS NULL OR q.chapter_id = @ChapterId)
              AND (@SectionId IS NULL OR q.section_id = @SectionId)
              AND (@ExamPointId IS NULL OR q.exam_point_id = @ExamPointId)
              AND (@text IS NULL OR q.content LIKE @text ESCAPE '\' OR q.explanation1 LIKE @text ESCAPE '\')
            """;
        return await ReadAsync(async c =>
        {
            var total = await c.ExecuteScalarAsync<long>($"SELECT COUNT(*) FROM questions q {where}", parameters);
            var rows = await c.QueryAsync<QuestionRow>(
                $"SELECT {QuestionColumns} FROM questions q {QuestionJoins} {where} ORDER BY q.id LIMIT @limit OFFSET @offset", parameters);
            return ((IReadOnlyList<QuestionRow>)rows.ToList(), (int)total);
        }, cancellationToken);
    }

    private static string EscapeLike(string text) =>
        text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    /// <summary>
    /// Changes a question's text, options, key and explanations under the import's rules.
    /// Returns the problem in words, or null when it was stored.
    /// </summary>
    public async Task<string?> UpdateQuestionAsync(int questionId, QuestionEdit edit, CancellationToken cancellationToken = default)
    {
        var current = await GetQuestionAsync(questionId, cancellationToken);
        if (current is null || current.IsDeleted != 0)
            return "没有这道题";
        if (string.IsNullOrWhiteSpace(edit.Content))
            return "题干不能为空";
        var type = (QuestionType)current.Type;
        if (QuestionRules.CheckOptions(type, edit.Options.Select(o => (string?)o).ToList(), out var options) is { } optionProblem)
            return "选项: " + optionProblem;
        if (QuestionRules.CheckAnswer(type, edit.Answer, options.Count, out var answer) is { } answerProblem)
            return answerProblem;
        string Option(int i) => i < options.Count ? options[i] : "";
        await WriteAsync(w =>
        {
            w.MarkCatalogueChanged();
            return w.ExecuteAsync(
            """
            UPDATE questions SET content = @content, option_a = @a, option_b = @b, option_c = @c, option_d = @d,
                option_e = @e, option_f = @f, answer = @answer, explanation1 = @explanation1, explanation2 = @explanation2
            WHERE id = @questionId
            """,
            new
            {
                questionId, content = edit.Content.Trim(), a = Option(0), b = Option(1), c = Option(2), d = Option(3), e = Option(4), f = Option(5),
                answer, explanation1 = edit.Explanation1.Trim(), explanation2 = edit.Explanation2.Trim(),
            });
        }, cancellationToken);
        return null;
    }

    // ---- Teacher papers ----

    /// <summary>Every chapter with the number of questions a paper can draw from it.</summary>
    public async Task<IReadOnlyList<ChapterCountRow>> ListChaptersWithCountsAsync(CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<ChapterCountRow>(
            """
            SELECT ch.id, ch.subject_id, ch.name,
                   CAST((SELECT COUNT(*) FROM questions q WHERE q.chapter_id = ch.id AND q.is_deleted = 0) AS INTEGER) AS question_count
            FROM chapters ch ORDER BY ch.subject_id, ch.position, ch.id
            """), cancellationToken)).ToList();

    /// <summary>Makes a teacher paper for one of the teacher's classes; throws <see cref="ArgumentException"/> with a message for the page.</summary>
    public Task<int> CreateTeacherPaperAsync(TeacherPaperRequest request, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(request.Name))
            throw new ArgumentException("请填写试卷名称");
        if (request.TimeLimitMinutes is < 1 or > 600)
            throw new ArgumentException("限时应在1到600分钟之间");
        var opens = ParseDay(request.OpensOn, "开始日期");
        var closes = ParseDay(request.ClosesOn, "截止日期");
        if (opens is not null && closes is not null && string.CompareOrdinal(opens, closes) > 0)
            throw new ArgumentException("截止日期不能早于开始日期");
        return WriteAsync(async w =>
        {
            if (await w.ScalarAsync<long>("SELECT COUNT(*) FROM classes WHERE id = @ClassId AND teacher_id = @TeacherId", request) == 0)
                throw new ArgumentException("只能给自己的班级出卷");
            var questionIds = new List<int>();
            foreach (var (chapterId, count) in request.ChapterCounts.Where(c => c.Count > 0))
            {
                var chapterName = await w.ScalarAsync<string?>("SELECT name FROM chapters WHERE id = @chapterId", new { chapterId })
                    ?? throw new ArgumentException("没有这个章节");
                var picked = (await w.QueryAsync<int>(
                    "SELECT id FROM questions WHERE chapter_id = @chapterId AND is_deleted = 0 ORDER BY RANDOM() LIMIT @count",
                    new { chapterId, count })).ToList();
                if (picked.Count < count)
                    throw new ArgumentException($"“{chapterName}”只有{picked.Count}道题，不够{count}道");
                questionIds.AddRange(picked);
            }
            foreach (var questionId in request.QuestionIds.Distinct())
            {
                if (await w.ScalarAsync<long>("SELECT COUNT(*) FROM questions WHERE id = @questionId AND is_deleted = 0", new { questionId }) == 0)
                    throw new ArgumentException($"题库中没有第{questionId}题");
                if (!questionIds.Contains(questionId))
                    questionIds.Add(questionId);
            }
            if (questionIds.Count == 0)
                throw new ArgumentException("试卷里还没有题目：请选择章节和题数，或勾选题目");
            var paperId = await w.AddPaperAsync(new NewPaper(PaperKind.Teacher, request.Name.Trim(), questionIds,
                TeacherId: request.TeacherId,
                TypeText: string.IsNullOrWhiteSpace(request.TypeText) ? "老师组卷" : request.TypeText.Trim(),
                TimeText: TimeText(request.TimeLimitMinutes, closes)));
            await w.AssignPaperToClassAsync(paperId, request.ClassId);
            await w.ExecuteAsync(
                """
                INSERT INTO teacher_paper_schedules (paper_id, time_limit_minutes, opens_on, closes_on)
                VALUES (@paperId, @minutes, @opens, @closes)
                """, new { paperId, minutes = request.TimeLimitMinutes, opens = opens ?? "", closes = closes ?? "" });
            return paperId;
        }, cancellationToken);
    }

    /// <summary>What the app shows under the paper's name: the time limit and, when set, the last day.</summary>
    private static string TimeText(int minutes, string? closesOn) =>
        closesOn is null ? $"限时{minutes}分钟" : $"限时{minutes}分钟，{closesOn}截止";

    private static string? ParseDay(string text, string what)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (!DateOnly.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            throw new ArgumentException($"{what}应写成 2026-03-01 这样的格式");
        return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<TeacherPaperRow>> ListTeacherPapersOfAsync(int teacherId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<TeacherPaperRow>(
            """
            SELECT p.id, p.name, p.type_text, p.time_text, cl.id AS class_id, cl.name AS class_name,
                   COALESCE(ts.time_limit_minutes, 0) AS time_limit_minutes, COALESCE(ts.opens_on, '') AS opens_on,
                   COALESCE(ts.closes_on, '') AS closes_on,
                   CAST((SELECT COUNT(*) FROM paper_questions pq WHERE pq.paper_id = p.id) AS INTEGER) AS question_count,
                   CAST((SELECT COUNT(*) FROM scores sc JOIN students s ON s.id = sc.student_id
                         WHERE sc.paper_ref = p.id AND s.class_id = cl.id) AS INTEGER) AS attempt_count,
                   p.created_at
            FROM papers p
            JOIN paper_classes pc ON pc.paper_id = p.id
            JOIN classes cl ON cl.id = pc.class_id
            LEFT JOIN teacher_paper_schedules ts ON ts.paper_id = p.id
            WHERE p.kind = 'teacher' AND cl.teacher_id = @teacherId
            ORDER BY p.id DESC
            """, new { teacherId }), cancellationToken)).ToList();

    /// <summary>
    /// Teacher papers the app lists for a class (every class when null): those without a schedule, and
    /// those whose days include today.
    /// </summary>
    public async Task<IReadOnlyList<PaperListRow>> ListOpenTeacherPapersAsync(int? classId, CancellationToken cancellationToken = default)
    {
        var today = Today();
        var closed = (await ReadAsync(c => c.QueryAsync<int>(
            """
            SELECT paper_id FROM teacher_paper_schedules
            WHERE (opens_on <> '' AND opens_on > @today) OR (closes_on <> '' AND closes_on < @today)
            """, new { today }), cancellationToken)).ToHashSet();
        return (await ListPapersAsync(PaperKind.Teacher, classId, cancellationToken: cancellationToken)).Where(p => !closed.Contains(p.Id)).ToList();
    }

    // ---- Results ----

    /// <summary>Mock, exam-hall and teacher papers of the teacher's classes.</summary>
    public async Task<IReadOnlyList<ClassPaperRow>> ListClassPapersAsync(int teacherId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<ClassPaperRow>(
            """
            SELECT p.id, p.kind, p.name, cl.name AS class_name,
                   CAST((SELECT COUNT(*) FROM paper_questions pq WHERE pq.paper_id = p.id) AS INTEGER) AS question_count
            FROM papers p
            JOIN paper_classes pc ON pc.paper_id = p.id
            JOIN classes cl ON cl.id = pc.class_id
            WHERE cl.teacher_id = @teacherId AND p.kind IN ('mock', 'hall', 'teacher')
            ORDER BY p.kind, p.id DESC
            """, new { teacherId }), cancellationToken)).ToList();

    /// <summary>The student's scores, oldest first. A reference that names a paper of the student's class carries its name and kind.</summary>
    public async Task<IReadOnlyList<StudentScoreRow>> ListStudentScoresAsync(int studentId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<StudentScoreRow>(
            """
            SELECT sc.id AS score_id, sc.paper_ref, COALESCE(p.name, '') AS paper_name, COALESCE(p.kind, '') AS paper_kind,
                   sc.score, CAST(COALESCE((SELECT COUNT(*) FROM paper_questions pq WHERE pq.paper_id = p.id), 0) AS INTEGER) AS question_count,
                   sc.created_at
            FROM scores sc
            JOIN students s ON s.id = sc.student_id
            LEFT JOIN papers p ON p.id = sc.paper_ref AND p.kind IN ('mock', 'hall', 'teacher')
                AND EXISTS (SELECT 1 FROM paper_classes pc WHERE pc.paper_id = p.id AND pc.class_id = s.class_id)
            WHERE sc.student_id = @studentId
            ORDER BY sc.created_at, sc.id
            """, new { studentId }), cancellationToken)).ToList();

    /// <summary>The student's wrong-question record summed by chapter and question type.</summary>
    public async Task<IReadOnlyList<WrongByChapterRow>> ListWrongQuestionsByChapterAsync(int studentId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<WrongByChapterRow>(
            """
            SELECT q.subject_id, COALESCE(ch.name, '（未分章）') AS chapter_name, q.type,
                   CAST(COUNT(*) AS INTEGER) AS questions, CAST(SUM(w.times) AS INTEGER) AS times
            FROM wrong_questions w
            JOIN questions q ON q.id = w.question_id
            LEFT JOIN chapters ch ON ch.id = q.chapter_id
            WHERE w.student_id = @studentId
            GROUP BY q.subject_id, ch.position, ch.id, ch.name, q.type
            ORDER BY q.subject_id, ch.position, ch.id, q.type
            """, new { studentId }), cancellationToken)).ToList();

    /// <summary>Wrong answers of the teacher's students summed by chapter.</summary>
    public async Task<IReadOnlyList<ClassWrongRow>> ListClassWrongByChapterAsync(int teacherId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<ClassWrongRow>(
            """
            SELECT s.id AS student_id, s.name AS student_name, q.subject_id, COALESCE(ch.name, '（未分章）') AS chapter_name,
                   CAST(SUM(w.times) AS INTEGER) AS times
            FROM wrong_questions w
            JOIN students s ON s.id = w.student_id
            JOIN classes cl ON cl.id = s.class_id
            JOIN questions q ON q.id = w.question_id
            LEFT JOIN chapters ch ON ch.id = q.chapter_id
            WHERE cl.teacher_id = @teacherId
            GROUP BY s.id, s.name, q.subject_id, ch.position, ch.id, ch.name
            ORDER BY q.subject_id, ch.position, ch.id, s.id
            """, new { teacherId }), cancellationToken)).ToList();

    /// <summary>
    /// Keeps the per-question outcome of the attempt that the wrong ids belong to: the student's latest score
    /// of the last ten minutes that has no outcomes yet, on a paper holding every one of the ids. Every other
    /// question of that paper was answered right. False when no such attempt is found.
    /// </summary>
    public Task<bool> RecordAttemptOutcomesAsync(int studentId, IReadOnlyCollection<int> wrongIds, CancellationToken cancellationToken = default) =>
        WriteAsync(async w =>
        {
            var since = FormatTime(Clock.GetUtcNow() - TimeSpan.FromMinutes(10));
            var score = (await w.QueryAsync<ScoredPaper>(
                """
                SELECT sc.id, sc.paper_ref FROM scores sc
                JOIN papers p ON p.id = sc.paper_ref AND p.kind IN ('mock', 'hall', 'teacher')
                WHERE sc.student_id = @studentId AND sc.created_at >= @since
                  AND NOT EXISTS (SELECT 1 FROM attempt_answers a WHERE a.score_id = sc.id)
                ORDER BY sc.id DESC LIMIT 1
                """, new { studentId, since })).FirstOrDefault();
            if (score is null)
                return false;
            var paperQuestions = (await w.QueryAsync<int>(
                "SELECT DISTINCT question_id FROM paper_questions WHERE paper_id = @paperId", new { paperId = score.PaperRef })).ToList();
            var wrong = wrongIds.ToHashSet();
            if (paperQuestions.Count == 0 || !wrong.IsSubsetOf(paperQuestions))
                return false;
            var rows = paperQuestions.Select(q => new { scoreId = score.Id, questionId = q, correct = wrong.Contains(q) ? 0 : 1 });
            await w.ExecuteAsync("INSERT INTO attempt_answers (score_id, question_id, correct) VALUES (@scoreId, @questionId, @correct)", rows);
            return true;
        }, cancellationToken);

    /// <summary>Question outcomes of every attempt at a paper by students of the class, oldest attempt first.</summary>
    public async Task<IReadOnlyList<AttemptAnswerRow>> ListAttemptAnswersAsync(int paperId, int classId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<AttemptAnswerRow>(
            """
            SELECT a.score_id, sc.student_id, s.name AS student_name, a.question_id, a.correct, sc.created_at
            FROM attempt_answers a
            JOIN scores sc ON sc.id = a.score_id
            JOIN students s ON s.id = sc.student_id
            WHERE sc.paper_ref = @paperId AND s.class_id = @classId
            ORDER BY sc.id, a.question_id
            """, new { paperId, classId }), cancellationToken)).ToList();

    /// <summary>The paper's questions in paper order (deleted ones too, as attempts may refer to them).</summary>
    public async Task<IReadOnlyList<QuestionRow>> ListPaperQuestionRowsAsync(int paperId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<QuestionRow>(
            $"""
            SELECT {QuestionColumns} FROM paper_questions pq
            JOIN questions q ON q.id = pq.question_id {QuestionJoins}
            WHERE pq.paper_id = @paperId ORDER BY pq.position
            """, new { paperId }), cancellationToken)).ToList();

    /// <summary>The class of the teacher's that a paper is assigned to (the first one), or null.</summary>
    public Task<int?> FindTeacherClassOfPaperAsync(int teacherId, int paperId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.ExecuteScalarAsync<int?>(
            """
            SELECT MIN(pc.class_id) FROM paper_classes pc JOIN classes cl ON cl.id = pc.class_id
            WHERE pc.paper_id = @paperId AND cl.teacher_id = @teacherId
            """, new { teacherId, paperId }), cancellationToken);

    // ---- Rehearsals ----

    private const string RehearsalSelect = """
        SELECT x.kind, x.id, x.student_id, s.name AS student_name, s.class_id, x.spot_id, COALESCE(sp.name, '') AS spot_name,
               x.video1_url, x.video2_url, x.video3_url,
               COALESCE(k1.title, '') AS knowledge1_title, COALESCE(k2.title, '') AS knowledge2_title,
               x.self_score, x.created_at,
               CASE WHEN r.id IS NULL THEN 0 ELSE 1 END AS reviewed,
               COALESCE(r.courtesy, 0) AS courtesy, COALESCE(r.language, 0) AS language, COALESCE(r.commentary, 0) AS commentary,
               COALESCE(r.service_rules, 0) AS service_rules, COALESCE(r.adaptability, 0) AS adaptability,
               COALESCE(r.knowledge, 0) AS knowledge, COALESCE(r.comment, '') AS comment,
               COALESCE(r.reviewed_at, '') AS reviewed_at, COALESCE(t.name, '') AS reviewer_name
        FROM (
            SELECT 'timed' AS kind, id, student_id, spot_id, video1_url, video2_url, video3_url,
                   knowledge1_id, knowledge2_id, CAST(NULL AS INTEGER) AS self_score, created_at
            FROM rehearsals WHERE submitted_at IS NOT NULL
            UNION ALL
            SELECT 'free', id, student_id, spot_id, video_url, '', '', 0, 0, score, created_at FROM self_ratings
        ) x
        JOIN students s ON s.id = x.student_id
        LEFT JOIN scenic_spots sp ON sp.id = x.spot_id
        LEFT JOIN knowledge_questions k1 ON k1.id = x.knowledge1_id
        LEFT JOIN knowledge_questions k2 ON k2.id = x.knowledge2_id
        LEFT JOIN rehearsal_reviews r ON r.kind = x.kind AND r.rehearsal_id = x.id
        LEFT JOIN teachers t ON t.id = r.teacher_id
        """;

    /// <summary>A student's handed-in timed rehearsals and free rehearsals, newest first, with the teacher's review.</summary>
    public async Task<IReadOnlyList<RehearsalRecordRow>> ListStudentRehearsalsAsync(int studentId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<RehearsalRecordRow>(
            $"{RehearsalSelect} WHERE x.student_id = @studentId ORDER BY x.created_at DESC, x.id DESC",
            new { studentId }), cancellationToken)).ToList();

    /// <summary>Rehearsals of the teacher's classes: not yet reviewed first, newest first.</summary>
    public async Task<IReadOnlyList<RehearsalRecordRow>> ListClassRehearsalsAsync(int teacherId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<RehearsalRecordRow>(
            $"""
            {RehearsalSelect}
            WHERE s.class_id IN (SELECT id FROM classes WHERE teacher_id = @teacherId)
            ORDER BY CASE WHEN r.id IS NULL THEN 0 ELSE 1 END, x.created_at DESC, x.id DESC
            """, new { teacherId }), cancellationToken)).ToList();

    public Task<RehearsalRecordRow?> GetRehearsalRecordAsync(string kind, int id, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<RehearsalRecordRow?>(
            $"{RehearsalSelect} WHERE x.kind = @kind AND x.id = @id", new { kind, id }), cancellationToken);

    /// <summary>Stores (or replaces) the teacher's rubric scores and comment for a rehearsal.</summary>
    public Task SaveRehearsalReviewAsync(string kind, int rehearsalId, int teacherId, RehearsalScores scores, string comment, CancellationToken cancellationToken = default)
    {
        if (kind is not (RehearsalKinds.Timed or RehearsalKinds.Free))
            throw new ArgumentOutOfRangeException(nameof(kind));
        if (scores.Problem() is { } problem)
            throw new ArgumentException(problem);
        return WriteAsync(w => w.ExecuteAsync(
            """
            INSERT INTO rehearsal_reviews (kind, rehearsal_id, teacher_id, courtesy, language, commentary, service_rules,
                adaptability, knowledge, comment, reviewed_at)
            VALUES (@kind, @rehearsalId, @teacherId, @Courtesy, @Language, @Commentary, @ServiceRules, @Adaptability, @Knowledge, @comment, @now)
            ON CONFLICT (kind, rehearsal_id) DO UPDATE SET teacher_id = excluded.teacher_id, courtesy = excluded.courtesy,
                language = excluded.language, commentary = excluded.commentary, service_rules = excluded.service_rules,
                adaptability = excluded.adaptability, knowledge = excluded.knowledge, comment = excluded.comment,
                reviewed_at = excluded.reviewed_at
            """,
            new
            {
                kind, rehearsalId, teacherId, scores.Courtesy, scores.Language, scores.Commentary, scores.ServiceRules,
                scores.Adaptability, scores.Knowledge, comment = comment.Trim(), now = Now(),
            }), cancellationToken);
    }

    private sealed class ScoredPaper
    {
        public int Id { get; init; }
        public int PaperRef { get; init; }
    }
}
