using Lantoria.App.Core;
using Lantoria.App.Net;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Loads a paper: its id lists, which build the answer sheet, then one question per request onto the card. Only the
/// reply to the latest paper and to the current question is shown; a question that cannot be loaded gets a card
/// that says so and offers a retry.
/// </summary>
public sealed class QuestionLoader(QuizEngine quiz)
{
    public const string NoQuestionsNotice = "此章暂无练习题目";
    public const string LoadFailedNotice = "获取考题错误";

    /// <summary>Where the questions of the current mode are fetched.</summary>
    public string QuestionEndpoint { get; private set; } = "";

    /// <summary>The type of the question on the card.</summary>
    public QuizEngine.QuestionType CurrentQuestionType { get; private set; }

    /// <summary>Questions of this paper shown so far; a hand-in without any posts no score.</summary>
    public int QuestionsShown { get; private set; }

    /// <summary>Id of the question the card shows; it lags the current question while a fetch is on its way.</summary>
    public string ShownQuestionId { get; private set; } = "";

    /// <summary>Counts paper requests; only the reply to the latest one is loaded.</summary>
    private long _paperRequests;

    private LantoriaApp App => quiz.Services;

    /// <summary>
    /// Asks for a paper's id lists with <paramref name="askIds"/> (the broker's method for the paper's endpoint, given
    /// the callback of the reply) and loads the reply into the quiz; <paramref name="idsArrived"/> hears the same reply after it.
    /// </summary>
    public FormRequest? LoadPaper(QuizEngine.QuizMode mode, string paperId, Func<Action<string>, FormRequest?> askIds, Action<string>? idsArrived = null)
    {
        long ticket = ++_paperRequests;
        FormRequest? request = null;
        request = askIds(ids =>
        {
            // The student has since asked for another paper: this reply would load the wrong questions under that paper's id.
            if (ticket != _paperRequests)
            {
                App.Log.Debug(RequestBroker.StaleReplyLog + PathOf(request) + " for paper " + paperId);
                return;
            }
            quiz.PaperId = paperId;
            quiz.CurrentMode = mode;
            ReadPaperIds(ids);
            idsArrived?.Invoke(ids);
        });
        quiz.PaperId = paperId;
        quiz.CurrentMode = mode;
        return request;
    }

    /// <summary>The endpoint path of a started request (its address without the server's).</summary>
    private string PathOf(FormRequest? request)
    {
        var uri = request?.Uri ?? "";
        return uri.StartsWith(App.ServerAddress, StringComparison.Ordinal) ? uri[App.ServerAddress.Length..] : uri;
    }

    /// <summary>Builds the sheet from an id-list reply ("&amp;true-false&amp;single&amp;multiple", ids joined by ",") and shows question 1.</summary>
    public void ReadPaperIds(string text)
    {
        try
        {
            App.Log.Debug(text);
            var parts = (text ?? "").Replace("\"", "").Split('&');
            var trueFalse = parts[1].Split(',');
            var single = parts[2].Split(',');
            var multiple = parts[3].Split(',');

            ShownQuestionId = "";
            QuestionsShown = 0;
            if (!quiz.Sheet.Build(trueFalse, single, multiple))
            {
                App.Publish(NoticeKind.ErrorMessage, NoQuestionsNotice);
                App.QuizStarters.FreePracticeModeChooser?.SetActive(false);
                return;
            }
            App.Log.Debug(trueFalse.Length + "|" + single.Length + "|" + multiple.Length);

            var mode = quiz.Mode;
            QuestionEndpoint = mode.QuestionEndpoint;
            var page = quiz.Page;
            if (page.ModeTitle != null) page.ModeTitle.Text = mode.Title;
            if (App.QuizStarters.For(quiz.CurrentMode) is { } starter) starter.ShowQuiz();
            else App.Log.Debug("no starting screen for " + quiz.CurrentMode);
            quiz.Answers.UseAnalysisAndFavourite(mode.AnalysisAndFavourite);
            if (mode.FavouriteOnly) page.FavouriteToggle?.View.SetActive(true);
            if (page.KeyHints != null)
                page.KeyHints.Text = page.FavouriteToggle is { View.ActiveSelf: true } ? QuizEngine.KeyHintWithFavouriteText : QuizEngine.KeyHintText;
            if (mode.AlwaysAnswerMode) App.State.CurrentAnswerMode = AppState.AnswerMode.答题模式;

            ShowFirstQuestion();
            page.Analysis?.ShowAnswerButton(mode.AnalysisAnswerButton);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            App.Publish(NoticeKind.ErrorMessage, LoadFailedNotice);
        }
    }

    /// <summary>Shows question 1 of the sheet.</summary>
    public void ShowFirstQuestion()
    {
        quiz.CurrentQuestionId = quiz.Sheet.FirstQuestionId();
        quiz.CurrentNumber = "1";
        Fetch(quiz.CurrentQuestionId);
    }

    /// <summary>Fetches a question for the card, with its favourite state, and rings its cell.</summary>
    public void Fetch(string id)
    {
        App.Broker.LoadPaperQuestion(QuestionEndpoint, id,
            questions =>
            {
                // A reply for a question the student has already moved past would show under the wrong number.
                if (id != quiz.CurrentQuestionId) { App.Log.Debug("question " + id + " arrived after moving on; dropped"); return; }
                Show(questions);
            },
            () =>
            {
                if (id == quiz.CurrentQuestionId) ShowUnavailable();
            });
        quiz.Answers.LoadFavouriteState();
        quiz.Sheet.MarkCurrent();
    }

    /// <summary>Fetches the current question again (its card's retry button).</summary>
    public void Retry()
    {
        if (string.IsNullOrEmpty(quiz.CurrentQuestionId)) return;
        Fetch(quiz.CurrentQuestionId);
    }

    private void Show(List<PaperQuestion> questions)
    {
        if (questions.Count == 0)
        {
            App.Log.Debug("no question in the reply for " + quiz.CurrentQuestionId);
            App.Publish(NoticeKind.ErrorMessage, RequestBroker.ReplyUnreadableNotice);
            ShowUnavailable();
            return;
        }
        QuestionsShown++;
        if (App.State != null) App.State.PaperQuestions = questions;
        var record = questions[0];
        ShownQuestionId = quiz.CurrentQuestionId;
        CurrentQuestionType = (QuizEngine.QuestionType)record.GQ_Type;

        var card = quiz.Page.Card;
        // An empty Column1 has no option texts; the record's option fields have them.
        if (!string.IsNullOrEmpty(record.Column1))
            card?.Show(record.GQ_Content, record.Column1, record.GQ_Type, quiz.CurrentNumber, null);
        else
            card?.Show(record.GQ_Content, "", record.GQ_Type, quiz.CurrentNumber, record);

        var cell = quiz.Sheet.CurrentCell;
        if (cell != null) cell.Key = record.GQ_Answer ?? "";
        quiz.Answers.ShowAnswerOf(cell, record);
        quiz.Page.CardScroll?.ResetPosition();
        quiz.Sheet.ShowAnsweredCount();
        quiz.RaiseQuestionShown();
    }

    /// <summary>
    /// The current question could not be loaded: the card says so and offers a retry; with no question on it,
    /// no option can be answered, so the question stays unanswered rather than wrong.
    /// </summary>
    private void ShowUnavailable()
    {
        ShownQuestionId = "";
        quiz.Answers.SwitchOptionsOff();
        quiz.Page.Card?.ShowUnavailable(quiz.CurrentNumber);
        quiz.Page.Analysis?.View.SetActive(false);
        quiz.RaiseQuestionShown();
    }
}
