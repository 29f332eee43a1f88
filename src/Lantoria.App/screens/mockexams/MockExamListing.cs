using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// A plain listing of the student's mock exams (name, setter, class, start button). It sits under the score
/// summary as the next exams to try; a start button leaves the finished quiz and starts that exam from the list.
/// </summary>
public sealed class MockExamListing : AppComponent
{
    public ViewObject? RowTemplate;
    public ViewObject? RowContainer;
    public ViewObject? Empty;
    /// <summary>The rows, built only while in view (the student's mock exams are not bounded).</summary>
    public VirtualList? Rows;
    private List<MockExam> _exams = new();
    /// <summary>What a start button opens (set up with the view).</summary>
    public Action<string>? Open;

    protected override void Created() => App.MockExamListing = this;

    protected override void Destroyed()
    {
        App.Broker.MockExamsChanged -= OnChange;
    }

    protected override void FirstRun()
    {
        App.Broker.MockExamsChanged += OnChange;
    }

    protected override void Activated() => App.Broker?.LoadMockExams();

    private void OnChange(List<MockExam> _) => ShowExams();

    /// <summary>Lists the mock exams of the app state.</summary>
    public void ShowExams()
    {
        if (RowContainer == null || RowTemplate == null) return;
        var exams = App.State?.MockExams ?? new List<MockExam>();
        if (Rows != null)
        {
            _exams = exams;
            var template = RowTemplate;
            Rows.CreateRow ??= parent => PaperRows.NewRow(template, parent, StartClicked);
            Rows.BindRow ??= (row, i) => PaperRows.Fill(row, _exams[i], 0, numbered: false);
            Empty?.SetActive(exams.Count == 0);
            Rows.SetCount(exams.Count);
            Rows.ScrollTo(0);
            return;
        }
        ViewTools.ClearChildren(RowContainer);
        foreach (var exam in exams)
            PaperRows.Add(RowTemplate, RowContainer, exam, 0, StartClicked, numbered: false);
        Empty?.SetActive(exams.Count == 0);
    }

    public void StartClicked(Button button)
    {
        var id = button.View.Parent?.Name ?? "";
        App.Log.Debug("UI_PracticeTest " + id);
        Open?.Invoke(id);
    }
}
