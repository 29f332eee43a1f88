using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// The student's state for one question, on its answer-sheet cell (the cell's name is the question id). Checks an
/// answer against the key and gives and takes the saved form of its state.
/// </summary>
public sealed class AnswerCell : AppComponent
{
    /// <summary>The saved form of one cell; members in file order.</summary>
    public sealed class SavedCell
    {
        public bool answered;
        public bool isTrue;
        public bool sign;
        public int score;
        public string UserAnswerString = "";
    }

    /// <summary>Selected letters in option order, each followed by "#".</summary>
    public string Answer = "";
    /// <summary>Right letters separated by ",", copied from the record each time the question is shown.</summary>
    public string Key = "";
    public bool IsRight;
    public bool Flagged;
    /// <summary>Set on the first tap on an option; cleared only by <see cref="Reset"/>.</summary>
    public bool Answered;
    public int Score;
    /// <summary>Seconds the question has been on the card in this attempt.</summary>
    public double SecondsSpent;
    /// <summary>The cell's flag marker.</summary>
    public ViewObject? FlagMark;

    /// <summary>
    /// Right only when the answer selects as many options as the key lists and the letters agree position by
    /// position (an empty answer part never counts against it). Exact, case-sensitive.
    /// </summary>
    public void CheckAnswer()
    {
        var user = (Answer ?? "").Split('#');
        var key = (Key ?? "").Split(',');
        IsRight = true;
        if (user.Length - 1 != key.Length)
        {
            IsRight = false;
            Score = 0;
            return;
        }
        for (int i = 0; i < key.Length; i++)
            if (user[i] != key[i] && user[i].Length > 0) IsRight = false;
        Score = IsRight ? 1 : 0;
    }

    /// <summary>Back to unanswered, unflagged, wrong, score 0; the key stays.</summary>
    public void Reset()
    {
        Answered = false;
        IsRight = false;
        Flagged = false;
        Score = 0;
        SecondsSpent = 0;
        Answer = "";
    }

    public SavedCell ToSaved() => new()
    {
        answered = Answered, isTrue = IsRight, sign = Flagged, score = Score, UserAnswerString = Answer,
    };

    public void Restore(SavedCell saved)
    {
        Answered = saved.answered;
        IsRight = saved.isTrue;
        Flagged = saved.sign;
        Score = saved.score;
        Answer = saved.UserAnswerString ?? "";
    }

    protected override void FixedStep()
    {
        if (FlagMark != null && FlagMark.ActiveSelf != Flagged) FlagMark.SetActive(Flagged);
        if (View.GetComponent<Toggle>() is { } toggle && toggle.Value != Answered) toggle.Set(Answered, false);
    }
}
