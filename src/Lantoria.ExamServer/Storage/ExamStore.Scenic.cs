using Dapper;

namespace Lantoria.ExamServer.Storage;

public sealed partial class ExamStore
{
    private const string SpotColumns = "s.id, s.name, s.province, s.data_type, s.pic_address, s.video_address, s.guide_words, s.is_deleted, s.created_at";

    /// <summary>Spots available to a class (every spot when classId is null).</summary>
    public async Task<IReadOnlyList<ScenicSpotRow>> ListScenicSpotsAsync(int? classId, CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<ScenicSpotRow>(
            $"""
            SELECT {SpotColumns} FROM scenic_spots s
            WHERE s.is_deleted = 0
              AND (@classId IS NULL OR EXISTS (SELECT 1 FROM scenic_spot_classes sc WHERE sc.spot_id = s.id AND sc.class_id = @classId))
            ORDER BY s.id
            """, new { classId }), cancellationToken)).ToList();

    public Task<ScenicSpotRow?> GetScenicSpotAsync(int id, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<ScenicSpotRow?>(
            $"SELECT {SpotColumns} FROM scenic_spots s WHERE s.id = @id AND s.is_deleted = 0", new { id }), cancellationToken);

    public async Task<IReadOnlyList<KnowledgeQuestionRow>> ListKnowledgeQuestionsAsync(CancellationToken cancellationToken = default) =>
        (await ReadAsync(c => c.QueryAsync<KnowledgeQuestionRow>(
            "SELECT id, spot_id, title, answer, analysis, teacher_id, category, is_deleted, created_at FROM knowledge_questions WHERE is_deleted = 0 ORDER BY id"),
            cancellationToken)).ToList();

    public Task<int> AddUploadAsync(int studentId, string storedName, string originalName, string channel, long sizeBytes, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ScalarAsync<int>(
            """
            INSERT INTO uploads (student_id, stored_name, original_name, channel, size_bytes, created_at)
            VALUES (@studentId, @storedName, @originalName, @channel, @sizeBytes, @now) RETURNING id
            """, new { studentId, storedName, originalName, channel, sizeBytes, now = Now() }), cancellationToken);

    public Task<UploadRow?> FindUploadAsync(string storedName, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<UploadRow?>(
            "SELECT id, student_id, stored_name, original_name, channel, size_bytes, created_at FROM uploads WHERE stored_name = @storedName",
            new { storedName }), cancellationToken);

    public Task<int> CreateRehearsalAsync(int studentId, int pId, int spotId, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ScalarAsync<int>(
            "INSERT INTO rehearsals (student_id, p_id, spot_id, created_at) VALUES (@studentId, @pId, @spotId, @now) RETURNING id",
            new { studentId, pId, spotId, now = Now() }), cancellationToken);

    /// <summary>Hands a rehearsal in; false when it is not the student's.</summary>
    public Task<bool> CompleteRehearsalAsync(int studentId, int rehearsalId, string video1, string video2, string video3,
        int knowledge1, int knowledge2, CancellationToken cancellationToken = default) =>
        WriteAsync(async w => await w.ExecuteAsync(
            """
            UPDATE rehearsals SET video1_url = @video1, video2_url = @video2, video3_url = @video3,
                knowledge1_id = @knowledge1, knowledge2_id = @knowledge2, submitted_at = @now
            WHERE id = @rehearsalId AND student_id = @studentId
            """, new { studentId, rehearsalId, video1, video2, video3, knowledge1, knowledge2, now = Now() }) == 1, cancellationToken);

    public Task<RehearsalRow?> GetRehearsalAsync(int id, CancellationToken cancellationToken = default) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<RehearsalRow?>(
            """
            SELECT id, student_id, p_id, spot_id, video1_url, video2_url, video3_url, knowledge1_id, knowledge2_id, created_at, submitted_at
            FROM rehearsals WHERE id = @id
            """, new { id }), cancellationToken);

    public Task<int> AddSelfRatingAsync(int studentId, int spotId, int pId, string videoUrl, int score, CancellationToken cancellationToken = default) =>
        WriteAsync(w => w.ScalarAsync<int>(
            """
            INSERT INTO self_ratings (student_id, spot_id, p_id, video_url, score, created_at)
            VALUES (@studentId, @spotId, @pId, @videoUrl, @score, @now) RETURNING id
            """, new { studentId, spotId, pId, videoUrl, score, now = Now() }), cancellationToken);
}
