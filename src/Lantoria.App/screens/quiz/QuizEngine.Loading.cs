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

/// <summary>Loading a paper: the id lists, the answer sheet built from them, and what the mode shows.</summary>
public sealed partial class QuizEngine
{
    /// <summary>Posts a paper's id-list request on a channel of its own and loads the reply into this engine.</summary>
    public RequestChannel LoadPaper(string path, RequestForm form, QuizMode mode, string testId)
    {
        var channel = new RequestChannel(App);
        long ticket = ++_paperRequests;
        channel.changeEvent += (url, va) =>
        {
            // The student has since asked for another paper: this reply would load the wrong questions under that paper's id.
            if (ticket != _paperRequests)
            {
                App.Log.Debug(RequestBroker.StaleReplyLog + url + " for paper " + testId);
                return;
            }
            PaperId = testId;
            CurrentMode = mode;
            OnGetQue(url, va);
        };
        channel.Get(path, form);
        PaperId = testId;
        CurrentMode = mode;
        return channel;
    }

    /// <summary>Counts paper requests; only the reply to the latest one is loaded.</summary>
    private long _paperRequests;

    /// <summary>Handler of the id-list reply; <paramref name="va"/> is the envelope's Data text.</summary>
    public void OnGetQue(string url, string va)
    {
        try
        {
            App.Log.Debug(va);
            var parts = (va ?? "").Replace("\"", "").Split('&');
            TrueFalseIds = parts[1].Split(',');
            SingleChoiceIds = parts[2].Split(',');
            MultipleChoiceIds = parts[3].Split(',');

            if (GroupsHolder != null)
                foreach (var group in GroupsHolder.Children.ToArray()) group.Destroy();
            Cells.Clear();
            CellCount = 0;
            _shownId = "";
            QuestionsShown = 0;

            if (TrueFalseIds[0].Length == 0 && SingleChoiceIds[0].Length == 0 && MultipleChoiceIds[0].Length == 0)
            {
                App.Publish(NoticeKind.ErrorMessage, NoQuestionsNotice);
                App.QuizStarters.FreePracticeModeChooser?.SetActive(false);
                return;
            }
            App.Log.Debug(TrueFalseIds.Length + "|" + SingleChoiceIds.Length + "|" + MultipleChoiceIds.Length);

            AddGroup(TrueFalseHeading, TrueFalseIds);
            AddGroup(SingleHeading, SingleChoiceIds);
            AddGroup(MultipleHeading, MultipleChoiceIds);
            if (GroupsHolder != null && Helpers != null) Helpers.AddComponent(new RelayoutAfterRebuild()).Begin(GroupsHolder);

            var mode = Mode;
            QuestionEndpoint = mode.QuestionEndpoint;
            if (ModeTitle != null) ModeTitle.Text = mode.Title;
            if (App.QuizStarters.For(CurrentMode) is { } starter) starter.Set_SetActive();
            else App.Log.Debug("no starting screen for " + CurrentMode);
            Hide(mode.AnalysisAndFavourite);
            if (mode.FavouriteOnly) collect?.View.SetActive(true);
            if (KeyHints != null) KeyHints.Text = collect is { View.ActiveSelf: true } ? KeyHintWithFavouriteText : KeyHintText;
            if (mode.AlwaysAnswerMode) App.State.CurrentAnswerMode = AppState.AnswerMode.答题模式;

            StartWithFirstQuestion(TrueFalseIds[0], SingleChoiceIds[0], MultipleChoiceIds[0]);
            AnswerAnalysis?.ShowAnswerButton(mode.AnalysisAnswerButton);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            App.Publish(NoticeKind.ErrorMessage, LoadFailedNotice);
        }
    }

    private void AddGroup(string heading, string[] ids)
    {
        if (ids.Length == 0 || ids[0].Length == 0 || GroupTemplate == null || GroupsHolder == null) return;
        App.Log.Debug(heading);
        var group = RowCopier.SetIns(GroupTemplate, GroupsHolder, heading);
        group.SetActive(true);
        if (group.GetChild(0).GetComponent<Label>() is { } title) title.Text = heading;
        SetIns(group.GetChild(1), ids);
        AnswerSheetLayout.FitGroup(group);
    }

    /// <summary>One cell per id up to the first empty one; numbers run on across the groups.</summary>
    private void SetIns(ViewObject grid, string[] ids)
    {
        if (CellTemplate == null) return;
        foreach (var id in ids)
        {
            if (id.Length == 0) break;
            CellCount++;
            var cell = RowCopier.SetIns(CellTemplate, grid, id);
            cell.SetActive(true);
            if (cell.GetComponentInChildren<Label>() is { } number) number.Text = CellCount.ToString(CultureInfo.InvariantCulture);
            cell.GetComponent<Button>()?.OnClick.Add(OnQue);
            if (cell.GetComponent<AnswerCell>() is { } state) Cells.Add(state);
        }
    }

    /// <summary>Shows or hides the favourite button and the analysis panel.</summary>
    public void Hide(bool va)
    {
        AnalysisInUse = va;
        collect?.View.SetActive(va);
        AnswerAnalysis?.View.SetActive(va);
    }

    /// <summary>What the current mode does differently.</summary>
    public QuizModeDescription Mode => QuizModes.Of(CurrentMode);

    public static string ModeName(QuizMode mode) => QuizModes.Of(mode).Title;
}
