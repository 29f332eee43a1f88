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
    public string UserAnswerString = "";
    /// <summary>Right letters separated by ",", copied from the record each time the question is shown.</summary>
    public string TrueAnswerString = "";
    public bool isTrue;
    public bool sign;
    /// <summary>Set on the first tap on an option; cleared only by <see cref="Initialize"/>.</summary>
    public bool answered;
    public int score;
    /// <summary>Seconds the question has been on the card in this attempt.</summary>
    public double SecondsSpent;
    /// <summary>The cell's flag marker.</summary>
    public ViewObject? signobj;

    /// <summary>
    /// Right only when the answer selects as many options as the key lists and the letters agree position by
    /// position (an empty answer part never counts against it). Exact, case-sensitive.
    /// </summary>
    public void VerifyAnswer()
    {
        var user = (UserAnswerString ?? "").Split('#');
        var key = (TrueAnswerString ?? "").Split(',');
        isTrue = true;
        if (user.Length - 1 != key.Length)
        {
            isTrue = false;
            score = 0;
            return;
        }
        for (int i = 0; i < key.Length; i++)
            if (user[i] != key[i] && user[i].Length > 0) isTrue = false;
        score = isTrue ? 1 : 0;
    }

    /// <summary>Back to unanswered, unflagged, wrong, score 0; the key stays.</summary>
    public void Initialize()
    {
        answered = false;
        isTrue = false;
        sign = false;
        score = 0;
        SecondsSpent = 0;
        UserAnswerString = "";
    }

    public SavedCell Get_save_data() => new()
    {
        answered = answered, isTrue = isTrue, sign = sign, score = score, UserAnswerString = UserAnswerString,
    };

    public void Set_save_data(SavedCell m_data)
    {
        answered = m_data.answered;
        isTrue = m_data.isTrue;
        sign = m_data.sign;
        score = m_data.score;
        UserAnswerString = m_data.UserAnswerString ?? "";
    }

    protected override void FixedStep()
    {
        if (signobj != null && signobj.ActiveSelf != sign) signobj.SetActive(sign);
        if (View.GetComponent<Toggle>() is { } toggle && toggle.Value != answered) toggle.Set(answered, false);
    }
}
