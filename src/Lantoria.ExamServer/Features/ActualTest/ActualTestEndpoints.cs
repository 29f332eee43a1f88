using Lantoria.Contract;
using Lantoria.Contract.Records;
using Lantoria.ExamServer.Features.Media;
using Lantoria.ExamServer.Features.ZhangJieLianXi;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Features.ActualTest;

/// <summary>Mock exams and exam-hall papers, scores, and the timed on-site rehearsal.</summary>
internal static class ActualTestEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.IdLists(Endpoints.Practice_test, Access.Catalogue, MockExamQuestions);
        routes.IdLists(Endpoints.ActualTest_GetQue, Access.Catalogue, HallPaperQuestions);
        routes.List(Endpoints.GetQueForID, Access.Catalogue, QuestionById.GetAsync);
        routes.Text(Endpoints.GetQueForIDGetAsnwer, Access.Catalogue, CheckAnswer, emptyValue: "0");
        routes.Text(Endpoints.InsertSoures, Access.Student, PostScore);
        routes.Text(Endpoints.InsertErrorID, Access.Student, PostWrongAnswers);
        routes.List(Endpoints.GetKnowledge_Question, Access.Catalogue, KnowledgeQuestions.PickAsync);
        routes.Upload(Endpoints.InsertMediastream, Access.Student, RecordingUploads.Handler("rehearsal"));
        routes.Text(Endpoints.InsertVideo, Access.Student, StartRehearsal);
        routes.Text(Endpoints.UpdateVideo, Access.Student, CompleteRehearsal);
    }

    /// <summary>The broker sends "eid" alone; the mock-exam screens add "sid", which must then be the caller's.</summary>
    private static async Task<Reply> MockExamQuestions(ProtocolContext c)
    {
        var paperId = c.RequiredInt("eid");
        if (c.Optional("sid") is not null)
            c.SidStudent();
        return await PaperAccess.IdListsAsync(c, paperId, PaperKind.Mock);
    }

    private static Task<Reply> HallPaperQuestions(ProtocolContext c) => PaperAccess.IdListsAsync(c, c.RequiredInt("eid"), PaperKind.Hall);

    /// <summary>"1" when "answer" matches the key, else "0".</summary>
    private static async Task<Reply> CheckAnswer(ProtocolContext c)
    {
        var question = await c.Store.GetQuestionAsync(c.RequiredInt("qid"), c.Aborted) ?? throw ProtocolException.NotFound("question");
        return Reply.Text(AnswerKey.Matches(question.Answer, c.Present("answer")) ? "1" : "0");
    }

    /// <summary>One point per right answer: the score must name a paper the student may open (or a chapter) and fit its question count.</summary>
    private static async Task<Reply> PostScore(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var score = c.RequiredInt("soure");
        var paperRef = c.RequiredInt("gq_id");
        if (score < 0)
            throw ProtocolException.Malformed("soure");
        var max = await c.Store.MaxScoreForAsync(paperRef, studentId, c.CatalogueClass(), c.Aborted) ?? throw ProtocolException.NotFound("paper");
        if (score > max)
            throw new ProtocolException(ErrorCodes.BadInput, $"a score of {score} is more than this paper's {max} questions can give");
        await c.Store.AddScoreAsync(studentId, paperRef, score, c.Aborted);
        return Reply.Done;
    }

    /// <summary>"ids": question ids, each followed by ",".</summary>
    private static async Task<Reply> PostWrongAnswers(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var ids = c.Present("ids").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(id => ProtocolContext.ParseInt("ids", id))
            .Distinct()
            .ToList();
        if (ids.Count > 1000)
            throw ProtocolException.Malformed("ids");
        await c.Store.RecordWrongAnswersAsync(studentId, ids, c.Aborted);
        await c.Store.RecordAttemptOutcomesAsync(studentId, ids, c.Aborted);
        return Reply.Done;
    }

    /// <summary>Creates the rehearsal row; its spot steers the knowledge questions that follow.</summary>
    private static async Task<Reply> StartRehearsal(ProtocolContext c)
    {
        var studentId = c.SidStudent();
        var pId = c.OptionalInt("p_id") ?? 0;
        var spotId = c.OptionalInt("sc_id") ?? pId;
        if (!await c.Store.ScenicSpotVisibleAsync(spotId, c.CatalogueClass(), c.Aborted))
            throw ProtocolException.NotFound("scenic spot");
        var id = await c.Store.CreateRehearsalAsync(studentId, pId, spotId, c.Aborted);
        await c.Store.StartSessionRehearsalAsync(c.Session!.TokenHash, spotId, c.Aborted);
        return Reply.Text(id);
    }

    /// <summary>Hands the rehearsal in: only the caller's own row, with the caller's own recordings.</summary>
    private static async Task<Reply> CompleteRehearsal(ProtocolContext c)
    {
        var studentId = c.SessionStudent();
        var rehearsalId = c.RequiredInt("dv_id");
        var video1 = await RecordingUploads.CheckOwnedAsync(c, studentId, "video1url");
        var video2 = await RecordingUploads.CheckOwnedAsync(c, studentId, "video2url");
        var video3 = await RecordingUploads.CheckOwnedAsync(c, studentId, "video3url");
        var knowledge1 = c.OptionalInt("kq_id") ?? 0;
        var knowledge2 = c.OptionalInt("kqs_id") ?? 0;
        if (!await c.Store.CompleteRehearsalAsync(studentId, rehearsalId, video1, video2, video3, knowledge1, knowledge2, c.Aborted))
            throw ProtocolException.NotFound("rehearsal");
        return Reply.Done;
    }
}

/// <summary>
/// The app always sends "sc_id" "12" and asks twice per rehearsal. Each answer is one question not yet
/// served in this session's current rehearsal, preferring those of the rehearsal's spot.
/// </summary>
internal static class KnowledgeQuestions
{
    public static async Task<Reply> PickAsync(ProtocolContext c)
    {
        var hint = c.RequiredInt("sc_id");
        var session = c.Session;
        var stored = session is null ? null : await c.Store.FindSessionAsync(session.TokenHash, c.Aborted);
        var spotId = stored is { RehearsalSpotId: > 0 } ? stored.RehearsalSpotId : hint;
        var served = session is null ? [] : await c.Store.ListServedKnowledgeQuestionsAsync(session.TokenHash, c.Aborted);
        var all = await c.Store.ListKnowledgeQuestionsAsync(c.Aborted);
        if (all.Count == 0)
            return Reply.List(Array.Empty<KnowledgeQuestion>());

        var unserved = all.Where(q => !served.Contains(q.Id)).ToList();
        var pool = unserved.Where(q => q.SpotId == spotId).ToList();
        if (pool.Count == 0)
            pool = unserved.Where(q => q.SpotId is null).ToList();
        if (pool.Count == 0)
            pool = unserved;
        if (pool.Count == 0)
            pool = all.Where(q => served.Count == 0 || q.Id != served[^1]).ToList();
        if (pool.Count == 0)
            pool = all.ToList();
        var chosen = pool[Random.Shared.Next(pool.Count)];
        if (session is not null)
            await c.Store.RememberKnowledgeQuestionAsync(session.TokenHash, chosen.Id, c.Aborted);
        return Reply.List([chosen.ToKnowledgeQuestion()]);
    }
}
