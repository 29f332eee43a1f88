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
using static Lantoria.App.Records.WireRecords;

namespace Lantoria.App.Screens.Practice;

/// <summary>Fetching and showing one question at a time, and its favourite state.</summary>
public sealed partial class QuizEngine
{
    /// <summary>Shows the first question: the first id of the first group that has one.</summary>
    public void Start_OnQue(string pd, string SingleChoiceIds, string Duo_xuan)
    {
        var first = pd.Length > 0 ? pd : SingleChoiceIds.Length > 0 ? SingleChoiceIds : Duo_xuan;
        UserQueSelect = first;
        QueSelect = "1";
        Get_GetQueForID(QuestionEndpoint, UserQueSelect);
    }

    public void Get_GetQueForID(string url, string id)
    {
        _fetching = id;
        var channel = new RequestChannel(App);
        var form = new RequestForm();
        form.AddField("qid", id);
        channel.Get(url, form);
        channel.changeEvent += (path, value) =>
        {
            // A reply for a question the student has already moved past would show under the wrong number.
            if (id != UserQueSelect) { App.Log.Debug("question " + id + " arrived after moving on; dropped"); return; }
            OnActualTest(path, value);
        };
        GetCollectState();
        MarkCurrentCell();
    }

    private void GetCollectState()
    {
        var id = UserQueSelect;
        _stateFetching = id;
        var channel = new RequestChannel(App);
        var form = new RequestForm();
        form.AddField("sid", Sid);
        form.AddField("qid", id);
        channel.Get(Endpoints.GetCollectState, form);
        channel.changeEvent += (path, value) =>
        {
            if (id != UserQueSelect) return;
            OnGetCollectState(path, value);
        };
    }

    private string Sid => App.State.StudentIdOrDefault().ToString(CultureInfo.InvariantCulture);

    /// <summary>Handler of a single-question reply.</summary>
    public void OnActualTest(string url, string va)
    {
        if (!ReplyText.TryList<PaperQuestion>(App.Log, va, out var list, emptyIsList: false)) return;
        if (list.Count == 0)
        {
            App.Log.Debug("no question in the reply for " + UserQueSelect);
            return;
        }
        if (App.State != null) App.State.PaperQuestions = list;
        var record = list[0];
        _shownId = UserQueSelect;
        CurrentQuestionType = (QuestionType)record.GQ_Type;

        // An empty Column1 has no option texts; the record's option fields have them.
        if (!string.IsNullOrEmpty(record.Column1))
            m_FormaSetPaper?.SetOption(record.GQ_Content, record.Column1, record.GQ_Type, QueSelect, null);
        else
            m_FormaSetPaper?.SetOption(record.GQ_Content, "", record.GQ_Type, QueSelect, record);

        var cell = FindCell(UserQueSelect);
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

        if (IsHide)
        {
            var mode = App.State?.CurrentAnswerMode ?? AppState.AnswerMode.答题模式;
            App.Log.Debug(mode.ToString());
            m_FormaAnalysis?.SetFormaAnalysis(record, mode);
            m_FormaAnalysis?.OnUser_answers(cell?.UserAnswerString ?? "", cell?.answered ?? false);
        }
        CardScroll?.ResetPosition();
        ShowAnsweredCount();
        OnDone?.Invoke();
    }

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
