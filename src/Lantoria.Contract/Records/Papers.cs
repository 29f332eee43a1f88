using System.Text.Json.Serialization;

namespace Lantoria.Contract.Records;

#pragma warning disable IDE1006

/// <summary>The time limit and points of a written paper; written after the paper's own keys.</summary>
public abstract class TimedPaper
{
    /// <summary>Minutes allowed for the paper; 0 when it has no limit.</summary>
    [JsonPropertyOrder(1)] public int TimeLimitMinutes { get; set; }
    /// <summary>Points of one right true/false, single- and multiple-choice answer.</summary>
    [JsonPropertyOrder(1)] public double PointsTrueFalse { get; set; }
    [JsonPropertyOrder(1)] public double PointsSingle { get; set; }
    [JsonPropertyOrder(1)] public double PointsMultiple { get; set; }
}

/// <summary>A mock exam of the student's class ("/Student/GetSimulationExam").</summary>
public class MockExam : TimedPaper
{
    public int SE_ID { get; set; }
    public string? SE_Name { get; set; }
    public string? Teacher_Name { get; set; }
    public string? Class_Name { get; set; }
}

/// <summary>A written paper of the exam hall, part one or two ("/ExamOfActuas/GetExamOfActuasList").</summary>
public class OnSiteExam : TimedPaper
{
    public string? DE_ID { get; set; }
    public string? DEA_Name { get; set; }
    public string? Teacher_Name { get; set; }
    public string? Class_Name { get; set; }
    public DateTime CreateTime { get; set; }
}

/// <summary>A teacher's own paper ("/Teacher/GetCompetitions").</summary>
public class TeacherPaper : TimedPaper
{
    public int C_ID { get; set; }
    public string? C_Name { get; set; }
    public string? C_Type { get; set; }
    public string? C_Times { get; set; }
}

/// <summary>One daily question set of the student ("/EveryDay/GetEveryDayExamList"); SE_NAME is the day it was made.</summary>
public class DailyQuestion
{
    public int SE_ID { get; set; }
    public DateTime SE_NAME { get; set; }
    public int SE_Kemu { get; set; }
    public string? DK_Name { get; set; }
    public string? DE_Name { get; set; }
    public string? DM_Name { get; set; }
    public string? Student_Name { get; set; }
}

/// <summary>A challenge sent to the student ("/Student/GetNrenExamTable"); SE_StuName is the challenger.</summary>
public class Challenge
{
    public int SE_ID { get; set; }
    public string? SE_StuName { get; set; }
    public string? SE_Name { get; set; }
    public string? DK_Name { get; set; }
    public string? DE_Name { get; set; }
    public string? DM_Name { get; set; }
}
#pragma warning restore IDE1006
