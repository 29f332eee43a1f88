using System.Globalization;
using Lantoria.App.Core;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// The end of a quiz: the hand-in prompt, the countdown running out, the score, and every post a quiz makes at
/// its end, in the order the server should see them (the score, the questions not answered right, the answers for
/// the study statistics); then the summary.
/// </summary>
public sealed class QuizEnd(QuizEngine quiz)
{
    public const string DefaultHandInText = "所有题目均已作答，确认交卷吗?";

    private LantoriaApp App => quiz.Services;

    /// <summary>The hand-in prompt (leave button, hand-in button, or next on the last question).</summary>
    public void AskToHandIn()
    {
        if (quiz.Page.HandInDialog is not { } dialog) return;
        int open = UnansweredCount();
        if (dialog.Message != null) dialog.Message.Text = open != 0 ? "您还有(" + open + ")道题未答,请问确认交卷吗?" : DefaultHandInText;
        dialog.NoButton?.View.SetActive(true);
        dialog.View.SetActive(true);
        // Asked twice before an answer: one answer must still hand in once.
        dialog.Answered -= OnHandInAnswer;
        dialog.Answered += OnHandInAnswer;
    }

    private int UnansweredCount()
    {
        int count = quiz.Sheet.UnansweredCount();
        App.Log.Debug("您有 " + count + "未答的题.");
        return count;
    }

    /// <summary>The prompt's answer: 1 hands the paper in.</summary>
    private void OnHandInAnswer(int choice)
    {
        if (quiz.Page.HandInDialog is { } dialog) dialog.Answered -= OnHandInAnswer;
        if (choice != 1) return;
        int total = Score();
        // A paper none of whose questions could be loaded was never taken: a 0 would stand as its result.
        if (quiz.Questions.QuestionsShown > 0)
        {
            if (quiz.Mode.PostsScore) App.Broker?.SubmitScore(total.ToString(CultureInfo.InvariantCulture), quiz.PaperId);
            PostWrongAnswers();
        }
        else App.Log.Error("hand-in of paper " + quiz.PaperId + " without any question shown; no score posted");
        ShowSummary();
        if (UnansweredCount() != 0) App.SavedProgress?.SaveUnfinished();
        else App.SavedProgress?.Finished();
    }

    /// <summary>The countdown reached zero: the summary, without a score post; the wrong answers are still sent.</summary>
    public void TimeUp()
    {
        if (quiz.Page.HandInDialog is { } dialog && dialog.View.ActiveSelf)
        {
            dialog.Answered -= OnHandInAnswer;
            dialog.View.SetActive(false);
        }
        PostWrongAnswers();
        ShowSummary();
    }

    private void ShowSummary()
    {
        quiz.Page.Countdown?.Pause();
        LogAnswersForStatistics();
        quiz.RaiseHandedIn();
        quiz.Page.SummaryPanel?.SetActive(true);
    }

    /// <summary>The sum of the cells' scores: one point per correct answer.</summary>
    public int Score()
    {
        int total = quiz.Sheet.Cells.Sum(c => c.Score);
        App.Log.Debug("您的总分为:" + total);
        return total;
    }

    /// <summary>The points of the right answers under the paper's scoring.</summary>
    public double PointsScored()
    {
        var cells = quiz.Sheet.Cells;
        double total = 0;
        for (int i = 0; i < cells.Count; i++)
            if (cells[i].IsRight) total += quiz.Rules.Points.Of(quiz.Sheet.TypeOfCell(i));
        return total;
    }

    /// <summary>The points the whole paper can give.</summary>
    public double PointsPossible()
    {
        double total = 0;
        for (int i = 0; i < quiz.Sheet.Cells.Count; i++) total += quiz.Rules.Points.Of(quiz.Sheet.TypeOfCell(i));
        return total;
    }

    /// <summary>Memorising mode shows the keys: nothing the student does there is an answer.</summary>
    public bool IsRecited =>
        !quiz.Mode.AlwaysAnswerMode && quiz.Mode.AnalysisAndFavourite
        && App.State?.CurrentAnswerMode == AppState.AnswerMode.背题模式;

    /// <summary>
    /// The ids not answered right, as the wrong-question record takes them ("id,id,"). A recited quiz sends
    /// nothing; practice modes send only questions answered wrong, since an open question there was merely not
    /// reached yet.
    /// </summary>
    public string WrongAnswerIds()
    {
        if (IsRecited) return "";
        bool openAreWrong = quiz.Mode.UnansweredAreWrong;
        return string.Concat(quiz.Sheet.Cells.Where(c => !c.IsRight && (c.Answered || openAreWrong)).Select(c => c.View.Name + ","));
    }

    private void PostWrongAnswers()
    {
        if (!quiz.Mode.UploadsWrongAnswers || IsRecited) return;
        var ids = WrongAnswerIds();
        if (ids.Length == 0 && !quiz.Mode.UnansweredAreWrong) return;
        App.Broker.RecordWrongAnswers(ids);
        App.Log.Debug(ids);
    }

    /// <summary>The answered questions of an answering-mode quiz, for the statistics; nothing for memorising.</summary>
    public List<(string Qid, bool Correct, double Seconds)> AnswersForStatistics()
    {
        var answers = new List<(string, bool, double)>();
        if (!quiz.Mode.LogsAnswers) return answers;
        bool memorising = !quiz.Mode.AlwaysAnswerMode && quiz.Answers.AnalysisInUse && App.State?.CurrentAnswerMode == AppState.AnswerMode.背题模式;
        if (memorising) return answers;
        foreach (var cell in quiz.Sheet.Cells)
            if (cell.Answered) answers.Add((cell.View.Name, cell.IsRight, Math.Round(cell.SecondsSpent, 1)));
        return answers;
    }

    private void LogAnswersForStatistics()
    {
        var answers = AnswersForStatistics();
        if (answers.Count > 0) App.Broker.LogAnswers(answers);
    }

    /// <summary>Puts the paper's name on the summary and shows its again and return buttons where the mode offers them.</summary>
    public void SetTitle(string title)
    {
        if (quiz.Page.Summary?.Title is { } label) label.Text = title;
        ShowAgainAndReturn(quiz.Mode.AgainAndReturn);
    }

    public void ShowAgainAndReturn(bool shown)
    {
        var summary = quiz.Page.Summary;
        summary?.AgainButton?.View.SetActive(shown);
        summary?.ReturnButton?.View.SetActive(shown);
    }
}
