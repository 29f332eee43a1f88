using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// The score summary shown at hand-in or time-out: right, wrong and unanswered counts over the answer-sheet
/// cells, the share of right answers, the time used.
/// </summary>
public sealed class ScoreSummary : AppComponent
{
    public const string Encouragement = "完成其他练习，考试更进一步";
    public const string TimeFormat = "mm'分'ss'秒'";

    public QuizEngine? Quiz;
    public Label? Title;
    public Label? Subheading;
    public Label? RightLabel;
    public Label? WrongLabel;
    public Label? UnansweredLabel;
    public Label? ScoreLabel;
    /// <summary>Filled in proportion to the share of right answers.</summary>
    public Sprite? ScoreBar;
    public Button? AgainButton;
    public Button? ReturnButton;
    public Label? PointsAndTime;

    private QuizEngine? Engine => Quiz ?? App.Quiz;
    private IReadOnlyList<AnswerCell> Cells => Engine?.Sheet.Cells ?? Array.Empty<AnswerCell>();

    protected override void FirstRun()
    {
        AgainButton?.OnClick.Add(StartAgain);
        ReturnButton?.OnClick.Add(() => Engine?.LeaveQuiz());
    }

    protected override void Activated()
    {
        ShowCounts();
    }

    protected override void Deactivated()
    {
        View.SetActive(false);
        if (Title != null) Title.Text = "";
    }

    public int RightCount() => Cells.Count(c => c.IsRight);
    /// <summary>Unanswered questions count as wrong.</summary>
    public int WrongCount() => Cells.Count(c => !c.IsRight);
    public int UnansweredCount() => Cells.Count(c => !c.Answered);
    public int AnsweredCount() => Cells.Count(c => c.Answered);
    public int TotalCount() => Cells.Count;

    public void ShowCounts()
    {
        SetText(WrongLabel, WrongCount());
        SetText(RightLabel, RightCount());
        SetText(UnansweredLabel, UnansweredCount());
        int total = TotalCount();
        if (Subheading != null) Subheading.Text = AnsweredCount() + "/" + total + Encouragement;

        // A paper without questions shows zeros rather than dividing by zero.
        double ratio = total == 0 ? 0 : ViewTools.ToInt(RightLabel?.Text ?? RightCount().ToString(CultureInfo.InvariantCulture)) / (double)total;
        if (ScoreLabel != null) ScoreLabel.Text = ((int)Math.Truncate(ratio * 100)).ToString(CultureInfo.InvariantCulture);
        App.Log.Debug(ratio.ToString(CultureInfo.InvariantCulture));
        if (ScoreBar != null) ScoreBar.FillAmount = (float)ratio;

        var used = Engine?.Clock.TimeUsed ?? TimeSpan.Zero;
        var points = Engine?.End.PointsScored() ?? RightCount();
        if (PointsAndTime != null) PointsAndTime.Text = "得分：" + QuestionPoints.Format(points) + "分/用时" + FormatTime(used);
    }

    /// <summary>Two-digit minutes and seconds; whole hours are not shown.</summary>
    public static string FormatTime(TimeSpan used) => used.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static void SetText(Label? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The ids the wrong-question record gets for this quiz, each followed by ",".</summary>
    public string WrongAnswerIds() => Engine?.End.WrongAnswerIds() ?? "";

    /// <summary>Starts the same paper AgainButton.</summary>
    public void StartAgain()
    {
        if (Engine is not { } engine) return;
        engine.StartAgain();
        engine.View.SetActive(true);
    }
}
