using Lantoria.Contract;
using Lantoria.Contract.Records;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Contact;

internal static class ContactEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.GetStuForID, Access.Student, GetStudent);
        routes.IdLists(Endpoints.Contact_GetQue, Access.Catalogue, GetChallengeQuestions);
    }

    private static async Task<Reply> GetStudent(ProtocolContext c)
    {
        var student = await c.Store.GetStudentAsync(c.SidStudent(), c.Aborted);
        return student is null ? Reply.List(Array.Empty<UserAccount>()) : Reply.List([student.ToAccount()]);
    }

    private static Task<Reply> GetChallengeQuestions(ProtocolContext c) => PaperAccess.IdListsAsync(c, c.RequiredInt("eid"), PaperKind.Challenge);
}
