using Lantoria.App.Core;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// The answer analysis of chapter practice: the student's answer, the key and two explanation texts. Open before
/// answering in memorising mode; in answering mode it opens once a single-choice or true/false question is
/// answered, and for a multiple-choice question only with the view-answer button.
/// </summary>
public sealed class AnswerAnalysis : AppComponent
{
    public QuizEngine? Quiz;
    /// <summary>The Panel that opens and closes (the analysis itself).</summary>
    public ViewObject? Panel;
    public Label? StudentAnswer;
    public Label? Key;
    public Label? TeachingExplanation;
    public Label? IndustryExplanation;
    public Button? AnswerButton;
    public Table? Rows;

    private QuizEngine? Engine => Quiz ?? App.Quiz;

    protected override void FirstRun()
    {
        if (Engine is { } engine) engine.OptionChosen += OnOptionChosen;
        AnswerButton?.OnClick.Add(Open);
    }

    /// <summary>Prepares the Panel for a question and the answering mode.</summary>
    public void ShowQuestion(PaperQuestion question, AppState.AnswerMode mode)
    {
        if (mode == AppState.AnswerMode.背题模式 && (Engine?.Answers.AnalysisInUse ?? false)) Panel?.SetActive(true);
        if (mode == AppState.AnswerMode.答题模式) Panel?.SetActive(false);
        if (Key != null) Key.Text = question.GQ_Answer ?? "";
        if (TeachingExplanation != null) TeachingExplanation.Text = question.GQ_Reserved1 ?? "";
        if (IndustryExplanation != null) IndustryExplanation.Text = question.GQ_Reserved2 ?? "";
        Rows?.Reposition();
    }

    /// <summary>Shows the view-answer button where the mode offers it (chapter practice).</summary>
    public void ShowAnswerButton(bool shown) => AnswerButton?.View.SetActive(shown);

    /// <summary>Shows an answer: A#B# reads A,B,.</summary>
    public void ShowUserAnswer(string user, bool answered)
    {
        if (StudentAnswer != null) StudentAnswer.Text = (user ?? "").Replace("#", ",");
        Rows?.Reposition();
        if (answered && OpensOnAnswer) Open();
    }

    /// <summary>Handler of the engine's OptionChosen event, one call per selected letter.</summary>
    public void OnOptionChosen(string letter)
    {
        if (OpensOnAnswer) Open();
    }

    private bool OpensOnAnswer => Engine is { Answers.AnalysisInUse: true } engine && engine.Questions.CurrentQuestionType != QuizEngine.QuestionType.MultipleChoice;

    public void Open()
    {
        Panel?.SetActive(true);
        Rows?.Reposition();
    }
}
