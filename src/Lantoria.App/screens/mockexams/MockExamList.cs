using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>The full mock-exam list: every mock exam assigned to the student, each started in the MockExamList mode.</summary>
public sealed class MockExamList : QuizStarterScreen
{
    public ViewObject? RowTemplate;
    public ViewObject? RowContainer;
    public ViewObject? Empty;
    /// <summary>The page's scrolled list, whose rows exist only while in view.</summary>
    public VirtualList? Rows;
    /// <summary>Where the page's back button and a left quiz lead when the page is closed.</summary>
    public Action? Closed;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.MockExamList;

    protected override void Created()
    {
        App.MockExamList = this;
        RegisterAsStarter();
    }

    protected override void Activated() => App.Broker.LoadMockExams(ShowExams);

    /// <summary>Rebuilds the rows from the mock exams the broker has stored.</summary>
    public void ShowExams(List<MockExam> exams)
    {
        if (RowContainer == null || RowTemplate == null) return;
        Empty?.SetActive(exams.Count == 0);
        if (Rows != null)
        {
            var template = RowTemplate;
            Rows.CreateRow = parent => PaperRows.NewRow(template, parent, StartClicked);
            Rows.BindRow = (row, i) => PaperRows.Fill(row, exams[i], i + 1);
            Rows.SetCount(exams.Count);
            return;
        }
        ViewTools.ClearChildren(RowContainer);
        for (int i = 0; i < exams.Count; i++)
            PaperRows.Add(RowTemplate, RowContainer, exams[i], i + 1, StartClicked);
        if (IsLive) View.AddComponent(new RelayoutAfterRebuild()).Begin(RowContainer);
    }

    /// <summary>A row's start button: the mock exam in the MockExamList mode, without a title.</summary>
    public void StartClicked(Button button)
    {
        if (button.View.Parent is { } row) StartExam(row.Name);
    }

    public void StartExam(string id)
    {
        var engine = Engine;
        if (engine == null) return;
        StartPaper(engine, id, ids => App.Broker.LoadMockExamQuestionIds(id, ids));
    }

    protected override PaperRules? RulesOf(string paperId) => PaperRules.OfListed(Mode, App.State?.MockExams, paperId);

    protected override void BeforeQuizShown() => View.SetActive(false);

    // Started from under the summary the home page may be up: the quiz covers it, and so must the back key.
    protected override void AfterQuizShown() => App.PracticeLinks.HideHome?.Invoke();

    public override void ReturnFromQuiz()
    {
        View.SetActive(true);
        PracticeLinks.BringToFront(View);
    }
}
