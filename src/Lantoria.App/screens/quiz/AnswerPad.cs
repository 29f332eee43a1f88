using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Answering the question on the card: the option toggles, the answer text checked on the question's cell, the
/// answer analysis, the time spent, and the question's flag and favourite.
/// </summary>
public sealed class AnswerPad(QuizEngine quiz)
{
    /// <summary>The answer text last built from the option toggles: the chosen letters, each followed by "#".</summary>
    public string AnswerText { get; private set; } = "";

    /// <summary>True while the analysis panel and the favourite toggle are in use (chapter practice and review).</summary>
    public bool AnalysisInUse { get; private set; }

    private LantoriaApp App => quiz.Services;

    /// <summary>A tap on an option, after the toggles have taken it: rebuilds the answer and checks it.</summary>
    public void Answer()
    {
        // Until the fetched question arrives the card still shows the one before: a tap there is no answer to
        // the new question (whose key is not known yet) and would be checked against the wrong key.
        if (quiz.Questions.ShownQuestionId != quiz.CurrentQuestionId)
        {
            App.Log.Debug("option tapped before question " + quiz.CurrentQuestionId + " was shown; ignored");
            return;
        }
        AnswerText = "";
        if (quiz.Page.Options != null)
            foreach (var option in quiz.Page.Options.Children)
            {
                if (option.GetComponent<OptionToggle>() is not { IsOn: true }) continue;
                AnswerText += option.Name + "#";
                quiz.RaiseOptionChosen(option.Name);
            }
        var cell = quiz.Sheet.CurrentCell;
        if (cell == null) return;
        cell.Answered = true;
        cell.Answer = AnswerText;
        cell.CheckAnswer();
        quiz.Page.Analysis?.ShowUserAnswer(cell.Answer, cell.Answered);
        quiz.Sheet.ShowAnsweredCount();
        // Every answer is kept at once: a closed window or a crash loses none of them.
        App.SavedProgress?.SaveQuizInProgress();
    }

    /// <summary>Taps option i as the pointer would: the toggle takes the tap, then the answer is rebuilt.</summary>
    public void TapOption(int i)
    {
        var options = quiz.Page.Options;
        if (options == null || i < 0 || i >= options.ChildCount) return;
        var view = options.GetChild(i);
        if (!view.ActiveInHierarchy || view.GetComponent<Toggle>() is not { } toggle) return;
        if (!(toggle.Value && toggle.Group != 0 && !toggle.OptionCanBeNone)) toggle.Set(!toggle.Value);
        Answer();
    }

    public void SwitchOptionsOff()
    {
        if (quiz.Page.Options == null) return;
        foreach (var option in quiz.Page.Options.Children)
            option.GetComponent<Toggle>()?.Set(false, true);
    }

    /// <summary>Shows or hides the favourite toggle and the analysis panel.</summary>
    public void UseAnalysisAndFavourite(bool inUse)
    {
        AnalysisInUse = inUse;
        quiz.Page.FavouriteToggle?.View.SetActive(inUse);
        quiz.Page.Analysis?.View.SetActive(inUse);
    }

    /// <summary>A question just shown: its cell's flag and earlier choices on the toggles, and the analysis for the answering mode.</summary>
    internal void ShowAnswerOf(AnswerCell? cell, PaperQuestion record)
    {
        var page = quiz.Page;
        SwitchOptionsOff();
        page.FlagToggle?.Set(cell?.Flagged ?? false, false);
        if (cell is { Answered: true })
            foreach (var letter in cell.Answer.Split('#'))
            {
                if (letter.Length == 0) continue;
                int index = QuestionCard.OptionNumber(letter) - 1;
                if (index >= 0 && index < page.OptionToggles.Count) page.OptionToggles[index].Set(true, true);
            }

        if (AnalysisInUse)
        {
            page.Analysis?.View.SetActive(true);
            var mode = App.State?.CurrentAnswerMode ?? AppState.AnswerMode.答题模式;
            App.Log.Debug(mode.ToString());
            page.Analysis?.ShowQuestion(record, mode);
            page.Analysis?.ShowUserAnswer(cell?.Answer ?? "", cell?.Answered ?? false);
        }
    }

    /// <summary>Adds the frame's time to the question on the card while the quiz is being answered.</summary>
    internal void CountAnswerTime(float seconds)
    {
        var shown = quiz.Questions.ShownQuestionId;
        if (shown.Length == 0 || quiz.Page.SummaryPanel is { ActiveInHierarchy: true }) return;
        if (quiz.Sheet.FindCell(shown) is { } cell) cell.SecondsSpent += seconds;
    }

    public void ToggleFlag()
    {
        if (quiz.Sheet.CurrentCell is { } cell) cell.Flagged = !cell.Flagged;
    }

    /// <summary>Asks whether the current question is a favourite; the toggle shows it once the reply is for the question still shown.</summary>
    internal void LoadFavouriteState()
    {
        var id = quiz.CurrentQuestionId;
        App.Broker.LoadFavouriteState(id, on =>
        {
            if (id != quiz.CurrentQuestionId) return;
            App.Log.Debug(on.ToString());
            quiz.Page.FavouriteToggle?.Set(on, true);
        });
    }

    /// <summary>After a tap on the favourite toggle: removes the favourite when it was on before the tap, else adds it.</summary>
    public void ToggleFavourite()
    {
        bool wasOn = !(quiz.Page.FavouriteToggle?.Value ?? false);
        if (wasOn) App.Broker.RemoveFavourite(quiz.CurrentQuestionId);
        else App.Broker.AddFavourite(quiz.CurrentQuestionId);
    }
}
