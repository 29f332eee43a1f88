using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Stuaudit;

internal static class StuauditEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.tABLES, Access.Anyone, StudentEntries.ListAsync);
        routes.Text(Endpoints.StudentDel, Access.Anyone, SetState);
    }

    /// <summary>
    /// Activation (isdelete "0") of an entry registered in this same session (on any instance). A teacher's
    /// session may also set state 0 or 2 for students of the teacher's classes; a deactivated student's
    /// sessions stop working.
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
            if (session is null || !(await c.Store.ListRegistrationsOfSessionAsync(session.TokenHash, c.Aborted)).Contains(studentId))
                throw new ProtocolException(ErrorCodes.Forbidden, "only an entry registered in this session can be activated");
        }
        if (!await c.Store.SetStudentStateAsync(studentId, (StudentState)state, c.Aborted))
            throw ProtocolException.NotFound("student");
        c.Services.Sessions.ForgetStudent(studentId);
        return Reply.Done;
    }
}

/// <summary>
/// Student entries for the registration check: id, account name and state only. A teacher sees the entries
/// of the teacher's classes. Anyone else sees the active accounts (the app's "name taken" check reads them;
/// the setting ListAccountNamesBeforeLogin turns that off, and a taken name is then refused by the insertion
/// itself) and the entries registered in the caller's own session, never other callers' pending ones.
/// </summary>
internal static class StudentEntries
{
    public static async Task<Reply> ListAsync(ProtocolContext c)
    {
        c.OptionalInt("tid");
        IEnumerable<StudentEntryRow> entries;
        if (c.Session is { TeacherId: { } teacherId })
        {
            entries = await c.Store.ListStudentEntriesAsync(teacherId, c.Aborted);
        }
        else
        {
            var own = c.Session is { } session
                ? await c.Store.ListStudentEntriesByIdAsync(await c.Store.ListRegistrationsOfSessionAsync(session.TokenHash, c.Aborted), c.Aborted)
                : [];
            var active = c.Options.ListAccountNamesBeforeLogin
                ? (await c.Store.ListStudentEntriesAsync(null, c.Aborted)).Where(e => e.State == (int)StudentState.Active)
                : [];
            entries = active.UnionBy(own, e => e.Id).OrderBy(e => e.Id);
        }
        return Reply.List(entries.Select(RecordMapping.ToEntry));
    }
}
