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

/// <summary>Answering: the option toggles, the answer text and checking it on the cell.</summary>
public sealed partial class QuizEngine
{
    /// <summary>A tap on an option, after the toggles have taken it: rebuilds the answer and checks it.</summary>
    public void OnUserAnswer()
    {
        // Until the fetched question arrives the card still shows the one before: a tap there is no answer to
        // the new question (whose key is not known yet) and would be checked against the wrong key.
        if (_shownId != CurrentQuestionId)
        {
            App.Log.Debug("option tapped before question " + CurrentQuestionId + " was shown; ignored");
            return;
        }
        UserAnswerString = "";
        if (UserAnswer != null)
            foreach (var option in UserAnswer.Children)
            {
                if (option.GetComponent<OptionToggle>() is not { va: true }) continue;
                UserAnswerString += option.Name + "#";
                User_answers?.Invoke(option.Name);
            }
        var cell = FindCell(CurrentQuestionId);
        if (cell == null) return;
        cell.answered = true;
        cell.UserAnswerString = UserAnswerString;
        cell.VerifyAnswer();
        AnswerAnalysis?.OnUser_answers(cell.UserAnswerString, cell.answered);
        ShowAnsweredCount();
        // Every answer is kept at once: a closed window or a crash loses none of them.
        App.SavedProgress?.SaveQuizInProgress();
    }

    /// <summary>"A" to "F" give 1 to 6, anything else 0.</summary>
    public static int ReturnAnswerID(string? va) => va switch
    {
        "A" => 1, "B" => 2, "C" => 3, "D" => 4, "E" => 5, "F" => 6, _ => 0,
    };

    /// <summary>Taps option i as the pointer would: the toggle takes the tap, then the answer is rebuilt.</summary>
    public void TapOption(int i)
    {
        if (UserAnswer == null || i < 0 || i >= UserAnswer.ChildCount) return;
        var view = UserAnswer.GetChild(i);
        if (!view.ActiveInHierarchy || view.GetComponent<Toggle>() is not { } toggle) return;
        if (!(toggle.Value && toggle.Group != 0 && !toggle.OptionCanBeNone)) toggle.Set(!toggle.Value);
        OnUserAnswer();
    }
}
