namespace Lantoria.ExamServer.Features.StudyPlan;

// Reply records of the study-plan endpoints; member names are the JSON keys.

public sealed class StudyPlanRecord
{
    /// <summary>yyyy-MM-dd, or empty when no date is set.</summary>
    public string ExamDate { get; init; } = "";
    /// <summary>Days from today to the exam; -1 when no date is set.</summary>
    public int DaysLeft { get; init; } = -1;
    public int DueToday { get; init; }
    public int QueueSize { get; init; }
}

public sealed class ReviewOutcomeRecord
{
    public string NextDue { get; init; } = "";
    public int RightStreak { get; init; }
    public int LeftWrongList { get; init; }
}

public sealed class DayRecord
{
    public string Day { get; init; } = "";
    public int Answered { get; init; }
    public int Correct { get; init; }
}

public sealed class AccuracyRecord
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public int SubjectId { get; init; }
    public int Answered { get; init; }
    public int Correct { get; init; }
}

public sealed class ScoreRecord
{
    public string Time { get; init; } = "";
    public int Score { get; init; }
    public string PaperName { get; init; } = "";
}

public sealed class StatisticsRecord
{
    public string Today { get; init; } = "";
    public int Days { get; init; }
    public long SecondsSpent { get; init; }
    public List<DayRecord> PerDay { get; init; } = [];
    public List<AccuracyRecord> PerSubject { get; init; } = [];
    public List<AccuracyRecord> PerChapter { get; init; } = [];
    public List<ScoreRecord> MockScores { get; init; } = [];
}
