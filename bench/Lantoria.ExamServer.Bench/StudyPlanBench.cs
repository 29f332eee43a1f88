using System.Diagnostics;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Bench;

/// <summary>
/// Today's review queue for a student with 2,000 reviewed questions, spread over three months of
/// schedule: the time from the call to the ids of the due questions, and of the plan's counts.
/// </summary>
internal static class StudyPlanBench
{
    public static async Task RunAsync(ExamStore store, int studentId, MovableClock clock)
    {
        var ids = await store.WriteAsync(async w =>
        {
            var list = new List<int>();
            for (var i = 0; i < 2000; i++)
                list.Add(await w.AddQuestionAsync(new NewQuestion(2, QuestionType.SingleChoice, $"复习题{i}", ["甲", "乙", "丙", "丁"], "B")));
            return list;
        });
        var random = new Random(7);
        // Every question answered wrong once, then graded a few times so that due days scatter.
        await store.RecordWrongAnswersAsync(studentId, ids);
        for (var day = 0; day < 30; day++)
        {
            clock.Advance(TimeSpan.FromDays(1));
            foreach (var id in ids.Where(_ => random.Next(10) == 0))
                await store.GradeReviewAsync(studentId, id, (Scheduling.ReviewGrade)random.Next(1, 5), 10, false);
        }

        var queue = new List<double>();
        var plan = new List<double>();
        var due = 0;
        for (var i = 0; i < 200; i++)
        {
            var watch = Stopwatch.StartNew();
            due = (await store.ListDueReviewsAsync(studentId, 200)).Count;
            queue.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            await store.GetStudyPlanAsync(studentId);
            plan.Add(watch.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"review queue of 2000 cards after 30 days, store {store.Dialect}: {due} due today (at most 200 listed)");
        Console.WriteLine($"  due-question list: median {Percentile(queue, 0.5):F2} ms, p99 {Percentile(queue, 0.99):F2} ms");
        Console.WriteLine($"  plan counts:       median {Percentile(plan, 0.5):F2} ms, p99 {Percentile(plan, 0.99):F2} ms");
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p * (sorted.Count - 1)))];
    }
}

/// <summary>The real time, moved on by hand so that a month of reviews can be laid down in seconds.</summary>
internal sealed class MovableClock : TimeProvider
{
    private TimeSpan _offset;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + _offset;

    public void Advance(TimeSpan by) => _offset += by;
}
