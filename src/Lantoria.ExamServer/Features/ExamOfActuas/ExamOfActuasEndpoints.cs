using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.ExamOfActuas;

internal static class ExamOfActuasEndpoints
{
    public static void Map(ProtocolRoutes routes) =>
        routes.List("/ExamOfActuas/GetExamOfActuasList", Access.Catalogue, HallPapers);

    /// <summary>Written exam-hall papers of exam part "DEA_Type" (1 or 2) for the caller's class.</summary>
    private static async Task<Reply> HallPapers(ProtocolContext c)
    {
        var part = c.RequiredInt("DEA_Type");
        if (part is not (1 or 2))
            throw ProtocolException.Malformed("DEA_Type");
        var papers = await c.Store.ListPapersAsync(PaperKind.Hall, c.CatalogueClass(), part, c.Aborted);
        return Reply.List(papers.Select(p => new PracticalExamRecord
        {
            DE_ID = p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            DEA_Name = p.Name,
            Teacher_Name = p.TeacherName,
            Class_Name = p.ClassName,
            CreateTime = p.CreatedAt,
            TimeLimitMinutes = p.TimeLimitMinutes,
            PointsTrueFalse = p.PointsTruefalse,
            PointsSingle = p.PointsSingle,
            PointsMultiple = p.PointsMultiple,
        }));
    }
}
