using System.Globalization;
using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>
/// 学习统计: asks for the figures each time the page is shown and draws them: the headline numbers, a calendar heat
/// map of the last twelve weeks, accuracy bars per subject and for the weakest chapters, and the mock-exam scores
/// as a line against the 60-point pass line.
/// </summary>
public sealed class StatisticsPage : AppComponent
{
    public const int PassScore = 60;
    public static readonly Color[] HeatShades =
        [AppTheme.SurfaceMuted, Color.Hex("BFE0D4"), Color.Hex("7FC2AB"), Color.Hex("3F9A80"), AppTheme.Primary];

    public Label? Answered;
    public Label? Accuracy;
    public Label? TimeSpent;
    public Label? Streak;
    /// <summary>The heat map's 84 cells, column by column (Monday first).</summary>
    public readonly List<Sprite> HeatCells = new();
    public readonly List<Label> MonthLabels = new();
    public readonly List<(Label Name, Sprite Bar, Label Value)> SubjectBars = new();
    public readonly List<(ViewObject Row, Label Name, Sprite Bar, Label Value)> ChapterBars = new();
    public ViewObject? NoChapters;
    public Polyline? ScoreLine;
    public ViewObject? NoScores;
    public Label? ScoreFirst;
    public Label? ScoreLast;
    public Label? ScoreLatest;
    /// <summary>Returns the day the figures count from; the clock of the device unless set (tests, benchmarks).</summary>
    public Func<DateOnly> Today = () => DateOnly.FromDateTime(DateTime.Now);

    /// <summary>The page's scrolled body; ↑ ↓ PageUp PageDown Home End move it.</summary>
    public ScrollView? Body;

    public StatisticsFigures? Figures { get; private set; }

    protected override void Frame()
    {
        if (Body == null || World!.Service<KeyboardFocus>().Current != null) return;
        var input = World.Input;
        float at = Body.DragAmount.Y;
        float to = input.GetKeyDown(Key.Home) ? 0 : input.GetKeyDown(Key.End) ? 1
            : at + (input.GetKeyDown(Key.Down) ? 0.15f : 0) - (input.GetKeyDown(Key.Up) ? 0.15f : 0)
                 + (input.GetKeyDown(Key.PageDown) ? 0.5f : 0) - (input.GetKeyDown(Key.PageUp) ? 0.5f : 0);
        if (MathF.Abs(to - at) > 1e-4f) Body.SetDragAmount(0, Math.Clamp(to, 0, 1));
    }

    protected override void Activated()
    {
        Body?.SetDragAmount(0, 0);
        if (App.State?.Account == null) return;
        App.Broker.LoadStatistics(StatisticsFigures.DaysFor(Today()), Show);
    }

    public void Show(StatisticsRecord record) => Show(StatisticsFigures.From(record, Today()));

    public void Show(StatisticsFigures f)
    {
        Figures = f;
        Set(Answered, f.TotalAnswered.ToString(CultureInfo.InvariantCulture));
        Set(Accuracy, StatisticsFigures.Percent(f.TotalCorrect, f.TotalAnswered));
        Set(TimeSpent, StatisticsFigures.Duration(f.SecondsSpent));
        Set(Streak, f.StreakDays.ToString(CultureInfo.InvariantCulture));

        for (int i = 0; i < HeatCells.Count && i < f.Levels.Length; i++)
        {
            HeatCells[i].View.SetActive(f.Answered[i] >= 0);
            HeatCells[i].Color = HeatShades[f.Levels[i]];
        }
        for (int w = 0; w < MonthLabels.Count; w++)
        {
            var monday = f.GridStart.AddDays(7 * w);
            bool newMonth = w == 0 || monday.Month != monday.AddDays(-7).Month;
            MonthLabels[w].Text = newMonth ? monday.Month + "月" : "";
        }

        for (int i = 0; i < SubjectBars.Count; i++)
        {
            var subject = i < f.Subjects.Count ? f.Subjects[i] : null;
            var (name, bar, value) = SubjectBars[i];
            if (subject != null && subject.Name.Length > 0) name.Text = subject.Name;
            Bar(bar, value, subject);
        }
        for (int i = 0; i < ChapterBars.Count; i++)
        {
            var (row, name, bar, value) = ChapterBars[i];
            var chapter = i < f.WeakestChapters.Count ? f.WeakestChapters[i] : null;
            row.SetActive(chapter != null);
            if (chapter == null) continue;
            name.Text = chapter.Name;
            Bar(bar, value, chapter);
        }
        NoChapters?.SetActive(f.WeakestChapters.Count == 0);

        var scores = f.MockScores;
        NoScores?.SetActive(scores.Count == 0);
        if (ScoreLine != null)
        {
            ScoreLine.View.SetActive(scores.Count > 0);
            ScoreLine.Points = scores.Select((s, i) => new Vector2(scores.Count == 1 ? 0.5f : i / (float)(scores.Count - 1), Math.Clamp(s.Score, 0, 100) / 100f)).ToArray();
        }
        Set(ScoreFirst, scores.Count > 0 ? ShortDay(scores[0].Time) : "");
        Set(ScoreLast, scores.Count > 1 ? ShortDay(scores[^1].Time) : "");
        Set(ScoreLatest, scores.Count > 0 ? "最近一次 " + scores[^1].Score + " 分" + (scores[^1].Score >= PassScore ? " · 已过线" : " · 未过线") : "");
    }

    private static void Bar(Sprite bar, Label value, AccuracyRecord? r)
    {
        double share = r == null ? 0 : StatisticsFigures.Accuracy(r);
        bar.FillAmount = (float)share;
        bar.Color = r is { Answered: > 0 } && share < 0.6 ? AppTheme.Accent : AppTheme.Primary;
        value.Text = r is not { Answered: > 0 } ? "未作答" : StatisticsFigures.Percent(r.Correct, r.Answered) + " · " + r.Answered + "题";
    }

    /// <summary>"2026-03-05 10:20:00" reads "3/5".</summary>
    public static string ShortDay(string time) =>
        DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t.Month + "/" + t.Day : time;

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
