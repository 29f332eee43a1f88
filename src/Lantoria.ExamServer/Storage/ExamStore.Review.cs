using Dapper;

namespace Lantoria.ExamServer.Storage;

public sealed partial class ExamStore
{
    /// <summary>
    /// Adds wrongly answered questions to the student's record (unknown ids are ignored). One statement takes
    /// the rows in ascending id order, so two posts of the same ids in different orders cannot deadlock.
    /// </summary>
    public Task RecordWrongAnswersAsync(int studentId, IReadOnlyCollection<int> questionIds, CancellationToken cancellationToken = default)
    {
        var ids = questionIds.Distinct().Order().ToArray();
        if (ids.Length == 0)
            return Task.CompletedTask;
        var idTest = Dialect == StoreDialect.Postgres ? "id = ANY(@ids)" : "id IN @ids";
        return WriteAsync(async w =>
        {
            await w.ExecuteAsync(
                $"""
                INSERT INTO wrong_questions (student_id, question_id, times, last_at)
                SELECT @studentId, id, 1, @now FROM questions WHERE {idTest} ORDER BY id
                ON CONFLICT (student_id, question_id) DO UPDATE SET times = wrong_questions.times + 1, last_at = excluded.last_at
                """, new { studentId, ids, now = Now() });
            await QueueWrongAnswersAsync(w, studentId, ids);
        }, cancellationToken);
    }

    /// <summary>The student's wrong questions, latest first.</summary>
    public async Task<IReadOnlyList<WrongQuestionRow>> ListWrongQuestionsAsync(int studentId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<WrongQuestionRow>(
            """
            SELECT w.question_id, q.content, w.times FROM wrong_questions w
            JOIN questions q ON q.id = w.question_id
            WHERE w.student_id = @studentId
            ORDER BY w.last_at DESC, w.question_id DESC
            """, new { studentId }), cancellationToken)).ToList();

    public Task<bool> DeleteWrongQuestionAsync(int studentId, int questionId, CancellationToken cancellationToken = default) =>
        WriteAsync(async w => await w.ExecuteAsync(
            "DELETE FROM wrong_questions WHERE student_id = @studentId AND question_id = @questionId",
            new { studentId, questionId }) > 0, cancellationToken);

    /// <summary>Marks a favourite; false when the question does not exist.</summary>
    public Task<bool> AddFavouriteAsync(int studentId, int questionId, CancellationToken cancellationToken = default) =>
        WriteAsync(async w =>
        {
            if (await w.ScalarAsync<int?>("SELECT id FROM questions WHERE id = @questionId", new { questionId }) is null)
                return false;
            await w.ExecuteAsync(
                """
                INSERT INTO favourites (student_id, question_id, created_at) VALUES (@studentId, @questionId, @now)
                ON CONFLICT (student_id, question_id) DO NOTHING
                """, new { studentId, questionId, now = Now() });
            await QueueFavouriteAsync(w, studentId, questionId);
            return true;
        }, cancellationToken);

    public Task RemoveFavouriteAsync(int studentId, int questionId, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ExecuteAsync(
            "DELETE FROM favourites WHERE student_id = @studentId AND question_id = @questionId",
            new { studentId, questionId }), cancellationToken);

    public Task<bool> IsFavouriteAsync(int studentId, int questionId, CancellationToken cancellationToken = default) =>
        ReadAsync(async c => await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM favourites WHERE student_id = @studentId AND question_id = @questionId",
            new { studentId, questionId }) > 0, cancellationToken);

    public async Task<IReadOnlyList<FavouriteRow>> ListFavouritesAsync(int studentId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<FavouriteRow>(
            """
            SELECT f.id, f.created_at, q.id AS question_id, q.type, q.subject_id, q.content,
                   q.option_a, q.option_b, q.option_c, q.option_d, q.option_e, q.option_f, q.answer,
                   COALESCE(ch.name, '') AS chapter_name, COALESCE(se.name, '') AS section_name, COALESCE(ep.name, '') AS exam_point_name
            FROM favourites f
            JOIN questions q ON q.id = f.question_id
            LEFT JOIN chapters ch ON ch.id = q.chapter_id
            LEFT JOIN sections se ON se.id = q.section_id
            LEFT JOIN exam_points ep ON ep.id = q.exam_point_id
            WHERE f.student_id = @studentId
            ORDER BY f.id
            """, new { studentId }), cancellationToken)).ToList();
}
