using System.Globalization;
using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.Student;

/// <summary>Mock exams of the student's class and challenges between classmates.</summary>
internal static class StudentEndpoints
{
    private const int MaxQuestionsPerType = 200;

    public static void Map(ProtocolRoutes routes)
    {
        routes.List(Endpoints.GetSimulationExam, Access.Student, MockExams);
        routes.List(Endpoints.GetNrenExamTable, Access.Student, Challenges);
        routes.Text(Endpoints.InsertNrena, Access.Student, CreateChallenge, emptyValue: "0");
    }

    private static async Task<Reply> MockExams(ProtocolContext c)
    {
        c.SidStudent();
        var papers = await c.Store.ListPapersAsync(PaperKind.Mock, c.CatalogueClass(), cancellationToken: c.Aborted);
        return Reply.List(papers.Select(RecordMapping.ToMockExam));
    }

    /// <summary>Challenges addressed to the student whose time span (when readable) includes today.</summary>
    private static async Task<Reply> Challenges(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(c.Services.Clock.GetUtcNow(), c.Services.Clock.LocalTimeZone).DateTime);
        var rows = await c.Store.ListChallengesForAsync(studentId, c.Aborted);
        return Reply.List(rows
            .Where(r => !(ReadDay(r.StartTime) > today) && !(ReadDay(r.EndTime) < today))
            .Select(RecordMapping.ToChallenge));
    }

    private static DateOnly? ReadDay(string text) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out var time) ? DateOnly.FromDateTime(time) : null;

    /// <summary>
    /// Builds a challenge from the bank for the classmate named in "stuname" (full or account name), or for
    /// the whole class when no name is given. Answers the paper id, or "0" when it cannot be built.
    /// </summary>
    private static async Task<Reply> CreateChallenge(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var name = c.Required("ename");
        var subject = c.RequiredInt("kemu");
        if (subject is < 1 or > 4)
            throw ProtocolException.Malformed("kemu");
        var single = Count(c, "danxuan");
        var multiple = Count(c, "duoxuan");
        var trueFalse = Count(c, "panduan");
        if (single + multiple + trueFalse == 0)
            throw new ProtocolException(ErrorCodes.BadInput, "a challenge needs at least one question");

        var challenger = await c.Store.GetStudentAsync(studentId, c.Aborted) ?? throw ProtocolException.NotFound("student");
        var target = (c.Optional("stuname") ?? "").Trim();
        if (target.Length == 0)
            target = (c.Optional("stunames") ?? "").Trim();
        var recipients = await c.Store.FindClassmatesAsync(challenger.ClassId, studentId, target.Length == 0 ? null : target, c.Aborted);
        if (recipients.Count == 0)
            throw new ProtocolException(ErrorCodes.NotFound, "no such classmate");

        var request = new ChallengeRequest(
            studentId, name, subject, c.OptionalInt("zhang"), c.OptionalInt("jie"), c.OptionalInt("kaodian"),
            c.Optional("type") ?? "", c.Optional("typeofpeople") ?? "", c.Optional("starttime") ?? "", c.Optional("endtime") ?? "",
            single, multiple, trueFalse, recipients);
        var paperId = await c.Store.CreateChallengeAsync(request, c.Aborted);
        if (paperId <= 0)
            return new Reply("0", ErrorCodes.NotFound, "the question bank cannot supply these numbers");
        return Reply.Text(paperId);
    }

    private static int Count(ProtocolContext c, string field)
    {
        var count = c.RequiredInt(field);
        if (count is < 0 or > MaxQuestionsPerType)
            throw ProtocolException.Malformed(field);
        return count;
    }
}
