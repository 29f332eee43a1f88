using System.Collections;
using System.Globalization;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Tweens;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>Fetching and showing one question at a time, and its favourite state.</summary>
public sealed partial class QuizEngine
{
    /// <summary>Shows the first question: the first id of the first group that has one.</summary>
    public void StartWithFirstQuestion(string pd, string SingleChoiceIds, string Duo_xuan)
    {
        var first = pd.Length > 0 ? pd : SingleChoiceIds.Length > 0 ? SingleChoiceIds : Duo_xuan;
        CurrentQuestionId = first;
        CurrentNumber = "1";
        FetchQuestion(QuestionEndpoint, CurrentQuestionId);
    }

    public void FetchQuestion(string url, string id)
    {
        _fetching = id;
        var channel = new RequestChannel(App);
        var form = new RequestForm();
        form.AddField("qid", id);
        channel.Get(url, form);
        channel.changeEvent += (path, value) =>
        {
            // A reply for a question the student has already moved past would show under the wrong number.
            if (id != CurrentQuestionId) { App.Log.Debug("question " + id + " arrived after moving on; dropped"); return; }
            OnQuestion(path, value);
        };
        channel.failed += _ =>
        {
            if (id == CurrentQuestionId) ShowQuestionUnavailable();
        };
        GetCollectState();
        MarkCurrentCell();
    }

    private void GetCollectState()
    {
        var id = CurrentQuestionId;
        _stateFetching = id;
        var channel = new RequestChannel(App);
        var form = new RequestForm();
        form.AddField("sid", Sid);
        form.AddField("qid", id);
        channel.Get(Endpoints.GetCollectState, form);
        channel.changeEvent += (path, value) =>
        {
            if (id != CurrentQuestionId) return;
            OnGetCollectState(path, value);
        };
    }

    private string Sid => App.State.StudentIdOrDefault().ToString(CultureInfo.InvariantCulture);

    /// <summary>Handler of a single-question reply.</summary>
    public void OnQuestion(string url, string va)
    {
        if (!ReplyText.TryList<PaperQuestion>(App.Log, va, out var list, emptyIsList: false) || list.Count == 0)
        {
            App.Log.Debug("no question in the reply for " + CurrentQuestionId);
            App.Publish(NoticeKind.ErrorMessage, RequestBroker.ReplyUnreadableNotice);
            ShowQuestionUnavailable();
            return;
        }
        QuestionsShown++;
        if (App.State != null) App.State.PaperQuestions = list;
        var record = list[0];
        _shownId = CurrentQuestionId;
        CurrentQuestionType = (QuestionType)record.GQ_Type;

        // An empty Column1 has no option texts; the record's option fields have them.
        if (!string.IsNullOrEmpty(record.Column1))
            QuestionCard?.SetOption(record.GQ_Content, record.Column1, record.GQ_Type, CurrentNumber, null);
        else
            QuestionCard?.SetOption(record.GQ_Content, "", record.GQ_Type, CurrentNumber, record);

        var cell = FindCell(CurrentQuestionId);
        if (cell != null) cell.TrueAnswerString = record.GQ_Answer ?? "";
        SwitchOptionsOff();
        sign?.Set(cell?.sign ?? false, false);
        if (cell is { answered: true })
            foreach (var letter in cell.UserAnswerString.Split('#'))
            {
                if (letter.Length == 0) continue;
                int index = ReturnAnswerID(letter) - 1;
                if (index >= 0 && index < answer.Count) answer[index].Set(true, true);
            }

        if (AnalysisInUse)
        {
            AnswerAnalysis?.View.SetActive(true);
            var mode = App.State?.CurrentAnswerMode ?? AppState.AnswerMode.答题模式;
            App.Log.Debug(mode.ToString());
            AnswerAnalysis?.SetFormaAnalysis(record, mode);
            AnswerAnalysis?.OnUser_answers(cell?.UserAnswerString ?? "", cell?.answered ?? false);
        }
        CardScroll?.ResetPosition();
        ShowAnsweredCount();
        OnDone?.Invoke();
    }

    /// <summary>
    /// The current question could not be loaded: the card says so and offers a retry; with no question on it,
    /// no option can be answered, so the question stays unanswered rather than wrong.
    /// </summary>
    private void ShowQuestionUnavailable()
    {
        _shownId = "";
        SwitchOptionsOff();
        QuestionCard?.ShowUnavailable(CurrentNumber);
        AnswerAnalysis?.View.SetActive(false);
        OnDone?.Invoke();
    }

    /// <summary>Fetches the current question again (its card's retry button).</summary>
    public void RetryQuestion()
    {
        if (string.IsNullOrEmpty(CurrentQuestionId)) return;
        FetchQuestion(QuestionEndpoint, CurrentQuestionId);
    }

    /// <summary>Questions of this paper shown so far; a hand-in without any posts no score.</summary>
    public int QuestionsShown { get; private set; }

    private void SwitchOptionsOff()
    {
        if (UserAnswer == null) return;
        foreach (var option in UserAnswer.Children)
            option.GetComponent<Toggle>()?.Set(false, true);
    }

    /// <summary>The first cell named by the question id, or null.</summary>
    public AnswerCell? FindCell(string id)
    {
        foreach (var cell in Cells)
            if (cell.View.Name == id) return cell;
        return null;
    }
}
