using Lantoria.App.Screens.StudyPlan;

namespace Lantoria.App.Tests.StudyPlan;

public class StatisticsFiguresTests
{
    private static StatisticsRecord Record(string today, params (string Day, int Answered, int Correct)[] days) => new()
    {
        Today = today,
        PerDay = days.Select(d => new DayRecord { Day = d.Day, Answered = d.Answered, Correct = d.Correct }).ToList(),
    };

    [Theory]
    // today, weekday of today -> cells after today in the last column
    [InlineData("2026-03-08", 0)] // Sunday: the last column is full
    [InlineData("2026-03-02", 6)] // Monday: only its first cell
    [InlineData("2026-03-05", 3)]
    public void The_heat_map_ends_with_the_week_of_today_and_leaves_later_days_empty(string today, int later)
    {
        var f = StatisticsFigures.From(Record(today), DateOnly.MinValue);
        Assert.Equal(DayOfWeek.Monday, f.GridStart.DayOfWeek);
        Assert.Equal(84, f.Answered.Length);
        Assert.Equal(later, f.Answered.Count(n => n < 0));
        Assert.Equal(StatisticsFigures.DaysFor(f.Today), 84 - later);
    }

    [Fact]
    public void Days_outside_the_grid_or_after_today_and_unreadable_days_are_not_counted()
    {
        var f = StatisticsFigures.From(Record("2026-03-05",
            ("2025-11-01", 50, 50), ("2026-03-06", 9, 9), ("bad", 7, 7), ("2026-03-05", 4, 3)), DateOnly.MinValue);
        Assert.Equal(4, f.TotalAnswered);
        Assert.Equal(3, f.TotalCorrect);
        Assert.Equal(4, f.Levels.Max());
    }

    [Theory]
    [InlineData(new[] { "2026-03-05", "2026-03-04", "2026-03-03" }, 3)]
    [InlineData(new[] { "2026-03-04", "2026-03-03" }, 2)] // today not yet studied: the run up to yesterday still counts
    [InlineData(new[] { "2026-03-05", "2026-03-03" }, 1)]
    [InlineData(new[] { "2026-03-03" }, 0)]
    [InlineData(new string[0], 0)]
    public void The_streak_counts_days_in_a_row_up_to_today(string[] days, int streak)
    {
        var f = StatisticsFigures.From(Record("2026-03-05", days.Select(d => (d, 1, 1)).ToArray()), DateOnly.MinValue);
        Assert.Equal(streak, f.StreakDays);
    }

    [Theory]
    [InlineData(0, "0分")]
    [InlineData(45, "不到1分")]
    [InlineData(3599, "59分")]
    [InlineData(3600 * 3 + 5 * 60, "3小时05分")]
    public void Time_spent_reads_in_hours_and_minutes(long seconds, string text) =>
        Assert.Equal(text, StatisticsFigures.Duration(seconds));

    [Fact]
    public void An_empty_history_shows_dashes_and_no_shaded_day()
    {
        var f = StatisticsFigures.From(new StatisticsRecord(), new DateOnly(2026, 3, 5));
        Assert.All(f.Levels, l => Assert.Equal(0, l));
        Assert.Equal("—", StatisticsFigures.Percent(f.TotalCorrect, f.TotalAnswered));
        Assert.Empty(f.WeakestChapters);
    }
}
