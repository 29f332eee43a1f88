using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;

namespace Lantoria.ExamServer.Features.StuQuesError;

/// <summary>
/// Wrong questions. An entry is keyed by (student, question), so its GID is the question id: the full list
/// (which sends GID) and the home-page list (which sends GQ_ID) both name the same entry in "GQID". The
/// student always comes from the session, so a delete touches only the caller's own entries.
/// </summary>
internal static class StuQuesErrorEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.GetStuErrorList, Access.Student, List);
        routes.List(Endpoints.GetStuSingleErrorList, Access.Student, Detail);
        routes.Text(Endpoints.DelStuQuesErr, Access.Student, Delete);
    }

    private static async Task<Reply> List(ProtocolContext c)
    {
        var rows = await c.Store.ListWrongQuestionsAsync(c.SidStudent(), c.Aborted);
        return Reply.List(rows.Select(RecordMapping.ToWrongQuestion));
    }

    /// <summary>
    /// The full list posts the detail and the delete of a row at the same time, so the detail answers even
    /// when the delete won the race: it is a question lookup, keys joined by "&amp;".
    /// </summary>
    private static async Task<Reply> Detail(ProtocolContext c)
    {
        c.SessionStudent();
        var question = await c.Store.GetQuestionAsync(c.RequiredInt("GQID"), c.Aborted)
            ?? throw ProtocolException.NotFound("question");
        return Reply.List([question.ToWrongQuestionDetail()]);
    }

    private static async Task<Reply> Delete(ProtocolContext c)
    {
        var studentId = c.SessionStudent();
        await c.Store.DeleteWrongQuestionAsync(studentId, c.RequiredInt("GQID"), c.Aborted);
        return Reply.Done;
    }
}
