using Lantoria.ExamServer.Scheduling;

namespace Lantoria.ExamServer.Tests.StudyPlan;

/// <summary>The scheduler against the published FSRS-5 defaults and values worked out from its formulas.</summary>
public sealed class SchedulerTests
{
    private readonly SpacedRepetitionScheduler _scheduler = new();

    [Theory]
    [InlineData(ReviewGrade.Again, 0.40255, 7.1949, 1)]
    [InlineData(ReviewGrade.Hard, 1.18385, 6.4883, 1)]
    [InlineData(ReviewGrade.Good, 3.173, 5.2824, 3)]
    [InlineData(ReviewGrade.Easy, 15.69105, 3.22450, 16)]
    public void First_review_takes_the_initial_stability_and_difficulty_of_its_grade(ReviewGrade grade, double stability, double difficulty, int interval)
    {
        var state = _scheduler.First(grade);
        Assert.Equal(stability, state.Stability, 4);
        Assert.Equal(difficulty, state.Difficulty, 2);
        Assert.Equal(interval, _scheduler.IntervalDays(state.Stability));
    }

    [Theory]
    [InlineData(ReviewGrade.Again, 1.05556, 6.79693)]
    [InlineData(ReviewGrade.Hard, 4.92451, 6.03495)]
    [InlineData(ReviewGrade.Good, 10.73893, 5.27297)]
    [InlineData(ReviewGrade.Easy, 25.79361, 4.51099)]
    public void A_review_three_days_after_a_good_start(ReviewGrade grade, double stability, double difficulty)
    {
        var next = _scheduler.Next(_scheduler.First(ReviewGrade.Good), 3, grade);
        Assert.Equal(stability, next.Stability, 4);
        Assert.Equal(difficulty, next.Difficulty, 4);
    }

    [Fact]
    public void Recall_is_ninety_percent_after_one_stability_and_intervals_follow_the_retention()
    {
        Assert.Equal(0.9, SpacedRepetitionScheduler.Retrievability(12.5, 12.5), 10);
        Assert.Equal(1.0, SpacedRepetitionScheduler.Retrievability(0, 12.5), 10);
        Assert.Equal(20, _scheduler.IntervalDays(20));
        Assert.True(new SpacedRepetitionScheduler(0.8).IntervalDays(20) > 20);
        Assert.True(new SpacedRepetitionScheduler(0.95).IntervalDays(20) < 20);
        Assert.Equal(100, new SpacedRepetitionScheduler(maximumIntervalDays: 100).IntervalDays(5000));
    }

    [Fact]
    public void A_lapse_never_raises_stability_and_a_same_day_again_halves_it()
    {
        var strong = new MemoryState(200, 3);
        Assert.True(_scheduler.Next(strong, 250, ReviewGrade.Again).Stability < strong.Stability / 5);
        Assert.Equal(strong.Stability * Math.Exp(0.51655 * (-2 + 0.6621)), _scheduler.Next(strong, 0.2, ReviewGrade.Again).Stability, 6);
    }

    [Theory]
    [InlineData(30, null, 30)]     // no exam date
    [InlineData(30, 10, 9)]        // capped to the day before the exam
    [InlineData(5, 10, 5)]         // already before it
    [InlineData(30, 1, 1)]         // the exam is tomorrow: tomorrow it is
    [InlineData(30, -3, 30)]       // the exam has passed: no cap
    public void Next_due_day_stays_before_the_exam(double stability, int? examInDays, int dueInDays)
    {
        var today = new DateOnly(2027, 3, 1);
        DateOnly? exam = examInDays is { } d ? today.AddDays(d) : null;
        Assert.Equal(today.AddDays(dueInDays), _scheduler.NextDue(today, stability, exam));
    }
}
