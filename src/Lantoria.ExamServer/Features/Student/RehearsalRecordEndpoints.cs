using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Student;

/// <summary>
/// "/Student/GetRehearsalRecords" (field "sid"): the logged-in student's handed-in rehearsals, newest first,
/// with the teacher's rubric scores and comment once reviewed.
/// </summary>
internal static class RehearsalRecordEndpoints
{
    public static void Map(ProtocolRoutes routes) =>
        routes.List("/Student/GetRehearsalRecords", Access.Student, ListAsync);

    private static async Task<Reply> ListAsync(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var rows = await c.Store.ListStudentRehearsalsAsync(studentId, c.Aborted);
        return Reply.List(rows.Select(r => new RehearsalRecord
        {
            DV_ID = r.Id,
            DV_Type = r.Kind == RehearsalKinds.Timed ? 1 : 2,
            SC_ID = r.SpotId,
            SC_Name = r.SpotName,
            CreateTime = r.CreatedAt,
            SelfScore = r.SelfScore ?? -1,
            IsReviewed = r.Reviewed,
            TotalScore = r.Reviewed == 1 ? r.Scores.Total : -1,
            Courtesy = r.Courtesy,
            Language = r.Language,
            Commentary = r.Commentary,
            ServiceRules = r.ServiceRules,
            Adaptability = r.Adaptability,
            Knowledge = r.Knowledge,
            Comment = r.Comment,
            ReviewTime = r.ReviewedAt,
            Teacher_Name = r.ReviewerName,
        }));
    }
}

/// <summary>One rehearsal as the app's rehearsal-record screen reads it.</summary>
public sealed class RehearsalRecord
{
    /// <summary>Id of the rehearsal (timed: the row "/ActualTest/InsertVideo" created; free: the self-rating).</summary>
    public int DV_ID { get; init; }
    /// <summary>1 timed rehearsal, 2 free rehearsal.</summary>
    public int DV_Type { get; init; }
    public int SC_ID { get; init; }
    public string SC_Name { get; init; } = "";
    public string CreateTime { get; init; } = "";
    /// <summary>The free rehearsal's self-rated total; -1 for a timed rehearsal.</summary>
    public int SelfScore { get; init; }
    /// <summary>1 once a teacher has scored it, else 0 (then every score below is 0 and TotalScore -1).</summary>
    public int IsReviewed { get; init; }
    public int TotalScore { get; init; }
    public int Courtesy { get; init; }
    public int Language { get; init; }
    public int Commentary { get; init; }
    public int ServiceRules { get; init; }
    public int Adaptability { get; init; }
    public int Knowledge { get; init; }
    public string Comment { get; init; } = "";
    public string ReviewTime { get; init; } = "";
    public string Teacher_Name { get; init; } = "";
}
