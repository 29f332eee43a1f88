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

    // A paper's id lists, one method per endpoint; every one of them answers "&true-false&single&multiple" (ids
    // joined by ","), which the quiz reads into its answer sheet.

    /// <summary>The id lists of a chapter's practice.</summary>
    public FormRequest? LoadChapterPracticeIds(string chapterId, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.ZhangJieLianXi, Fields(("dkid", chapterId)), done, failed);

    /// <summary>The id lists of one daily question.</summary>
    public FormRequest? LoadDailyQuestionIds(string dailyQuestionId, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.CollectionAndError_GetQue, Fields(("eid", dailyQuestionId)), done, failed);

    /// <summary>The id lists of a mock exam, for the logged-in student (-1 when nobody is).</summary>
    public FormRequest? LoadMockExamQuestionIds(string paperId, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.Practice_test,
            Fields(("eid", paperId), ("sid", (App.State?.Account.Student_ID ?? -1).ToString(CultureInfo.InvariantCulture))), done, failed);

    /// <summary>The id lists of an exam-hall paper.</summary>
    public FormRequest? LoadExamHallQuestionIds(string paperId, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.ActualTest_GetQue, Fields(("eid", paperId)), done, failed);

    /// <summary>The id lists of a challenge's paper.</summary>
    public FormRequest? LoadChallengeQuestionIds(string challengeId, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.Contact_GetQue, Fields(("eid", challengeId)), done, failed);

    /// <summary>The id lists of a teacher's paper.</summary>
    public FormRequest? LoadTeacherPaperQuestionIds(string paperId, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.Teacher_GetQue, Fields(("dkid", paperId)), done, failed);

    /// <summary>The id lists of today's review: at most <paramref name="count"/> questions due for the student.</summary>
    public FormRequest? LoadReviewQuestionIds(int count, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.GetDueReviews, Fields(("sid", Sid), ("count", count.ToString(CultureInfo.InvariantCulture))), done, failed);

    /// <summary>The id lists of a paper of <paramref name="count"/> of the student's wrong questions in one subject.</summary>
    public FormRequest? LoadMistakesPaperQuestionIds(int subject, int count, Action<string> done, Action? failed = null) =>
        AskText(Endpoints.GetMistakesPaper, Fields(("sid", Sid), ("kemu", subject.ToString(CultureInfo.InvariantCulture)),
            ("count", count.ToString(CultureInfo.InvariantCulture))), done, failed);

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
