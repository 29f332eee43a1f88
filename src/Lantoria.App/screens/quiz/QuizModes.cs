using Lantoria.App.Core;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// What one quiz mode does differently; the engine, the summary and the saved-progress store read it instead of
/// asking for the mode. A new mode is one entry in <see cref="QuizModes"/> and, at most, one starting screen.
/// </summary>
/// <param name="Title">The caption of the quiz page's mode label.</param>
/// <param name="QuestionEndpoint">Where each question is fetched by its id ("qid").</param>
/// <param name="AnalysisAndFavourite">The answer analysis and the favourite toggle are in use.</param>
/// <param name="AnalysisAnswerButton">The analysis offers its "view the answer" button.</param>
/// <param name="FavouriteOnly">The favourite toggle is shown even without the analysis.</param>
/// <param name="AgainAndReturn">The summary offers "again" and "return" once the paper's name is set.</param>
/// <param name="SavesProgress">Unfinished answers are kept per paper and offered again.</param>
/// <param name="UploadsWrongAnswers">The ids not answered right are sent to the wrong-question record at the end (not when recited).</param>
/// <param name="UnansweredAreWrong">An unanswered question at the end counts as a wrong answer for the record.</param>
/// <param name="AlwaysAnswerMode">The paper is always answered, never recited.</param>
/// <param name="LogsAnswers">Answers given in answering mode go to the study statistics at hand-in.</param>
/// <param name="PostsScore">The score goes to the server at hand-in (a paper the server knows by its id).</param>
public sealed record QuizModeDescription(
    QuizEngine.QuizMode Mode,
    string Title,
    string QuestionEndpoint,
    bool AnalysisAndFavourite = false,
    bool AnalysisAnswerButton = false,
    bool FavouriteOnly = false,
    bool AgainAndReturn = true,
    bool SavesProgress = false,
    bool UploadsWrongAnswers = true,
    bool AlwaysAnswerMode = false,
    bool UnansweredAreWrong = true,
    bool LogsAnswers = true,
    bool PostsScore = true);

/// <summary>Every quiz mode, described once.</summary>
public static class QuizModes
{
    private static readonly Dictionary<QuizEngine.QuizMode, QuizModeDescription> All = new QuizModeDescription[]
    {
        new(QuizEngine.QuizMode.ChapterPractice, "章节练习", Endpoints.GetQuestionID,
            AnalysisAndFavourite: true, AnalysisAnswerButton: true, SavesProgress: true, UnansweredAreWrong: false),
        new(QuizEngine.QuizMode.DailyQuestion, "每日一题", Endpoints.GetQuestionID, UnansweredAreWrong: false),
        new(QuizEngine.QuizMode.MockExam, "模拟考试", Endpoints.GetQueForID, AgainAndReturn: false),
        new(QuizEngine.QuizMode.ExamHall, "实战考场", Endpoints.GetQueForID, AgainAndReturn: false),
        new(QuizEngine.QuizMode.MockExamList, "模拟考试", Endpoints.GetQueForID),
        new(QuizEngine.QuizMode.Challenge, "擂台挑战", Endpoints.GetQueForID, FavouriteOnly: true),
        new(QuizEngine.QuizMode.TeacherPaper, "老师试卷", Endpoints.Teacher_GetQueForID, AlwaysAnswerMode: true),
        // Each review answer is graded (and logged) on its own as the student moves on.
        new(QuizEngine.QuizMode.Review, "今日复习", Endpoints.GetQuestionID,
            AnalysisAndFavourite: true, AnalysisAnswerButton: true, AgainAndReturn: false, AlwaysAnswerMode: true, LogsAnswers: false,
            UploadsWrongAnswers: false, UnansweredAreWrong: false, PostsScore: false),
        new(QuizEngine.QuizMode.MistakesPaper, "我的错题卷", Endpoints.GetQuestionID,
            AnalysisAndFavourite: true, AnalysisAnswerButton: true, AlwaysAnswerMode: true, UnansweredAreWrong: false, PostsScore: false),
    }.ToDictionary(d => d.Mode);

    /// <summary>The description of a mode; a value outside the list is described as plain practice.</summary>
    public static QuizModeDescription Of(QuizEngine.QuizMode mode) =>
        All.TryGetValue(mode, out var description) ? description : new QuizModeDescription(mode, "练习", Endpoints.GetQueForID);
}
