using System.Globalization;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Tweens;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// The answer sheet: one cell per question of the paper in three type groups (true/false, single, multiple
/// choice), numbered across the groups; each cell keeps the student's state for its question. It slides into view
/// and away, marks the current question and counts the answered ones.
/// </summary>
public sealed class AnswerSheet(QuizEngine quiz)
{
    public const string TrueFalseHeading = "单项判断题";
    public const string SingleHeading = "单项选择题";
    public const string MultipleHeading = "多项选择题";
    public const float SlideSeconds = 0.3f;
    public const float RelayoutSeconds = 0.25f;
    public static readonly Vector3 Shown = Vector3.Zero;
    public static readonly Vector3 Away = new(0, -2500, 0);
    public static readonly Vector3 GroupsPosition = new(-500, 328, 0);

    /// <summary>The sheet's panel, itself a button that slides it away.</summary>
    public ViewObject? Panel;
    /// <summary>Template of a type group: child 0 its heading label, child 1 its cell grid.</summary>
    public ViewObject? GroupTemplate;
    /// <summary>Template of a cell.</summary>
    public ViewObject? CellTemplate;
    /// <summary>Container of the groups.</summary>
    public ViewObject? GroupsHolder;
    public ScrollBar? ScrollBar;
    /// <summary>Show how many questions are answered, on the sheet and its button.</summary>
    public readonly List<Label> AnsweredCounters = new();

    public string[] TrueFalseIds { get; private set; } = [];
    public string[] SingleChoiceIds { get; private set; } = [];
    public string[] MultipleChoiceIds { get; private set; } = [];

    private readonly List<AnswerCell> _cells = new();

    /// <summary>The cells in number order (index = number − 1).</summary>
    public IReadOnlyList<AnswerCell> Cells => _cells;

    /// <summary>Cells on the sheet.</summary>
    public int CellCount { get; private set; }

    /// <summary>True while the sheet is in view: the next toggle slides it away.</summary>
    public bool InView;

    /// <summary>Empties the sheet and builds it again from the paper's id lists; false when they list no question.</summary>
    public bool Build(string[] trueFalse, string[] single, string[] multiple)
    {
        TrueFalseIds = trueFalse;
        SingleChoiceIds = single;
        MultipleChoiceIds = multiple;
        if (GroupsHolder != null)
            foreach (var group in GroupsHolder.Children.ToArray()) group.Destroy();
        _cells.Clear();
        CellCount = 0;
        if (FirstOf(trueFalse).Length == 0 && FirstOf(single).Length == 0 && FirstOf(multiple).Length == 0) return false;
        AddGroup(TrueFalseHeading, trueFalse);
        AddGroup(SingleHeading, single);
        AddGroup(MultipleHeading, multiple);
        if (GroupsHolder != null && quiz.Page.Helpers != null) quiz.Page.Helpers.AddComponent(new RelayoutAfterRebuild()).Begin(GroupsHolder);
        return true;
    }

    /// <summary>The id of question 1: the first id of the first group that has one.</summary>
    public string FirstQuestionId()
    {
        var trueFalse = FirstOf(TrueFalseIds);
        var single = FirstOf(SingleChoiceIds);
        return trueFalse.Length > 0 ? trueFalse : single.Length > 0 ? single : FirstOf(MultipleChoiceIds);
    }

    private static string FirstOf(string[] ids) => ids.Length > 0 ? ids[0] : "";

    private void AddGroup(string heading, string[] ids)
    {
        if (ids.Length == 0 || ids[0].Length == 0 || GroupTemplate == null || GroupsHolder == null) return;
        quiz.Services.Log.Debug(heading);
        var group = RowCopier.CopyRow(GroupTemplate, GroupsHolder, heading);
        group.SetActive(true);
        if (group.GetChild(0).GetComponent<Label>() is { } title) title.Text = heading;
        AddCells(group.GetChild(1), ids);
        AnswerSheetLayout.FitGroup(group);
    }

    /// <summary>One cell per id up to the first empty one; numbers run on across the groups.</summary>
    private void AddCells(ViewObject grid, string[] ids)
    {
        if (CellTemplate == null) return;
        foreach (var id in ids)
        {
            if (id.Length == 0) break;
            CellCount++;
            var cell = RowCopier.CopyRow(CellTemplate, grid, id);
            cell.SetActive(true);
            if (cell.GetComponentInChildren<Label>() is { } number) number.Text = CellCount.ToString(CultureInfo.InvariantCulture);
            cell.GetComponent<Button>()?.OnClick.Add(OnCellTapped);
            if (cell.GetComponent<AnswerCell>() is { } state) _cells.Add(state);
        }
    }

    private void OnCellTapped(Button button)
    {
        if (button.View.GetComponent<AnswerCell>() is { } cell) quiz.Navigation.ShowCellQuestion(cell);
    }

    /// <summary>The first cell named by the question id, or null.</summary>
    public AnswerCell? FindCell(string id)
    {
        foreach (var cell in _cells)
            if (cell.View.Name == id) return cell;
        return null;
    }

    /// <summary>The cell of the question the student is on.</summary>
    public AnswerCell? CurrentCell => FindCell(quiz.CurrentQuestionId);

    /// <summary>Every cell back to unanswered, unflagged and wrong.</summary>
    public void ResetCells()
    {
        foreach (var cell in _cells) cell.Reset();
    }

    public int AnsweredCount() => _cells.Count(c => c.Answered);

    public int UnansweredCount() => _cells.Count(c => !c.Answered);

    /// <summary>The type of the question on a cell: the sheet lists true/false, then single, then multiple choice.</summary>
    public QuizEngine.QuestionType TypeOfCell(int index)
    {
        int trueFalse = Listed(TrueFalseIds), single = Listed(SingleChoiceIds);
        return index < trueFalse ? QuizEngine.QuestionType.TrueFalse
            : index < trueFalse + single ? QuizEngine.QuestionType.SingleChoice
            : QuizEngine.QuestionType.MultipleChoice;
    }

    // The sheet takes ids up to the first empty one, and none when the first is empty.
    private static int Listed(string[] ids)
    {
        int n = 0;
        while (n < ids.Length && ids[n].Length > 0) n++;
        return n;
    }

    /// <summary>Slides the sheet away when it is in view, or into view when it is away.</summary>
    public void Toggle()
    {
        if (Panel != null) TweenPosition.Begin(Panel, SlideSeconds, InView ? Away : Shown);
        InView = !InView;
        if (InView) ShowAnsweredCount();
    }

    /// <summary>Rings the cell of the current question number and no other.</summary>
    public void MarkCurrent()
    {
        int current = ViewTools.ToInt(quiz.CurrentNumber) - 1;
        for (int i = 0; i < _cells.Count; i++)
            if (_cells[i].View.FindChild(AnswerSheetLayout.CurrentMarkName) is { } mark && mark.ActiveSelf != (i == current))
                mark.SetActive(i == current);
    }

    public void ShowAnsweredCount()
    {
        var text = AnsweredCount() + "/" + CellCount;
        foreach (var label in AnsweredCounters) label.Text = text;
    }

    /// <summary>Lays the groups out again and scrolls the sheet to the top.</summary>
    public void Relayout()
    {
        GroupsHolder?.GetComponent<Table>()?.Reposition();
        if (ScrollBar != null) ScrollBar.Value = 0;
    }

    public void KeepGroupsInPlace()
    {
        if (GroupsHolder != null) GroupsHolder.LocalPosition = GroupsPosition;
    }
}
