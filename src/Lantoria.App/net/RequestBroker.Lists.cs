
namespace Lantoria.App.Net;

/// <summary>The wrong-question record and the knowledge-point picker: replies that go to the screen that asked.</summary>
public sealed partial class RequestBroker
{
    /// <summary>The logged-in student's wrong questions, newest first.</summary>
    public void FetchWrongQuestions(Action<List<WrongQuestion>> done, Action? failed = null) =>
        AskList(Endpoints.GetStuErrorList, Fields(("sid", Sid)), done, failed);

    /// <summary>One wrong question in full, by its entry id.</summary>
    public void FetchWrongQuestionDetail(string entryId, Action<List<WrongQuestionDetail>> done, Action? failed = null) =>
        AskList(Endpoints.GetStuSingleErrorList, Fields(("GQID", entryId)), done, failed);

    /// <summary>The chapters of a subject (by subject number).</summary>
    public void FetchChapters(string subjectId, Action<List<KnowledgePoint>> done, Action? failed = null) =>
        AskList(Endpoints.GetKnob, Fields(("typeid", subjectId)), done, failed);

    /// <summary>The sections of a chapter.</summary>
    public void FetchSections(string chapterId, Action<List<KnowledgePoint>> done, Action? failed = null) =>
        AskList(Endpoints.GetEmphasis, Fields(("typeid", chapterId)), done, failed);

    /// <summary>The exam points of a section.</summary>
    public void FetchExamPoints(string sectionId, Action<List<KnowledgePoint>> done, Action? failed = null) =>
        AskList(Endpoints.GetMust, Fields(("typeid", sectionId)), done, failed);
}
