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
    /// <summary>The panel that opens and closes (the analysis itself).</summary>
    public ViewObject? panel;
    public Label? user_answers;
    public Label? right_answers;
    public Label? TeachingExplanation;
    public Label? IndustryExplanation;
    public Button? view_question_answer;
    public Table? table;

    private QuizEngine? Engine => Quiz ?? App.Quiz;

    protected override void FirstRun()
    {
        if (Engine is { } engine) engine.User_answers += On_User_answers;
        view_question_answer?.OnClick.Add(dis_answers);
    }

    /// <summary>Prepares the panel for a question and the answering mode.</summary>
    public void SetFormaAnalysis(PaperQuestion _Paper, AppState.AnswerMode mode)
    {
        if (mode == AppState.AnswerMode.背题模式 && (Engine?.AnalysisInUse ?? false)) panel?.SetActive(true);
        if (mode == AppState.AnswerMode.答题模式) panel?.SetActive(false);
        if (right_answers != null) right_answers.Text = _Paper.GQ_Answer ?? "";
        if (TeachingExplanation != null) TeachingExplanation.Text = _Paper.GQ_Reserved1 ?? "";
        if (IndustryExplanation != null) IndustryExplanation.Text = _Paper.GQ_Reserved2 ?? "";
        table?.Reposition();
    }

    /// <summary>Shows the view-answer button where the mode offers it (chapter practice).</summary>
    public void ShowAnswerButton(bool shown) => view_question_answer?.View.SetActive(shown);

    /// <summary>Shows an answer: A#B# reads A,B,.</summary>
    public void OnUser_answers(string user, bool answered)
    {
        if (user_answers != null) user_answers.Text = (user ?? "").Replace("#", ",");
        table?.Reposition();
        if (answered && OpensOnAnswer) dis_answers();
    }

    /// <summary>Handler of the engine's User_answers event, one call per selected letter.</summary>
    public void On_User_answers(string user)
    {
        if (OpensOnAnswer) dis_answers();
    }

    private bool OpensOnAnswer => Engine is { AnalysisInUse: true } engine && engine.CurrentQuestionType != QuizEngine.QuestionType.MultipleChoice;

    public void dis_answers()
    {
        panel?.SetActive(true);
        table?.Reposition();
    }
}
