using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Stuaudit;

internal static class StuauditEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List("/Stuaudit/tABLES", Access.Anyone, StudentEntries.ListAsync);
        routes.Text("/Stuaudit/StudentDel", Access.Anyone, SetState);
    }

    /// <summary>
    /// Activation (isdelete "0") of an entry registered in this same session. A teacher's session may
    /// also set state 0 or 2 for students of the teacher's classes.
    /// </summary>
    private static async Task<Reply> SetState(ProtocolContext c)
    {
        var studentId = c.RequiredInt("Student_ID");
        var state = c.RequiredInt("isdelete");
        var session = c.Session;
        if (session is { TeacherId: { } teacherId })
        {
            if (state is not ((int)StudentState.Active or (int)StudentState.PendingActivation))
                throw ProtocolException.Malformed("isdelete");
            var entries = await c.Store.ListStudentEntriesAsync(teacherId, c.Aborted);
            if (entries.All(e => e.Id != studentId))
                throw new ProtocolException(ErrorCodes.Forbidden, "not a student of this teacher");
        }
        else
        {
            if (state != (int)StudentState.Active)
                throw ProtocolException.Malformed("isdelete");
            if (session is null || !session.RegisteredHere(studentId))
                throw new ProtocolException(ErrorCodes.Forbidden, "only an entry registered in this session can be activated");
        }
        if (!await c.Store.SetStudentStateAsync(studentId, (StudentState)state, c.Aborted))
            throw ProtocolException.NotFound("student");
        return Reply.Done;
    }
}

/// <summary>
/// Student entries for the registration check. Only id, account name and state leave the server;
/// "tid" 0 lists every class, a teacher id that teacher's classes.
/// </summary>
internal static class StudentEntries
{
    public static async Task<Reply> ListAsync(ProtocolContext c)
    {
        var tid = c.OptionalInt("tid") ?? 0;
        var entries = await c.Store.ListStudentEntriesAsync(tid > 0 ? tid : null, c.Aborted);
        return Reply.List(entries.Select(e => new StudentEntryRecord
        {
            Student_ID = e.Id,
            Student_LogionName = e.LoginName,
            Student_IsDelete = e.State,
        }));
    }
}
