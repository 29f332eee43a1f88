using System.Globalization;
using Dapper;
using Lantoria.ExamServer.Scheduling;

namespace Lantoria.ExamServer.Storage;

/// <summary>
/// The student's study plan: the exam date, the review queue scheduled by the spaced-repetition
/// scheduler, the answer log behind the statistics and the paper of the student's own mistakes.
/// </summary>
public sealed partial class ExamStore
{
    private const string DayFormat = "yyyy-MM-dd";

    public SpacedRepetitionScheduler Scheduler { get; } = new();

    public static bool TryParseDay(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    internal DateOnly TodayDate() => DateOnly.ParseExact(Today(), DayFormat, CultureInfo.InvariantCulture);

    private static string DayText(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>Sets (or, with null, clears) the date of the student's written exam.</summary>
    public Task SetExamDateAsync(int studentId, DateOnly? examDate, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            "UPDATE students SET exam_date = @examDate WHERE id = @studentId",
            new { studentId, examDate = examDate is { } d ? DayText(d) : "" }), cancellationToken);

    public async Task<StudyPlanRow> GetStudyPlanAsync(int studentId, CancellationToken cancellationToken = default)
    {
        var today = Today();
        var row = await ReadAsync(c => c.QuerySingleAsync<(string ExamDate, long DueToday, long QueueSize)>(
            """
            SELECT COALESCE((SELECT exam_date FROM students WHERE id = @studentId), ''),
                   (SELECT COUNT(*) FROM review_cards WHERE student_id = @studentId AND due_day <= @today),
                   (SELECT COUNT(*) FROM review_cards WHERE student_id = @studentId)
            """, new { studentId, today }), cancellationToken);
        int? daysLeft = TryParseDay(row.ExamDate, out var exam) ? exam.DayNumber - TodayDate().DayNumber : null;
        return new StudyPlanRow(row.ExamDate, daysLeft, (int)row.DueToday, (int)row.QueueSize);
    }

    /// <summary>Questions due today or earlier, most overdue first, then the least stable.</summary>
    public async Task<IReadOnlyList<QuestionRef>> ListDueReviewsAsync(int studentId, int limit, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<QuestionRef>(
            """
            SELECT q.id, q.type FROM review_cards r
            JOIN questions q ON q.id = r.question_id
            WHERE r.student_id = @studentId AND r.due_day <= @today AND q.is_deleted = 0
            ORDER BY r.due_day, r.stability, r.question_id
            LIMIT @limit
            """, new { studentId, today = Today(), limit }), cancellationToken)).ToList();

    /// <summary>
    /// Grades one review and schedules the next; null when the question is not in the student's queue.
    /// With <paramref name="leaveWrongListAfterStreak"/> a third right answer in a row takes the question
    /// off the wrong-question list (the review card stays).
    /// </summary>
    public Task<ReviewOutcome?> GradeReviewAsync(int studentId, int questionId, ReviewGrade grade, double seconds,
        bool leaveWrongListAfterStreak, CancellationToken cancellationToken = default) =>
        WriteAsync(async w =>
        {
            var card = (await w.QueryAsync<ReviewCardRow>(
                "SELECT * FROM review_cards WHERE student_id = @studentId AND question_id = @questionId",
                new { studentId, questionId })).SingleOrDefault();
            if (card is null)
                return null;
            var (state, due) = await ScheduleAsync(w, studentId, card, grade);
            var streak = grade == ReviewGrade.Again ? 0 : card.RightStreak + 1;
            await w.ExecuteAsync(
                """
                UPDATE review_cards SET stability = @Stability, difficulty = @Difficulty, reviews = reviews + 1,
                    lapses = lapses + @lapse, right_streak = @streak, last_review_at = @now, due_day = @due
                WHERE student_id = @studentId AND question_id = @questionId
                """,
                new { state.Stability, state.Difficulty, lapse = grade == ReviewGrade.Again && card.Reviews > 0 ? 1 : 0, streak, now = Now(), due = DayText(due), studentId, questionId });
            await LogAnswersAsync(w, studentId, [(questionId, grade != ReviewGrade.Again, seconds)], AnswerMode.Review);
            var leftWrongList = false;
            if (leaveWrongListAfterStreak && streak >= 3)
                leftWrongList = await w.ExecuteAsync(
                    "DELETE FROM wrong_questions WHERE student_id = @studentId AND question_id = @questionId",
                    new { studentId, questionId }) > 0;
            return new ReviewOutcome(DayText(due), streak, leftWrongList);
        }, cancellationToken);

