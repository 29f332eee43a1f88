using Lantoria.Contract;
using Lantoria.ExamServer.Features.ZhangJieLianXi;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Teacher;

/// <summary>Teacher-set papers of the caller's class.</summary>
internal static class TeacherEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.Custom_test_paper, Access.Catalogue, Papers);
        routes.IdLists(Endpoints.Teacher_GetQue, Access.Catalogue, PaperQuestions);
        routes.List(Endpoints.Teacher_GetQueForID, Access.Catalogue, QuestionById.GetAsync);
    }

    private static async Task<Reply> Papers(ProtocolContext c)
    {
        var papers = await c.Store.ListOpenTeacherPapersAsync(c.CatalogueClass(), c.Aborted);
        return Reply.List(papers.Select(RecordMapping.ToTeacherPaper));
    }

    private static Task<Reply> PaperQuestions(ProtocolContext c) => PaperAccess.IdListsAsync(c, c.RequiredInt("dkid"), PaperKind.Teacher);
}
