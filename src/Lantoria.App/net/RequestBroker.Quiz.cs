using System.Globalization;
using Lantoria.App.Core;

namespace Lantoria.App.Net;

/// <summary>The written quiz's own requests: a paper's id lists, its questions one at a time, favourites and the wrong answers.</summary>
public sealed partial class RequestBroker
{
    /// <summary>A paper's id lists by its mock-exam id, kept in the shared state.</summary>
    public void LoadPaperQuestionIds(string paperId) =>
        Send(Endpoints.Practice_test, data => { State.PaperQuestionIds = data ?? ""; return true; }, ("eid", paperId));

    /// <summary>One question by id; only the replies of the mock-exam endpoint are kept.</summary>
    public void LoadQuestion(string path, string questionId) =>
        Send(path, path == Endpoints.GetQueForID ? data => Store<PaperQuestion>(data, l => State.PaperQuestions = l) : Nothing, ("qid", questionId));

    public void CheckAnswer(string questionId, string answer) =>
        Send(Endpoints.GetQueForIDGetAsnwer, Nothing, ("qid", questionId), ("answer", answer));

    /// <summary>The score of a handed-in paper.</summary>
    public void SubmitScore(string score, string paperId) =>
        Send(Endpoints.InsertSoures, Nothing, ("sid", Sid), ("soure", score), ("gq_id", paperId));

    /// <summary>
    /// A paper's id lists ("&amp;true-false&amp;single&amp;multiple"). The list endpoint and its form belong to the screen
    /// that starts the paper (a chapter, a mock exam, a challenge, ...); every one of them answers in this shape.
    /// </summary>
    public FormRequest? LoadPaperIds(string path, RequestForm form, Action<string> done, Action? failed = null) =>
        AskText(path, form, done, failed);

    /// <summary>One question of the paper by its id, from the endpoint of the quiz mode.</summary>
    public FormRequest? LoadPaperQuestion(string path, string questionId, Action<List<PaperQuestion>> done, Action? failed = null) =>
        AskList(path, Fields(("qid", questionId)), done, failed);

    /// <summary>Whether the student keeps the question among the favourites.</summary>
    public FormRequest? LoadFavouriteState(string questionId, Action<bool> done) =>
        AskText(Endpoints.GetCollectState, Fields(("sid", Sid), ("qid", questionId)), data => done(ViewTools.ToBool(data)));

    public FormRequest? AddFavourite(string questionId) =>
        AskText(Endpoints.InsertQueCollection, Fields(("sid", Sid), ("qid", questionId)), Ignore);

    public FormRequest? RemoveFavourite(string questionId) =>
        AskText(Endpoints.DeleteQueCollection, Fields(("sid", Sid), ("qid", questionId)), Ignore);

    /// <summary>Adds the questions not answered right ("id,id,") to the student's wrong-question record.</summary>
    public FormRequest? RecordWrongAnswers(string ids) =>
        AskText(Endpoints.InsertErrorID, Fields(("sid", (App.State?.StudentIdOrDefault() ?? 1).ToString(CultureInfo.InvariantCulture)), ("ids", ids)), Ignore);

    private static void Ignore(string data) { }
}