    /// <summary>
    /// A wrong answer anywhere is a failed review: a new question enters the queue, one already there
    /// goes back to relearning.
    /// </summary>
    internal async Task QueueWrongAnswersAsync(StoreWriter w, int studentId, IEnumerable<int> questionIds)
    {
        foreach (var questionId in questionIds.Distinct().Order())
        {
            var card = (await w.QueryAsync<ReviewCardRow>(
                "SELECT * FROM review_cards WHERE student_id = @studentId AND question_id = @questionId",
                new { studentId, questionId })).SingleOrDefault();
            if (card is null)
            {
                if (await w.ScalarAsync<int?>("SELECT id FROM questions WHERE id = @questionId", new { questionId }) is null)
                    continue;
                card = new ReviewCardRow { StudentId = studentId, QuestionId = questionId };
                await w.ExecuteAsync(
                    "INSERT INTO review_cards (student_id, question_id, due_day, added_at) VALUES (@studentId, @questionId, @today, @now)",
                    new { studentId, questionId, today = Today(), now = Now() });
            }
            var (state, due) = await ScheduleAsync(w, studentId, card, ReviewGrade.Again);
            await w.ExecuteAsync(
                """
                UPDATE review_cards SET stability = @Stability, difficulty = @Difficulty, reviews = reviews + 1,
                    lapses = lapses + 1, right_streak = 0, last_review_at = @now, due_day = @due
                WHERE student_id = @studentId AND question_id = @questionId
                """, new { state.Stability, state.Difficulty, now = Now(), due = DayText(due), studentId, questionId });
        }
    }

    /// <summary>A new favourite enters the queue unreviewed, due today; one already queued keeps its schedule.</summary>
    internal Task QueueFavouriteAsync(StoreWriter w, int studentId, int questionId) =>
        w.ExecuteAsync(
            """
            INSERT INTO review_cards (student_id, question_id, due_day, added_at) VALUES (@studentId, @questionId, @today, @now)
            ON CONFLICT (student_id, question_id) DO NOTHING
            """, new { studentId, questionId, today = Today(), now = Now() });

    private async Task<(MemoryState State, DateOnly Due)> ScheduleAsync(StoreWriter w, int studentId, ReviewCardRow card, ReviewGrade grade)
    {
        var now = Clock.GetUtcNow();
        var state = card.Reviews == 0 || card.LastReviewAt is null
            ? Scheduler.First(grade)
            : Scheduler.Next(new MemoryState(card.Stability, card.Difficulty),
                (now - DateTimeOffset.Parse(card.LastReviewAt, CultureInfo.InvariantCulture)).TotalDays, grade);
        var examText = await w.ScalarAsync<string>("SELECT exam_date FROM students WHERE id = @studentId", new { studentId }) ?? "";
        DateOnly? exam = TryParseDay(examText, out var day) ? day : null;
        return (state, Scheduler.NextDue(TodayDate(), state.Stability, exam));
    }

    /// <summary>Logs answered questions for the statistics; unknown question ids are skipped. Returns how many were kept.</summary>
    public Task<int> LogAnswersAsync(int studentId, IReadOnlyList<(int QuestionId, bool Correct, double Seconds)> answers, AnswerMode mode,
        CancellationToken cancellationToken = default) =>
        WriteAsync(w => LogAnswersAsync(w, studentId, answers, mode), cancellationToken);

    private async Task<int> LogAnswersAsync(StoreWriter w, int studentId, IEnumerable<(int QuestionId, bool Correct, double Seconds)> answers, AnswerMode mode)
    {
        var kept = 0;
        var day = Today();
        var now = Now();
        foreach (var (questionId, correct, seconds) in answers)
            kept += await w.ExecuteAsync(
                """
                INSERT INTO answer_log (student_id, question_id, correct, seconds, mode, day, answered_at)
                SELECT @studentId, id, @correct, @seconds, @mode, @day, @now FROM questions WHERE id = @questionId
                """, new { studentId, questionId, correct = correct ? 1 : 0, seconds, mode = (int)mode, day, now });
        return kept;
    }

