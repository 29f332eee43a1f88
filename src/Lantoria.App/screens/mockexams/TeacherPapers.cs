using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Teacher-set papers: the first three (on the home page; the full teacher-paper page lifts the limit), each
/// started in the TeacherPaper mode in the engine of the home mock-exam panel, titled with the paper's name.
/// </summary>
public sealed class TeacherPapers : QuizStarterScreen
{
    public ViewObject? RowTemplate;
    public ViewObject? RowContainer;
    public ViewObject? Empty;
    /// <summary>The full page's scrolled list, whose rows exist only while in view; null on the home page.</summary>
    public VirtualList? Rows;
    /// <summary>Rows shown; 3 on the home page.</summary>
    public int MaxRows = 3;
    /// <summary>Where a left quiz goes back to (set up with the view).</summary>
    public Action? Returned;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.TeacherPaper;

    protected override QuizEngine? Engine => App.MockExamPanel?.Quiz ?? App.Quiz;

    protected override void Created()
    {
        RegisterAsStarter();
    }

    protected override void Activated() => App.Broker?.LoadTeacherPapers(ShowPapers);

    public void ShowPapers(List<TeacherPaper> papers)
    {
        if (RowContainer == null || RowTemplate == null) return;
        _listed = papers;
        Empty?.SetActive(papers.Count == 0);
        if (Rows != null)
        {
            var template = RowTemplate;
            Rows.CreateRow = parent => PaperRows.NewRow(template, parent, OnCustom);
            Rows.BindRow = (row, i) => Fill(row, papers[i], i + 1);
            Rows.SetCount(papers.Count);
            return;
        }
        ViewTools.ClearChildren(RowContainer);
        int shown = Math.Min(MaxRows, papers.Count);
        for (int i = 0; i < shown; i++)
        {
            var row = PaperRows.NewRow(RowTemplate, RowContainer, OnCustom);
            row.SetActive(true);
            Fill(row, papers[i], i + 1);
        }
        if (IsLive) StartRoutine(PaperRows.ResetAtEndOfFrame(RowContainer));
    }

    private static void Fill(ViewObject row, TeacherPaper paper, int number)
    {
        row.Name = paper.C_ID.ToString(CultureInfo.InvariantCulture);
        PaperRows.SetLabel(row, 1, paper.C_Name);
        PaperRows.SetLabel(row, 2, paper.C_Type);
        PaperRows.SetLabel(row, 3, paper.C_Times);
        PaperRows.SetLabel(row, 5, number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A row's start button: the paper in the teacher-paper mode. Its id also goes into PaperId, so the engine's activation
    /// request and the score post carry the paper id.
    /// </summary>
    public void OnCustom(Button button) => StartPaperOfRow(button, App.Broker.LoadTeacherPaperQuestionIds);

    private List<TeacherPaper> _listed = new();

    protected override PaperRules? RulesOf(string paperId) =>
        _listed.FirstOrDefault(p => p.C_ID.ToString(CultureInfo.InvariantCulture) == paperId) is { } paper ? PaperRules.Of(paper) : null;

    protected override void AfterQuizShown()
    {
        App.PracticeLinks.HideExamHall?.Invoke();
        App.PracticeLinks.HideBottomBar?.Invoke();
        // Opened from the home page, which the back key would otherwise offer to quit.
        App.PracticeLinks.HideHome?.Invoke();
    }

    public override void ReturnFromQuiz()
    {
        App.PracticeLinks.ShowBottomBar?.Invoke();
        if (Returned != null) Returned();
        else App.QuizStarters.ShowHome?.Invoke();
    }
}
