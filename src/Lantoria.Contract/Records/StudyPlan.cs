namespace Lantoria.Contract.Records;

// The study-plan replies: their readers expect a text, so a missing text key reads as "".

/// <summary>The exam date and today's review load ("/StudyPlan/GetPlan").</summary>
public class StudyPlanRecord
{
    /// <summary>"yyyy-MM-dd", or "" when no date is set.</summary>
    public string ExamDate { get; set; } = "";
    /// <summary>Days until the exam date; -1 when none is set.</summary>
    public int DaysLeft { get; set; } = -1;
    public int DueToday { get; set; }
    public int QueueSize { get; set; }
}

/// <summary>What a graded review did to the question's schedule ("/StudyPlan/GradeReview").</summary>
public class ReviewOutcomeRecord
{
    /// <summary>"yyyy-MM-dd".</summary>
    public string NextDue { get; set; } = "";
    public int RightStreak { get; set; }
    /// <summary>1 when the question left the wrong-question record.</summary>
    public int LeftWrongList { get; set; }
}

/// <summary>Answers of one day.</summary>
public class DayRecord
{
    /// <summary>"yyyy-MM-dd".</summary>
    public string Day { get; set; } = "";
    public int Answered { get; set; }
    public int Correct { get; set; }
}

/// <summary>Answers and right answers of one subject or chapter.</summary>
public class AccuracyRecord
{
    public int Id { get; set; }
    public string Name { get; set; } = "";
    public int SubjectId { get; set; }
    public int Answered { get; set; }
    public int Correct { get; set; }
}

/// <summary>One mock-exam score.</summary>
public class ScoreRecord
{
    public string Time { get; set; } = "";
    public int Score { get; set; }
    public string PaperName { get; set; } = "";
}

/// <summary>The student's statistics ("/StudyPlan/GetStatistics").</summary>
public class StatisticsRecord
{
    /// <summary>The school's today, "yyyy-MM-dd".</summary>
    public string Today { get; set; } = "";
    public int Days { get; set; }
    public long SecondsSpent { get; set; }
    public List<DayRecord> PerDay { get; set; } = [];
    public List<AccuracyRecord> PerSubject { get; set; } = [];
    public List<AccuracyRecord> PerChapter { get; set; } = [];
    public List<ScoreRecord> MockScores { get; set; } = [];
}
