using Lantoria.App.Core;

namespace Lantoria.App.Screens.Practice;

/// <summary>The time spent on each question and, at hand-in, the answers sent to the study statistics.</summary>
public sealed partial class QuizEngine
{
    /// <summary>Raised at hand-in or time-out, after the answers are logged and before the summary opens.</summary>
    public event Action? HandedIn;

    /// <summary>Adds the frame's time to the question on the card while the quiz is being answered.</summary>
    private void CountAnswerTime(float seconds)
    {
        if (_shownId.Length == 0 || SummaryPanel is { ActiveInHierarchy: true }) return;
        if (FindCell(_shownId) is { } cell) cell.SecondsSpent += seconds;
    }

    /// <summary>The answered questions of an answering-mode quiz, for the statistics; nothing for memorising.</summary>
    public List<(string Qid, bool Correct, double Seconds)> AnswersForStatistics()
    {
        var answers = new List<(string, bool, double)>();
        if (!Mode.LogsAnswers) return answers;
        bool memorising = !Mode.AlwaysAnswerMode && AnalysisInUse && App.State?.CurrentAnswerMode == AppState.AnswerMode.背题模式;
        if (memorising) return answers;
        foreach (var cell in Cells)
            if (cell.answered) answers.Add((cell.View.Name, cell.isTrue, Math.Round(cell.SecondsSpent, 1)));
        return answers;
    }

    private void LogAnswersForStatistics()
    {
        var answers = AnswersForStatistics();
        if (answers.Count > 0) App.Broker.LogAnswers(answers);
    }
}
