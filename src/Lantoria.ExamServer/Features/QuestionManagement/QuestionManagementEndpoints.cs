using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;

namespace Lantoria.ExamServer.Features.QuestionManagement;

/// <summary>The knowledge tree, one level per request; each level fills only its own pair of members.</summary>
internal static class QuestionManagementEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.GetKnob, Access.Catalogue, GetChapters);
        routes.List(Endpoints.GetEmphasis, Access.Catalogue, GetSections);
        routes.List(Endpoints.GetMust, Access.Catalogue, GetExamPoints);
    }

    private static async Task<Reply> GetChapters(ProtocolContext c)
    {
        var subject = c.RequiredInt("typeid");
        if (subject is < 1 or > 4)
            throw ProtocolException.Malformed("typeid");
        var rows = await c.Store.ListChaptersAsync(subject, c.Aborted);
        return Reply.List(rows.Select(RecordMapping.ToChapter));
    }

    private static async Task<Reply> GetSections(ProtocolContext c)
    {
        var rows = await c.Store.ListSectionsAsync(c.RequiredInt("typeid"), c.Aborted);
        return Reply.List(rows.Select(RecordMapping.ToSection));
    }

    private static async Task<Reply> GetExamPoints(ProtocolContext c)
    {
        var rows = await c.Store.ListExamPointsAsync(c.RequiredInt("typeid"), c.Aborted);
        return Reply.List(rows.Select(RecordMapping.ToExamPoint));
    }
}
