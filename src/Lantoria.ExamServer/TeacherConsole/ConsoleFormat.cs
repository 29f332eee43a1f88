using System.Globalization;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.TeacherConsole;

/// <summary>How the console writes stored values for people.</summary>
public static class ConsoleFormat
{
    private static readonly TimeZoneInfo School = TimeZoneInfo.Local;

    /// <summary>A stored UTC time in the school's time zone, to the minute.</summary>
    public static string Time(string? stored) =>
        DateTimeOffset.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)
            ? TimeZoneInfo.ConvertTime(time, School).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : stored ?? "";

    public static string Subject(int subjectId) => subjectId switch
    {
        1 => "导游基础",
        2 => "导游业务",
        3 => "法律法规",
        4 => "地方导游",
        _ => "",
    };

    public static string QuestionType(int type) => type switch
    {
        (int)Storage.QuestionType.SingleChoice => "单选",
        (int)Storage.QuestionType.MultipleChoice => "多选",
        (int)Storage.QuestionType.TrueFalse => "判断",
        _ => "",
    };

    public static string PaperKind(string kind) => kind switch
    {
        "mock" => "模拟考试",
        "hall" => "笔试考场",
        "teacher" => "老师试卷",
        _ => "练习",
    };

    public static string Percent(double? share) =>
        share is { } value ? Math.Round(value * 100).ToString("0", CultureInfo.InvariantCulture) + "%" : "—";

    public static string Signed(double? value) => value is { } v ? v.ToString("+0.00;-0.00;0.00", CultureInfo.InvariantCulture) : "—";
}
