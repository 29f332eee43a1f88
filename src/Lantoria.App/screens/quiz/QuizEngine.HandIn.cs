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

/// <summary>Hand-in, time-out and scoring, the summary, and leaving the quiz.</summary>
public sealed partial class QuizEngine
{
    public int UnansweredCount()
    {
        int count = 0;
        foreach (var cell in Cells) if (!cell.answered) count++;
        App.Log.Debug("您有 " + count + "未答的题.");
        return count;
    }

    /// <summary>The hand-in prompt (leave button, hand-in button, or next on the last question).</summary>
    public void HandIn()
    {
        if (Ask == null) return;
        int open = UnansweredCount();
        if (Ask.Message != null) Ask.Message.Text = open != 0 ? "您还有(" + open + ")道题未答,请问确认交卷吗?" : DefaultHandInText;
        Ask.NoButton?.View.SetActive(true);
        Ask.View.SetActive(true);
        // Asked twice before an answer: one answer must still hand in once.
        Ask.Answered -= OnHandInAnswer;
        Ask.Answered += OnHandInAnswer;
    }

    public void OnHandInAnswer(int va)
    {
        if (Ask != null) Ask.Answered -= OnHandInAnswer;
        if (va != 1) return;
        int total = CalculateScore();
        // A paper none of whose questions could be loaded was never taken: a 0 would stand as its result.
        if (QuestionsShown > 0) HandInPosts.AfterHandIn(App, this, total);
        else App.Log.Error("hand-in of paper " + PaperId + " without any question shown; no score posted");
        ShowSummary();
        if (UnansweredCount() != 0) App.SavedProgress?.end_practice();
        else App.SavedProgress?.Finished();
    }

    /// <summary>The sum of the cells' scores: one point per correct answer.</summary>
    public int CalculateScore()
    {
        int total = 0;
        foreach (var cell in Cells) total += cell.score;
        App.Log.Debug("您的总分为:" + total);
        return total;
    }

    /// <summary>The countdown reached zero: the summary, without a score post.</summary>
    public void OnTimeUp(int _)
    {
        if (Ask != null && Ask.View.ActiveSelf)
        {
            Ask.Answered -= OnHandInAnswer;
            Ask.View.SetActive(false);
        }
        HandInPosts.AfterTimeUp(App, this);
        ShowSummary();
    }

    private void ShowSummary()
    {
        Countdown?.Pause();
        LogAnswersForStatistics();
        HandedIn?.Invoke();
        SummaryPanel?.SetActive(true);
    }

    /// <summary>Prepares the same paper again: clears every cell and fetches question 1 while the quiz view is hidden.</summary>
    public void Initialize()
    {
        View.SetActive(false);
        StartWithFirstQuestion(First(TrueFalseIds), First(SingleChoiceIds), First(MultipleChoiceIds));
        foreach (var cell in Cells) cell.Initialize();
        SwitchOptionsOff();
    }

    private static string First(string[] ids) => ids.Length > 0 ? ids[0] : "";

    /// <summary>Puts the paper's name on the summary and shows its again and return buttons where the mode offers them.</summary>
    public void SetTitle(string Title)
    {
        if (SummaryPanel?.GetComponent<ScoreSummary>()?.title is { } title) title.Text = Title;
        ShowAgainAndReturn(Mode.AgainAndReturn);
    }

    public void ShowAgainAndReturn(bool va)
    {
        var summary = SummaryPanel?.GetComponent<ScoreSummary>();
        summary?.again?.View.SetActive(va);
        summary?.return_button?.View.SetActive(va);
    }

    /// <summary>Leaves the quiz for the screen that started it (or home).</summary>
    public void LeaveQuiz()
    {
        View.SetActive(false);
        if (App.QuizStarters.For(CurrentMode) is IQuizReturn back) back.ReturnFromQuiz();
        else App.QuizStarters.ShowHome?.Invoke();
    }
}
