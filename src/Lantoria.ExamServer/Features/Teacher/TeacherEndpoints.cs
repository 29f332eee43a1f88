using Lantoria.ExamServer.Features.ZhangJieLianXi;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Teacher;

/// <summary>Teacher-set papers of the caller's class.</summary>
internal static class TeacherEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List("/Teacher/GetCompetitions", Access.Catalogue, Papers);
        routes.IdLists("/Teacher/GetQue", Access.Catalogue, PaperQuestions);
        routes.List("/Teacher/GetQueForID", Access.Catalogue, QuestionById.GetAsync);
    }

    private static async Task<Reply> Papers(ProtocolContext c)
    {
        var papers = await c.Store.ListOpenTeacherPapersAsync(c.CatalogueClass(), c.Aborted);
        return Reply.List(papers.Select(p => new TeacherPaperRecord
        {
            C_ID = p.Id,
            C_Name = p.Name,
            C_Type = p.TypeText,
            C_Times = p.TimeText,
            TimeLimitMinutes = p.TimeLimitMinutes,
            PointsTrueFalse = p.PointsTruefalse,
            PointsSingle = p.PointsSingle,
            PointsMultiple = p.PointsMultiple,
        }));
    }

    private static Task<Reply> PaperQuestions(ProtocolContext c) => PaperAccess.IdListsAsync(c, c.RequiredInt("dkid"), PaperKind.Teacher);
}
