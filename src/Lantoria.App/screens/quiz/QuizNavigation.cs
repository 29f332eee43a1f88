using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>Moving between questions: the previous and next buttons and keys, swipes, numbers and the sheet's cells.</summary>
public sealed class QuizNavigation(QuizEngine quiz)
{
    public const float SwipeDistance = 70;

    /// <summary>A swipe has moved one question during this press.</summary>
    private bool _swiped;

    /// <summary>The next question; on the last one, the hand-in prompt.</summary>
    public void ShowNext()
    {
        int n = ViewTools.ToInt(quiz.CurrentNumber);
        int count = quiz.Sheet.CellCount;
        if (n != 0 && n < count)
        {
            quiz.Services.Log.Debug((n + 1).ToString(CultureInfo.InvariantCulture));
            JumpTo(n + 1);
        }
        else if (n == count) quiz.End.AskToHandIn();
    }

    public void ShowPrevious()
    {
        int n = ViewTools.ToInt(quiz.CurrentNumber);
        if (n < 2) return;
        quiz.Services.Log.Debug((n - 1).ToString(CultureInfo.InvariantCulture));
        JumpTo(n - 1);
    }

    /// <summary>Shows the question with that number.</summary>
    public void JumpTo(int number)
    {
        var cells = quiz.Sheet.Cells;
        if (number < 1 || number > cells.Count) return;
        Show(cells[number - 1]);
    }

    /// <summary>Shows the question of the cell and toggles the answer sheet.</summary>
    public void ShowCellQuestion(AnswerCell cell)
    {
        Show(cell);
        quiz.Sheet.Toggle();
    }

    private void Show(AnswerCell cell)
    {
        quiz.CurrentNumber = cell.View.GetComponentInChildren<Label>()?.Text ?? "";
        quiz.CurrentQuestionId = cell.View.Name;
        quiz.Services.Log.Debug(quiz.CurrentQuestionId);
        quiz.Questions.Fetch(quiz.CurrentQuestionId);
    }

    /// <summary>A swipe of more than 70 units moves one question; the next move needs a new press.</summary>
    public void OnSwipe(DragArea area)
    {
        if (_swiped) return;
        var delta = area.TotalDelta;
        if (delta.X < -SwipeDistance)
        {
            ShowNext();
            _swiped = true;
        }
        else if (delta.X > SwipeDistance)
        {
            ShowPrevious();
            _swiped = true;
        }
    }

    internal void PointerReleased() => _swiped = false;
}
