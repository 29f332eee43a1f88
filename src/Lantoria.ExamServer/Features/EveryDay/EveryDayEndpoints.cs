using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;

namespace Lantoria.ExamServer.Features.EveryDay;

internal static class EveryDayEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.GetEveryDayExamList, Access.Student, History);
        routes.Text(Endpoints.InsertEveryDayExam, Access.Student, Create);
    }

    private static async Task<Reply> History(ProtocolContext c)
    {
        var rows = await c.Store.ListDailyPapersAsync(c.SidStudent(), c.Aborted);
        return Reply.List(rows.Select(RecordMapping.ToDailyQuestion));
    }

    /// <summary>
    /// "0" when today's daily question exists already, else the new paper's id. The app sends an id it has
    /// not chosen yet as an empty field, so each level is optional; questions nearest the exam point come first.
    /// </summary>
    private static async Task<Reply> Create(ProtocolContext c)
    {
        var subject = c.OptionalInt("kemu");
        if (subject is not null and (< 1 or > 4))
            throw ProtocolException.Malformed("kemu");
        var chapter = c.OptionalInt("zhang");
        var section = c.OptionalInt("jie");
        var point = c.OptionalInt("kaodian");
        var studentId = c.SidStudent();
        var paper = await c.Store.CreateDailyPaperAsync(studentId, subject, chapter, section, point, c.Options.DailyQuestionCount, c.Aborted);
        return paper switch
        {
            null => Reply.Text("0"),
            0 => throw new ProtocolException(ErrorCodes.NotFound, "no question for this exam point"),
            _ => Reply.Text(paper.Value),
        };
    }
}
