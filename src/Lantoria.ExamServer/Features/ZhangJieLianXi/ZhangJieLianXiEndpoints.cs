using Lantoria.Contract;
using Lantoria.ExamServer.Protocol;

namespace Lantoria.ExamServer.Features.ZhangJieLianXi;

/// <summary>Chapter practice: a chapter's set and the question fetch of the practice modes.</summary>
internal static class ZhangJieLianXiEndpoints
{
    public static void Map(ProtocolRoutes routes)
    {
        routes.IdLists(Endpoints.ZhangJieLianXi, Access.Catalogue, GetChapterSet);
        routes.List(Endpoints.GetQuestionID, Access.Catalogue, QuestionById.GetAsync);
    }

    private static async Task<Reply> GetChapterSet(ProtocolContext c) =>
        Reply.Text(RecordMapping.ToIdLists(await c.Store.ListChapterQuestionsAsync(c.RequiredInt("dkid"), c.Aborted)));
}

/// <summary>One question by "qid", as a one-element list (keys joined by ","). Served from the catalogue cache.</summary>
internal static class QuestionById
{
    public static async Task<Reply> GetAsync(ProtocolContext c)
    {
        var id = c.RequiredInt("qid");
        var reply = await c.Services.Catalogue.GetOrAddAsync(("question", id), async () =>
        {
            var question = await c.Store.GetQuestionAsync(id, c.Aborted);
            return question is null ? (Reply?)null : Reply.List([question.ToQuestion()]);
        }, c.Aborted);
        return reply ?? throw ProtocolException.NotFound("question");
    }
}
