using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;

namespace Lantoria.ExamServer.Features.SimulateExamGrade;

internal static class SimulateExamGradeEndpoints
{
    public static void Map(ProtocolRoutes routes) =>
        routes.List(Endpoints.GetKnobEmphasisList, Access.Catalogue, GetChapters);

    /// <summary>The subject travels in the query text: "?TypeOfGenre=N".</summary>
    private static async Task<Reply> GetChapters(ProtocolContext c)
    {
        var text = c.Http.Request.Query["TypeOfGenre"].ToString();
        if (string.IsNullOrWhiteSpace(text))
            throw ProtocolException.Missing("TypeOfGenre");
        var subject = ProtocolContext.ParseInt("TypeOfGenre", text);
        if (subject is < 1 or > 4)
            throw ProtocolException.Malformed("TypeOfGenre");
        var chapters = await c.Store.ListChaptersAsync(subject, c.Aborted);
        return Reply.List(chapters.Select(ch => ch.ToChapterEntry(subject)));
    }
}
