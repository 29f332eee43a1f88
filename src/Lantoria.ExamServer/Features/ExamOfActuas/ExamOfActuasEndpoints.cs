using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.ExamOfActuas;

internal static class ExamOfActuasEndpoints
{
    public static void Map(ProtocolRoutes routes) =>
        routes.List(Endpoints.GetExamOfActuasList, Access.Catalogue, HallPapers);

    /// <summary>Written exam-hall papers of exam part "DEA_Type" (1 or 2) for the caller's class.</summary>
    private static async Task<Reply> HallPapers(ProtocolContext c)
    {
        var part = c.RequiredInt("DEA_Type");
        if (part is not (1 or 2))
            throw ProtocolException.Malformed("DEA_Type");
        var papers = await c.Store.ListPapersAsync(PaperKind.Hall, c.CatalogueClass(), part, c.Aborted);
        return Reply.List(papers.Select(RecordMapping.ToHallPaper));
    }
}
