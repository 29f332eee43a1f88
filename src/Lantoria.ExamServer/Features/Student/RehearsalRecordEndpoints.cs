using Lantoria.Contract;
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
        routes.List(Endpoints.GetRehearsalRecords, Access.Student, ListAsync);

    private static async Task<Reply> ListAsync(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var rows = await c.Store.ListStudentRehearsalsAsync(studentId, c.Aborted);
        return Reply.List(rows.Select(RecordMapping.ToRehearsalRecord));
    }
}
