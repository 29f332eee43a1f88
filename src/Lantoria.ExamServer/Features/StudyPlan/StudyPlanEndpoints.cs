using System.Globalization;
using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Scheduling;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.StudyPlan;

/// <summary>
/// Study toward the exam date: the date itself, the review queue of missed and favourite questions,
/// the answer log behind the statistics, and a paper of the student's own mistakes.
/// </summary>
internal static class StudyPlanEndpoints
{
    private const int MaxAnswersPerPost = 500;
    private const int MaxPaperSize = 200;

    public static void Map(ProtocolRoutes routes)
    {
        routes.Text(Endpoints.SetExamDate, Access.Student, SetExamDate, "0");
        routes.List(Endpoints.GetPlan, Access.Student, GetPlan);
        routes.IdLists(Endpoints.GetDueReviews, Access.Student, GetDueReviews);
        routes.List(Endpoints.GradeReview, Access.Student, GradeReview);
        routes.Text(Endpoints.InsertAnswers, Access.Student, InsertAnswers, "0");
        routes.List(Endpoints.GetStatistics, Access.Student, GetStatistics);
        routes.IdLists(Endpoints.GetMistakesPaper, Access.Student, GetMistakesPaper);
    }

    /// <summary>"examDate" as yyyy-MM-dd, today or later; empty clears it.</summary>
    private static async Task<Reply> SetExamDate(ProtocolContext c)
    {
        var student = c.SidStudent();
        var text = c.Optional("examDate") ?? "";
        DateOnly? date = null;
        if (text.Length > 0)
        {
            if (!ExamStore.TryParseDay(text, out var day) || day < c.Store.TodayDate())
                throw ProtocolException.Malformed("examDate");
            date = day;
        }
        await c.Store.SetExamDateAsync(student, date, c.Aborted);
        return Reply.Done;
    }

    private static async Task<Reply> GetPlan(ProtocolContext c)
    {
        var plan = await c.Store.GetStudyPlanAsync(c.SidStudent(), c.Aborted);
        return Reply.List([plan.ToRecord()]);
    }

    private static async Task<Reply> GetDueReviews(ProtocolContext c)
    {
        var count = Count(c, "count", 50, MaxPaperSize);
        return Reply.Text(RecordMapping.ToIdLists(await c.Store.ListDueReviewsAsync(c.SidStudent(), count, c.Aborted)));
    }

    /// <summary>"grade" 1 again, 2 hard, 3 good, 4 easy; "leaveWrongList" 1 when the student lets a learnt question leave the wrong-question list.</summary>
    private static async Task<Reply> GradeReview(ProtocolContext c)
    {
        var student = c.SidStudent();
        var question = c.RequiredInt("qid");
        var grade = c.RequiredInt("grade");
        if (grade is < 1 or > 4)
            throw ProtocolException.Malformed("grade");
        var seconds = Seconds(c.Optional("seconds") ?? "0", "seconds");
        var outcome = await c.Store.GradeReviewAsync(student, question, (ReviewGrade)grade, seconds, c.Optional("leaveWrongList") == "1", c.Aborted)
            ?? throw ProtocolException.NotFound("review");
        return Reply.List([outcome.ToRecord()]);
    }

    /// <summary>"qids", "correct" (1 or 0) and "seconds", each joined by ",", one entry per answered question.</summary>
    private static async Task<Reply> InsertAnswers(ProtocolContext c)
    {
        var student = c.SidStudent();
        var ids = Split(c.Required("qids"));
        var correct = Split(c.Required("correct"));
        var seconds = Split(c.Optional("seconds") ?? "");
        if (ids.Length > MaxAnswersPerPost)
            throw new ProtocolException(ErrorCodes.TooLarge, "too many answers in one post");
        if (correct.Length != ids.Length || (seconds.Length != 0 && seconds.Length != ids.Length))
            throw ProtocolException.Malformed("correct");
        var answers = new List<(int, bool, double)>(ids.Length);
        for (var i = 0; i < ids.Length; i++)
        {
            var right = correct[i] switch
            {
                "1" => true,
                "0" => false,
                _ => throw ProtocolException.Malformed("correct"),
            };
            answers.Add((ProtocolContext.ParseInt("qids", ids[i]), right, seconds.Length == 0 ? 0 : Seconds(seconds[i], "seconds")));
        }
        return Reply.Text(await c.Store.LogAnswersAsync(student, answers, AnswerMode.Practice, c.Aborted));
    }

    private static async Task<Reply> GetStatistics(ProtocolContext c)
    {
        var days = Count(c, "days", 84, 366);
        var stats = await c.Store.GetStudyStatisticsAsync(c.SidStudent(), days, c.Aborted);
        return Reply.List([stats.ToRecord()]);
    }

    /// <summary>"kemu" a subject 1 to 4, or empty for all; "count" how many, newest mistakes first.</summary>
    private static async Task<Reply> GetMistakesPaper(ProtocolContext c)
    {
        var student = c.SidStudent();
        var subject = c.OptionalInt("kemu");
        if (subject is 0)
            subject = null;
        if (subject is not null and (< 1 or > 4))
            throw ProtocolException.Malformed("kemu");
        var count = Count(c, "count", 50, MaxPaperSize);
        return Reply.Text(RecordMapping.ToIdLists(await c.Store.ListMistakesPaperAsync(student, subject, count, c.Aborted)));
    }

    private static int Count(ProtocolContext c, string field, int fallback, int max)
    {
        var value = c.OptionalInt(field) ?? fallback;
        if (value < 1 || value > max)
            throw ProtocolException.Malformed(field);
        return value;
    }

    private static double Seconds(string text, string field) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value is >= 0 and < 86_400
            ? value
            : throw ProtocolException.Malformed(field);

    private static string[] Split(string text) =>
        text.Length == 0 ? [] : text.Split(',', StringSplitOptions.TrimEntries);
}
