using Dapper;

namespace Lantoria.ExamServer.Storage;

public sealed partial class ExamStore
{
    public async Task<IReadOnlyList<NamedRow>> ListChaptersAsync(int subjectId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<NamedRow>(
            "SELECT id, name, created_at, subject_id AS parent_id FROM chapters WHERE subject_id = @subjectId ORDER BY position, id",
            new { subjectId }), cancellationToken)).ToList();

    public async Task<IReadOnlyList<NamedRow>> ListSectionsAsync(int chapterId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<NamedRow>(
            "SELECT id, name, created_at, chapter_id AS parent_id FROM sections WHERE chapter_id = @chapterId ORDER BY position, id",
            new { chapterId }), cancellationToken)).ToList();

    public async Task<IReadOnlyList<NamedRow>> ListExamPointsAsync(int sectionId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<NamedRow>(
            "SELECT id, name, created_at, section_id AS parent_id FROM exam_points WHERE section_id = @sectionId ORDER BY position, id",
            new { sectionId }), cancellationToken)).ToList();

    private const string QuestionColumns = """
        q.id, q.subject_id, q.chapter_id, q.section_id, q.exam_point_id,
        COALESCE(ch.name, '') AS chapter_name, COALESCE(se.name, '') AS section_name, COALESCE(ep.name, '') AS exam_point_name,
        q.type, q.content, q.option_a, q.option_b, q.option_c, q.option_d, q.option_e, q.option_f, q.answer,
        q.explanation1, q.explanation2, q.source, q.is_deleted, q.created_at
        """;

    private const string QuestionJoins = """
        LEFT JOIN chapters ch ON ch.id = q.chapter_id
        LEFT JOIN sections se ON se.id = q.section_id
        LEFT JOIN exam_points ep ON ep.id = q.exam_point_id
        """;

    public Task<QuestionRow?> GetQuestionAsync(int id, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<QuestionRow?>(
            $"SELECT {QuestionColumns} FROM questions q {QuestionJoins} WHERE q.id = @id", new { id }), cancellationToken);

    /// <summary>The chapter's practice set: its questions in bank order.</summary>
    public async Task<IReadOnlyList<QuestionRef>> ListChapterQuestionsAsync(int chapterId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<QuestionRef>(
            "SELECT id, type FROM questions WHERE chapter_id = @chapterId AND is_deleted = 0 ORDER BY id",
            new { chapterId }), cancellationToken)).ToList();

    /// <summary>The questions of a paper of the given kind in paper order; empty when there is no such paper.</summary>
    public async Task<IReadOnlyList<QuestionRef>> ListPaperQuestionsAsync(int paperId, PaperKind kind, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<QuestionRef>(
            """
            SELECT q.id, q.type FROM paper_questions pq
            JOIN papers p ON p.id = pq.paper_id
            JOIN questions q ON q.id = pq.question_id
            WHERE pq.paper_id = @paperId AND p.kind = @kind
            ORDER BY pq.position
            """, new { paperId, kind = kind.ToText() }), cancellationToken)).ToList();

    /// <summary>
    /// Picks <paramref name="count"/> questions of a type at random, nearest first: the exam point, then its
    /// section, chapter and subject. Fewer come back when the subject has not enough.
    /// </summary>
    internal static async Task<IReadOnlyList<RankedQuestion>> PickQuestionsAsync(
        StoreWriter writer, QuestionType type, int count, int? subjectId, int? chapterId, int? sectionId, int? examPointId)
    {
        if (count <= 0)
            return [];
        return (await writer.QueryAsync<RankedQuestion>(
            """
            SELECT id, CASE
                WHEN exam_point_id = @examPointId THEN 0
                WHEN section_id = @sectionId THEN 1
                WHEN chapter_id = @chapterId THEN 2
                ELSE 3 END AS rank
            FROM questions
            WHERE is_deleted = 0 AND type = @type AND (@subjectId IS NULL OR subject_id = @subjectId)
            ORDER BY rank, RANDOM()
            LIMIT @count
            """, new { type = (int)type, count, subjectId, chapterId, sectionId, examPointId })).ToList();
    }

    internal sealed class RankedQuestion
    {
        public int Id { get; init; }
        public int Rank { get; init; }
    }
}