    /// <summary>The figures of the statistics screen over the last <paramref name="days"/> days, today included.</summary>
    public async Task<StudyStatistics> GetStudyStatisticsAsync(int studentId, int days, CancellationToken cancellationToken = default)
    {
        var today = TodayDate();
        var from = DayText(today.AddDays(1 - days));
        return await ReadAsync(async c =>
        {
            var args = new { studentId, from };
            var perDay = (await c.QueryAsync<DayCount>(
                """
                SELECT day, COUNT(*) AS answered, SUM(correct) AS correct FROM answer_log
                WHERE student_id = @studentId AND day >= @from GROUP BY day ORDER BY day
                """, args)).ToList();
            var perSubject = (await c.QueryAsync<AccuracyRow>(
                """
                SELECT s.id, s.name, COALESCE(x.answered, 0) AS answered, COALESCE(x.correct, 0) AS correct
                FROM subjects s
                LEFT JOIN (
                    SELECT q.subject_id, COUNT(*) AS answered, SUM(a.correct) AS correct
                    FROM answer_log a JOIN questions q ON q.id = a.question_id
                    WHERE a.student_id = @studentId AND a.day >= @from
                    GROUP BY q.subject_id) x ON x.subject_id = s.id
                ORDER BY s.id
                """, args)).ToList();
            var perChapter = (await c.QueryAsync<AccuracyRow>(
                """
                SELECT ch.id, ch.name, ch.subject_id, COUNT(*) AS answered, SUM(a.correct) AS correct
                FROM answer_log a
                JOIN questions q ON q.id = a.question_id
                JOIN chapters ch ON ch.id = q.chapter_id
                WHERE a.student_id = @studentId AND a.day >= @from
                GROUP BY ch.id, ch.name, ch.subject_id ORDER BY ch.subject_id, ch.id
                """, args)).ToList();
            var seconds = await c.ExecuteScalarAsync<double?>(
                "SELECT SUM(seconds) FROM answer_log WHERE student_id = @studentId AND day >= @from", args) ?? 0;
            var mockScores = (await c.QueryAsync<ScorePoint>(
                """
                SELECT sc.created_at, sc.score, p.name AS paper_name FROM scores sc
                JOIN papers p ON p.id = sc.paper_ref AND p.kind = 'mock'
                WHERE sc.student_id = @studentId
                ORDER BY sc.id
                """, args)).ToList();
            return new StudyStatistics(DayText(today), days, perDay, perSubject, perChapter, seconds, mockScores);
        }, cancellationToken);
    }

    /// <summary>The student's wrong questions, newest first, of one subject or all, at most <paramref name="count"/>.</summary>
    public async Task<IReadOnlyList<QuestionRef>> ListMistakesPaperAsync(int studentId, int? subjectId, int count, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<QuestionRef>(
            """
            SELECT q.id, q.type FROM wrong_questions w
            JOIN questions q ON q.id = w.question_id
            WHERE w.student_id = @studentId AND q.is_deleted = 0 AND (@subjectId IS NULL OR q.subject_id = @subjectId)
            ORDER BY w.last_at DESC, w.question_id DESC
            LIMIT @count
            """, new { studentId, subjectId, count }), cancellationToken)).ToList();
}

public enum AnswerMode
{
    Practice = 0,
    Review = 1,
}

public sealed record StudyPlanRow(string ExamDate, int? DaysLeft, int DueToday, int QueueSize);

public sealed record ReviewOutcome(string NextDue, int RightStreak, bool LeftWrongList);

public sealed record ReviewCardRow
{
    public int StudentId { get; init; }
    public int QuestionId { get; init; }
    public double Stability { get; init; }
    public double Difficulty { get; init; }
    public int Reviews { get; init; }
    public int Lapses { get; init; }
    public int RightStreak { get; init; }
    public string? LastReviewAt { get; init; }
    public string DueDay { get; init; } = "";
    public string AddedAt { get; init; } = "";
}

public sealed record DayCount
{
    public string Day { get; init; } = "";
    public int Answered { get; init; }
    public int Correct { get; init; }
}

public sealed record AccuracyRow
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public int SubjectId { get; init; }
    public int Answered { get; init; }
    public int Correct { get; init; }
}

public sealed record ScorePoint
{
    public string CreatedAt { get; init; } = "";
    public int Score { get; init; }
    public string PaperName { get; init; } = "";
}

public sealed record StudyStatistics(
    string Today,
    int Days,
    IReadOnlyList<DayCount> PerDay,
    IReadOnlyList<AccuracyRow> PerSubject,
    IReadOnlyList<AccuracyRow> PerChapter,
    double SecondsSpent,
    IReadOnlyList<ScorePoint> MockScores);
