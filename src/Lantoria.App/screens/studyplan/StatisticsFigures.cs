using System.Globalization;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>What the statistics screen shows, worked out from the server's figures: plain numbers, no views.</summary>
public sealed class StatisticsFigures
{
    public const int Weeks = 12;

    /// <summary>Monday of the heat map's first column; the last column is today's week.</summary>
    public DateOnly GridStart { get; private init; }
    public DateOnly Today { get; private init; }
    /// <summary>Answers per grid cell, column by column (Monday first); -1 for days after today.</summary>
    public int[] Answered { get; private init; } = [];
    /// <summary>Shade of each cell, 0 (none) to 4 (the busiest days).</summary>
    public int[] Levels { get; private init; } = [];
    public int TotalAnswered { get; private init; }
    public int TotalCorrect { get; private init; }
    public long SecondsSpent { get; private init; }
    /// <summary>Days in a row up to today (or up to yesterday, when today has no answers yet) with answers.</summary>
    public int StreakDays { get; private init; }
    public List<AccuracyRecord> Subjects { get; private init; } = [];
    /// <summary>The answered chapters, weakest first.</summary>
    public List<AccuracyRecord> WeakestChapters { get; private init; } = [];
    public List<ScoreRecord> MockScores { get; private init; } = [];

    /// <summary>Days the heat map covers, for the statistics request.</summary>
    public static int DaysFor(DateOnly today) => today.DayNumber - WeekStart(today).AddDays(-7 * (Weeks - 1)).DayNumber + 1;

    public static DateOnly WeekStart(DateOnly day) => day.AddDays(-(((int)day.DayOfWeek + 6) % 7));

    public static StatisticsFigures From(StatisticsRecord record, DateOnly today, int chapters = 6, int scores = 20)
    {
        if (DateOnly.TryParseExact(record.Today, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var serverToday)) today = serverToday;
        var start = WeekStart(today).AddDays(-7 * (Weeks - 1));
        var answered = new int[Weeks * 7];
        for (int i = 0; i < answered.Length; i++) if (start.AddDays(i) > today) answered[i] = -1;
        int total = 0, correct = 0;
        var byDay = new Dictionary<DateOnly, int>();
        foreach (var day in record.PerDay)
        {
            if (!DateOnly.TryParseExact(day.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)) continue;
            byDay[date] = day.Answered;
            int index = date.DayNumber - start.DayNumber;
            if (index < 0 || index >= answered.Length || date > today) continue;
            answered[index] = day.Answered;
            total += day.Answered;
            correct += day.Correct;
        }
        int most = answered.Max();
        var levels = answered.Select(n => n <= 0 ? 0 : most <= 0 ? 0 : Math.Min(4, 1 + (int)((n - 1) * 4L / most))).ToArray();

        int streak = 0;
        var cursor = byDay.GetValueOrDefault(today) > 0 ? today : today.AddDays(-1);
        while (byDay.GetValueOrDefault(cursor) > 0) { streak++; cursor = cursor.AddDays(-1); }

        return new StatisticsFigures
        {
            GridStart = start,
            Today = today,
            Answered = answered,
            Levels = levels,
            TotalAnswered = total,
            TotalCorrect = correct,
            SecondsSpent = record.SecondsSpent,
            StreakDays = streak,
            Subjects = record.PerSubject.OrderBy(s => s.Id).ToList(),
            WeakestChapters = record.PerChapter.Where(c => c.Answered > 0)
                .OrderBy(c => Accuracy(c)).ThenByDescending(c => c.Answered).ThenBy(c => c.Id).Take(chapters).ToList(),
            MockScores = record.MockScores.Skip(Math.Max(0, record.MockScores.Count - scores)).ToList(),
        };
    }

    /// <summary>The share of right answers, 0 when none were given.</summary>
    public static double Accuracy(AccuracyRecord r) => r.Answered == 0 ? 0 : r.Correct / (double)r.Answered;

    public static string Percent(int correct, int answered) =>
        answered == 0 ? "—" : ((int)Math.Round(correct * 100.0 / answered)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>"3小时05分", "25分", "不到1分".</summary>
    public static string Duration(long seconds)
    {
        long minutes = seconds / 60;
        if (minutes == 0) return seconds > 0 ? "不到1分" : "0分";
        return minutes >= 60 ? $"{minutes / 60}小时{minutes % 60:00}分" : $"{minutes}分";
    }
}
