namespace Lantoria.ExamServer.Scheduling;

/// <summary>How well a review went, on the scheduler's four-point scale.</summary>
public enum ReviewGrade
{
    Again = 1,
    Hard = 2,
    Good = 3,
    Easy = 4,
}

/// <summary>A question's memory: stability in days (the time until recall drops to 90 %) and difficulty 1..10.</summary>
public readonly record struct MemoryState(double Stability, double Difficulty);

/// <summary>
/// The FSRS-5 scheduler (the free spaced-repetition scheduler) with its published default weights:
/// each review updates stability and difficulty, and the next interval is the time at which recall
/// is expected to fall to the desired retention.
/// </summary>
public sealed class SpacedRepetitionScheduler
{
    public static IReadOnlyList<double> DefaultWeights { get; } =
    [
        0.40255, 1.18385, 3.173, 15.69105, 7.1949, 0.5345, 1.4604, 0.0046, 1.54575, 0.1192,
        1.01925, 1.9395, 0.11, 0.29605, 2.2698, 0.2315, 2.9898, 0.51655, 0.6621,
    ];

    private const double Decay = -0.5;
    private static readonly double Factor = Math.Pow(0.9, 1 / Decay) - 1;
    private readonly double[] _w;

    public SpacedRepetitionScheduler(double desiredRetention = 0.9, int maximumIntervalDays = 36500, IReadOnlyList<double>? weights = null)
    {
        if (desiredRetention is <= 0 or >= 1)
            throw new ArgumentOutOfRangeException(nameof(desiredRetention));
        _w = (weights ?? DefaultWeights).ToArray();
        if (_w.Length != 19)
            throw new ArgumentException("the scheduler takes 19 weights", nameof(weights));
        DesiredRetention = desiredRetention;
        MaximumIntervalDays = maximumIntervalDays;
    }

    public double DesiredRetention { get; }
    public int MaximumIntervalDays { get; }

    /// <summary>The probability of recall after <paramref name="elapsedDays"/> at the given stability.</summary>
    public static double Retrievability(double elapsedDays, double stability) =>
        Math.Pow(1 + Factor * Math.Max(0, elapsedDays) / stability, Decay);

    /// <summary>The memory after the first review of a question.</summary>
    public MemoryState First(ReviewGrade grade) =>
        new(Math.Max(_w[(int)grade - 1], 0.1), ClampDifficulty(InitialDifficulty(grade)));

    /// <summary>The memory after a later review, <paramref name="elapsedDays"/> after the previous one.</summary>
    public MemoryState Next(MemoryState state, double elapsedDays, ReviewGrade grade)
    {
        var difficulty = NextDifficulty(state.Difficulty, grade);
        double stability;
        if (elapsedDays < 1)
        {
            // Again on the same day: the short-term formula, as for steps within a day.
            stability = state.Stability * Math.Exp(_w[17] * ((int)grade - 3 + _w[18]));
        }
        else
        {
            var recall = Retrievability(elapsedDays, state.Stability);
            stability = grade == ReviewGrade.Again
                ? ForgetStability(state.Difficulty, state.Stability, recall)
                : RecallStability(state.Difficulty, state.Stability, recall, grade);
        }
        return new MemoryState(Math.Clamp(stability, 0.01, MaximumIntervalDays), difficulty);
    }

    /// <summary>Whole days until recall is expected to fall to the desired retention (at least one).</summary>
    public int IntervalDays(double stability)
    {
        var days = stability / Factor * (Math.Pow(DesiredRetention, 1 / Decay) - 1);
        return (int)Math.Clamp(Math.Round(days, MidpointRounding.AwayFromZero), 1, MaximumIntervalDays);
    }

    /// <summary>
    /// The day of the next review. With an exam ahead, nothing is scheduled past the day before it,
    /// so every question comes round once more before the exam.
    /// </summary>
    public DateOnly NextDue(DateOnly today, double stability, DateOnly? examDate)
    {
        var due = today.AddDays(IntervalDays(stability));
        if (examDate is { } exam && exam > today)
        {
            var lastChance = exam.AddDays(-1) > today ? exam.AddDays(-1) : today.AddDays(1);
            if (due > lastChance)
                due = lastChance;
        }
        return due;
    }

    private double InitialDifficulty(ReviewGrade grade) => _w[4] - Math.Exp(_w[5] * ((int)grade - 1)) + 1;

    private double NextDifficulty(double difficulty, ReviewGrade grade)
    {
        var delta = -_w[6] * ((int)grade - 3);
        var damped = difficulty + delta * (10 - difficulty) / 9;
        var reverted = _w[7] * InitialDifficulty(ReviewGrade.Easy) + (1 - _w[7]) * damped;
        return ClampDifficulty(reverted);
    }

    private double RecallStability(double difficulty, double stability, double recall, ReviewGrade grade)
    {
        var hardPenalty = grade == ReviewGrade.Hard ? _w[15] : 1;
        var easyBonus = grade == ReviewGrade.Easy ? _w[16] : 1;
        return stability * (1 + Math.Exp(_w[8]) * (11 - difficulty) * Math.Pow(stability, -_w[9])
            * (Math.Exp(_w[10] * (1 - recall)) - 1) * hardPenalty * easyBonus);
    }

    private double ForgetStability(double difficulty, double stability, double recall)
    {
        var longTerm = _w[11] * Math.Pow(difficulty, -_w[12]) * (Math.Pow(stability + 1, _w[13]) - 1) * Math.Exp(_w[14] * (1 - recall));
        var shortTermCap = stability / Math.Exp(_w[17] * _w[18]);
        return Math.Min(longTerm, shortTermCap);
    }

    private static double ClampDifficulty(double difficulty) => Math.Clamp(difficulty, 1, 10);
}
