using System.Collections;
using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// The home page's mock-exam panel: the first three mock exams assigned to the student, each started in the MockExam mode
/// (模拟考试) with its name as the summary's title. Also lends the exam-hall screen its heading and part-two pictures.
/// </summary>
public sealed class MockExamPanel : QuizStarterScreen
{
    public const int RowsShown = 3;
    public const string TeacherPrefix = "出题人：";
    public const string PartOneHeading = "第一部分考试";
    public const string PartTwoHeading = "第二部分考试";

    public ViewObject? RowTemplate;
    public ViewObject? RowContainer;
    public Button? LookAllButton;
    public Label? Heading;
    public Picture? PartTwoButtonPicture;
    public Picture? PartTwoIconPicture;
    /// <summary>Shown while there is no mock exam to list.</summary>
    public ViewObject? Empty;
    /// <summary>Where the look-all button leads: the full mock-exam list.</summary>
    public Action? OpenAll;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.MockExam;

    protected override void Created()
    {
        App.MockExamPanel = this;
        RegisterAsStarter();
    }

    protected override void Destroyed()
    {
        App.Broker.MockExamsChanged -= OnChange;
    }

    protected override void FirstRun()
    {
        App.Broker.MockExamsChanged += OnChange;
        LookAllButton?.OnClick.Add(OpenFullList);
    }

    protected override void Activated() => App.Broker?.LoadMockExams();

    public void OpenFullList()
    {
        App.Log.Debug("mock exams: look all");
        OpenAll?.Invoke();
    }

    private void OnChange(List<MockExam> _)
    {
        if (RowContainer == null || RowTemplate == null) return;
        ViewTools.ClearChildren(RowContainer);
        var exams = App.State?.MockExams ?? new List<MockExam>();
        for (int i = 0; i < Math.Min(RowsShown, exams.Count); i++)
            PaperRows.Add(RowTemplate, RowContainer, exams[i], i + 1, StartClicked);
        Empty?.SetActive(exams.Count == 0);
        if (IsLive) StartRoutine(PaperRows.ResetAtEndOfFrame(RowContainer));
    }

    /// <summary>A row's start button: the mock exam in the MockExam mode, titled with its name.</summary>
    public void StartClicked(Button button) => StartPaperOfRow(button, App.Broker.LoadMockExamQuestionIds);

    protected override PaperRules? RulesOf(string paperId) => PaperRules.OfListed(Mode, App.State?.MockExams, paperId);

    protected override void BeforeQuizShown() => View.SetActive(false);

    protected override void AfterQuizShown() => App.PracticeLinks.HideHome?.Invoke();

    public override void ReturnFromQuiz()
    {
        View.SetActive(true);
        App.QuizStarters.ShowHome?.Invoke();
    }

    /// <summary>Gives an exam-hall row of part two its pictures: PartTwoButtonPicture on child 5, PartTwoIconPicture on child 6.</summary>
    public void AddPartTwoPictures(ViewObject obj)
    {
        CopyPicture(PartTwoButtonPicture, obj, 5);
        CopyPicture(PartTwoIconPicture, obj, 6);
    }

    private static void CopyPicture(Picture? from, ViewObject row, int child)
    {
        if (from == null || row.ChildCount <= child || row.GetChild(child).GetComponent<Picture>() is not { } to) return;
        to.Texture = from.Texture;
        to.Color = from.Color;
    }

    /// <summary>The heading for an exam part: 1 and 2 have one; any other value leaves it.</summary>
    public void ShowPartHeading(int id)
    {
        if (Heading == null) return;
        if (id == 1) Heading.Text = PartOneHeading;
        else if (id == 2) Heading.Text = PartTwoHeading;
    }
}

/// <summary>Filling mock-exam rows: 1 name, 2 "出题人：" and the teacher, 3 class, 4 start button, 5 running number.</summary>
internal static class PaperRows
{
    public static ViewObject Add(ViewObject template, ViewObject list, MockExam exam, int number, Action<Button>? start, bool numbered = true)
    {
        var row = RowCopier.CopyRow(template, list, "");
        row.SetActive(true);
        Fill(row, exam, number, numbered);
        if (start != null) row.GetChild(4).GetComponent<Button>()?.OnClick.Add(start);
        return row;
    }

    /// <summary>Shows a mock exam in a row (a new one, or one a scrolled list reuses).</summary>
    public static void Fill(ViewObject row, MockExam exam, int number, bool numbered = true)
    {
        row.Name = exam.SE_ID.ToString(CultureInfo.InvariantCulture);
        SetLabel(row, 1, exam.SE_Name);
        SetLabel(row, 2, MockExamPanel.TeacherPrefix + exam.Teacher_Name);
        SetLabel(row, 3, exam.Class_Name);
        if (numbered) SetLabel(row, 5, number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A row for a scrolled list: a copy of the template whose start button calls <paramref name="start"/>.</summary>
    public static ViewObject NewRow(ViewObject template, ViewObject list, Action<Button> start)
    {
        var row = RowCopier.CopyRow(template, list, "");
        row.GetChild(4).GetComponent<Button>()?.OnClick.Add(start);
        return row;
    }

    /// <summary>Lays the rebuilt rows out again at the end of the frame, once every row is in place.</summary>
    public static IEnumerator ResetAtEndOfFrame(ViewObject rows)
    {
        yield return Wait.EndOfFrame;
        ViewTools.Reset(rows);
    }

    /// <summary>Server text, shown as it stands (a leading "[FFFFFF00]" is text, not a colour).</summary>
    public static void SetLabel(ViewObject row, int child, string? text)
    {
        if (row.ChildCount > child && row.GetChild(child).GetComponentInChildren<Label>() is { } label)
        {
            label.Markup = false;
            label.Text = text ?? "";
        }
    }
}
