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
    public int Get_unsolved_problems()
    {
        int count = 0;
        foreach (var cell in Cells) if (!cell.answered) count++;
        App.Log.Debug("您有 " + count + "未答的题.");
        return count;
    }

    /// <summary>The hand-in prompt (leave button, hand-in button, or next on the last question).</summary>
    public void putin()
    {
        if (Ask == null) return;
        int open = Get_unsolved_problems();
        if (Ask.content != null) Ask.content.Text = open != 0 ? "您还有(" + open + ")道题未答,请问确认交卷吗?" : DefaultHandInText;
        Ask.No?.View.SetActive(true);
        Ask.View.SetActive(true);
        // Asked twice before an answer: one answer must still hand in once.
        Ask.onEve -= OnPutin;
        Ask.onEve += OnPutin;
    }

    public void OnPutin(int va)
    {
        if (Ask != null) Ask.onEve -= OnPutin;
        if (va != 1) return;
        int total = calculate_scores();
        App.Broker?.SubmitScore(total.ToString(CultureInfo.InvariantCulture), PaperId);
        ShowSummary();
        if (Get_unsolved_problems() != 0) App.SavedProgress?.end_practice();
    }

    /// <summary>The sum of the cells' scores: one point per correct answer.</summary>
    public int calculate_scores()
    {
        int total = 0;
        foreach (var cell in Cells) total += cell.score;
        App.Log.Debug("您的总分为:" + total);
        return total;
    }

    /// <summary>The countdown reached zero: the summary, without a score post.</summary>
    public void OnTime(int _)
    {
        if (Ask != null && Ask.View.ActiveSelf)
        {
            Ask.onEve -= OnPutin;
            Ask.View.SetActive(false);
        }
        ShowSummary();
    }

    private void ShowSummary()
    {
        m_Timer?.SetFalse();
        m_TimerObj?.SetActive(true);
    }

    /// <summary>Prepares the same paper again: clears every cell and fetches question 1 while the quiz view is hidden.</summary>
    public void Initialize()
    {
        View.SetActive(false);
        Start_OnQue(First(TrueFalseIds), First(SingleChoiceIds), First(MultipleChoiceIds));
        foreach (var cell in Cells) cell.Initialize();
        SwitchOptionsOff();
    }

    private static string First(string[] ids) => ids.Length > 0 ? ids[0] : "";

    /// <summary>Puts the paper's name on the summary and shows its again and return buttons where the mode offers them.</summary>
    public void SetTitle(string Title)
    {
        if (m_TimerObj?.GetComponent<ScoreSummary>()?.title is { } title) title.Text = Title;
        Set_Again(Mode.AgainAndReturn);
    }

    public void Set_Again(bool va)
    {
        var summary = m_TimerObj?.GetComponent<ScoreSummary>();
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
