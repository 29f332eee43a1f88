using Lantoria.App.Views;

namespace Lantoria.App.Screens.Practice;

/// <summary>The paper's rules at work: its countdown (or none), the time used, and the points of the right answers.</summary>
public sealed partial class QuizEngine
{
    private (QuizMode Mode, string PaperId, PaperRules Rules)? _paperRules;

    /// <summary>The rules of the paper being answered: its own where its list entry gave them, else its mode's.</summary>
    public PaperRules Rules =>
        _paperRules is { } own && own.Mode == CurrentMode && own.PaperId == PaperId ? own.Rules : PaperRules.ForMode(CurrentMode);

    /// <summary>Sets the rules of the paper now started (its mode and id are already set).</summary>
    public void UsePaperRules(PaperRules rules) => _paperRules = (CurrentMode, PaperId, rules);

    /// <summary>Time spent on a paper without a countdown, counted in the fixed steps.</summary>
    public TimeSpan Elapsed;

    /// <summary>The time the summary shows as used: from the countdown where there is one.</summary>
    public TimeSpan TimeUsed => Rules.HasCountdown && Countdown != null ? Countdown.Duration - Countdown.Remaining : Elapsed;

    /// <summary>Starts the paper's countdown, or hides the clock where the paper has none.</summary>
    private void ApplyCountdown()
    {
        Elapsed = TimeSpan.Zero;
        if (Countdown is not { } timer) return;
        var clock = timer.View.Parent ?? timer.View;
        clock.SetActive(Rules.HasCountdown);
        if (!Rules.HasCountdown)
        {
            timer.Pause();
            return;
        }
        timer.DurationSeconds = Rules.TimeLimitMinutes * 60;
        timer.Restart();
        if (timer.View.GetComponent<Lantoria.Engine.Widgets.Label>() is { } label)
            label.Text = TimeSpan.FromSeconds(timer.DurationSeconds).ToString(Timer.TimeFormat);
    }

    protected override void FixedStep()
    {
        if (!Rules.HasCountdown && SummaryPanel is not { ActiveSelf: true }) Elapsed += TimeSpan.FromSeconds(0.02);
    }

    /// <summary>The type of the question on a sheet cell: the sheet lists true/false, then single, then multiple choice.</summary>
    public QuestionType TypeOfCell(int index)
    {
        int trueFalse = Listed(TrueFalseIds), single = Listed(SingleChoiceIds);
        return index < trueFalse ? QuestionType.TrueFalse : index < trueFalse + single ? QuestionType.SingleChoice : QuestionType.MultipleChoice;
    }

    /// <summary>The points of the right answers under the paper's scoring.</summary>
    public double PointsScored()
    {
        double total = 0;
        for (int i = 0; i < Cells.Count; i++)
            if (Cells[i].isTrue) total += Rules.Points.Of(TypeOfCell(i));
        return total;
    }

    /// <summary>The points the whole paper can give.</summary>
    public double PointsPossible()
    {
        double total = 0;
        for (int i = 0; i < Cells.Count; i++) total += Rules.Points.Of(TypeOfCell(i));
        return total;
    }

    // The sheet takes ids up to the first empty one, and none when the first is empty.
    private static int Listed(string[] ids)
    {
        int n = 0;
        while (n < ids.Length && ids[n].Length > 0) n++;
        return n;
    }
}
