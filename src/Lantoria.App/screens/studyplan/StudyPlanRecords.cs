namespace Lantoria.App.Screens.StudyPlan;

// Reply records of the study-plan endpoints; member names are the JSON keys.

/// <summary>The exam date and today's review load.</summary>
public sealed class StudyPlanRecord
{
    /// <summary>"yyyy-MM-dd", or "" when no date is set.</summary>
    public string ExamDate = "";
    /// <summary>Days until the exam date; -1 when none is set.</summary>
    public int DaysLeft = -1;
    public int DueToday;
    public int QueueSize;
}

/// <summary>What a graded review did to the question's schedule.</summary>
public sealed class ReviewOutcomeRecord
{
    public string NextDue = "";
    public int RightStreak;
    public int LeftWrongList;
}

public sealed class DayRecord
{
    /// <summary>"yyyy-MM-dd".</summary>
    public string Day = "";
    public int Answered;
    public int Correct;
}

/// <summary>Answers and right answers of one subject or chapter.</summary>
public sealed class AccuracyRecord
{
    public int Id;
    public string Name = "";
    public int SubjectId;
    public int Answered;
    public int Correct;
}

public sealed class ScoreRecord
{
    public string Time = "";
    public int Score;
    public string PaperName = "";
}

public sealed class StatisticsRecord
{
    public string Today = "";
    public int Days;
    public long SecondsSpent;
    public List<DayRecord> PerDay = [];
    public List<AccuracyRecord> PerSubject = [];
    public List<AccuracyRecord> PerChapter = [];
    public List<ScoreRecord> MockScores = [];
}
