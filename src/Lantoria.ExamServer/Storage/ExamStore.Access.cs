using Dapper;

namespace Lantoria.ExamServer.Storage;

/// <summary>Who may see which paper and spot, and what a posted score may be.</summary>
public sealed partial class ExamStore
{
    /// <summary>
    /// True when the paper of that kind exists and the student may open it: mock, hall and teacher papers
    /// assigned to the student's class, the student's own daily papers, challenges the student sent or received.
    /// A null student (a teacher, or the open catalogue without a session) may open every paper.
    /// </summary>
    public Task<bool> PaperVisibleAsync(int paperId, PaperKind? kind, int? studentId, int? classId, CancellationToken cancellationToken = default) =>
        ReadAsync(async c => await c.ExecuteScalarAsync<long>(
            """
            SELECT COUNT(*) FROM papers p
            WHERE p.id = @paperId AND (@kind IS NULL OR p.kind = @kind)
              AND (@studentId IS NULL
                OR (p.kind IN ('mock', 'hall', 'teacher')
                    AND EXISTS (SELECT 1 FROM paper_classes pc WHERE pc.paper_id = p.id AND pc.class_id = @classId))
                OR (p.kind = 'daily' AND EXISTS (SELECT 1 FROM daily_papers d WHERE d.paper_id = p.id AND d.student_id = @studentId))
                OR (p.kind = 'challenge' AND (
                    EXISTS (SELECT 1 FROM challenge_recipients r WHERE r.paper_id = p.id AND r.student_id = @studentId)
                    OR EXISTS (SELECT 1 FROM challenges x WHERE x.paper_id = p.id AND x.challenger_id = @studentId))))
            """, new { paperId, kind = kind?.ToText(), studentId, classId }) > 0, cancellationToken);

    /// <summary>True when the spot exists and is assigned to the class (any spot when classId is null).</summary>
    public Task<bool> ScenicSpotVisibleAsync(int spotId, int? classId, CancellationToken cancellationToken = default) =>
        ReadAsync(async c => await c.ExecuteScalarAsync<long>(
            """
            SELECT COUNT(*) FROM scenic_spots s
            WHERE s.id = @spotId AND s.is_deleted = 0
              AND (@classId IS NULL OR EXISTS (SELECT 1 FROM scenic_spot_classes sc WHERE sc.spot_id = s.id AND sc.class_id = @classId))
            """, new { spotId, classId }) > 0, cancellationToken);

    /// <summary>
    /// The highest score a quiz under <paramref name="paperRef"/> can give (one point per question): the
    /// question count of a paper the student may open, or of a chapter's practice set. Null when the
    /// reference names neither.
    /// </summary>
    public async Task<int?> MaxScoreForAsync(int paperRef, int studentId, int? classId, CancellationToken cancellationToken = default)
    {
        int? paper = await PaperVisibleAsync(paperRef, null, studentId, classId, cancellationToken)
            ? await ReadAsync(c => c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM paper_questions WHERE paper_id = @paperRef", new { paperRef }), cancellationToken)
            : null;
        var chapter = await ReadAsync(c => c.ExecuteScalarAsync<int?>(
            """
            SELECT CASE WHEN EXISTS (SELECT 1 FROM chapters WHERE id = @paperRef)
                THEN (SELECT COUNT(*) FROM questions WHERE chapter_id = @paperRef AND is_deleted = 0) END
            """, new { paperRef }), cancellationToken);
        return (paper, chapter) switch
        {
            (null, null) => null,
            ({ } p, { } ch) => Math.Max(p, ch),
            _ => paper ?? chapter,
        };
    }

    /// <summary>Total bytes of the student's stored recordings.</summary>
    public Task<long> UploadedBytesAsync(int studentId, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(size_bytes), 0) FROM uploads WHERE student_id = @studentId", new { studentId }),
            cancellationToken);
}
