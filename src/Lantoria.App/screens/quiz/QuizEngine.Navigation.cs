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

/// <summary>Moving between questions: buttons, swipes and the answer sheet.</summary>
public sealed partial class QuizEngine
{
    public void ShowNext()
    {
        int n = ViewTools.ToInt(CurrentNumber);
        if (n != 0 && n < CellCount)
        {
            App.Log.Debug((n + 1).ToString(CultureInfo.InvariantCulture));
            JumpTo(n + 1);
        }
        else if (n == CellCount) HandIn();
    }

    public void ShowPrevious()
    {
        int n = ViewTools.ToInt(CurrentNumber);
        if (n < 2) return;
        App.Log.Debug((n - 1).ToString(CultureInfo.InvariantCulture));
        JumpTo(n - 1);
    }

    /// <summary>Shows the question with that number.</summary>
    public void JumpTo(int QueSelectInt)
    {
        if (QueSelectInt < 1 || QueSelectInt > Cells.Count) return;
        ShowCell(Cells[QueSelectInt - 1]);
    }

    private void ShowCell(AnswerCell cell)
    {
        CurrentNumber = cell.View.GetComponentInChildren<Label>()?.Text ?? "";
        CurrentQuestionId = cell.View.Name;
        App.Log.Debug(CurrentQuestionId);
        FetchQuestion(QuestionEndpoint, CurrentQuestionId);
    }

    private void OnQue(Button button)
    {
        if (button.View.GetComponent<AnswerCell>() is { } cell) ShowCellQuestion(cell);
    }

    /// <summary>Shows the question of the cell and toggles the answer sheet.</summary>
    public void ShowCellQuestion(AnswerCell QueName)
    {
        ShowCell(QueName);
        ToggleAnswerSheet();
    }

    /// <summary>A swipe of more than 70 units moves one question; the next move needs a new press.</summary>
    public void OnDrag(DragArea obj)
    {
        var delta = obj.TotalDelta;
        if (delta.X < -SwipeDistance && IsDrag == 0)
        {
            ShowNext();
            IsDrag++;
        }
        else if (delta.X > SwipeDistance && IsDrag == 0)
        {
            ShowPrevious();
            IsDrag++;
        }
    }

    /// <summary>Slides the answer sheet away when it is in view, or into view when it is away.</summary>
    public void ToggleAnswerSheet()
    {
        if (QueList != null) TweenPosition.Begin(QueList, SheetSlideSeconds, AnswerSheetInView ? SheetAway : SheetShown);
        AnswerSheetInView = !AnswerSheetInView;
        if (AnswerSheetInView) ShowAnsweredCount();
    }

    private void MarkCurrentCell()
    {
        int current = ViewTools.ToInt(CurrentNumber) - 1;
        for (int i = 0; i < Cells.Count; i++)
            if (Cells[i].View.FindChild(AnswerSheetLayout.CurrentMarkName) is { } mark && mark.ActiveSelf != (i == current))
                mark.SetActive(i == current);
    }

    private void ShowAnsweredCount()
    {
        int done = 0;
        foreach (var cell in Cells) if (cell.answered) done++;
        foreach (var label in AnsweredCounters) label.Text = done + "/" + CellCount;
    }
}
