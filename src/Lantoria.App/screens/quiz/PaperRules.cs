using System.Globalization;
using System.Text.RegularExpressions;

namespace Lantoria.App.Screens.Practice;

/// <summary>Points of one right answer, by question type.</summary>
public sealed record QuestionPoints(double TrueFalse, double Single, double Multiple)
{
    /// <summary>One point for every right answer.</summary>
    public static readonly QuestionPoints One = new(1, 1, 1);
    /// <summary>The written exam's: half a point for true/false and single choice, one for multiple choice.</summary>
    public static readonly QuestionPoints Exam = new(0.5, 0.5, 1);
    /// <summary>A challenge's: multiple choice counts twice.</summary>
    public static readonly QuestionPoints Challenge = new(1, 1, 2);

    public double Of(QuizEngine.QuestionType type) => type switch
    {
        QuizEngine.QuestionType.TrueFalse => TrueFalse,
        QuizEngine.QuestionType.MultipleChoice => Multiple,
        _ => Single,
    };

    /// <summary>Points as the summary shows them: "7.5", "12".</summary>
    public static string Format(double points) => points.ToString("0.#", CultureInfo.InvariantCulture);
}

/// <summary>How long a paper may take (0: no countdown) and what each right answer is worth.</summary>
public sealed partial record PaperRules(int TimeLimitMinutes, QuestionPoints Points)
{
    /// <summary>The real written exam's time.</summary>
    public const int ExamMinutes = 90;

    public bool HasCountdown => TimeLimitMinutes > 0;

    /// <summary>What a mode's papers follow when the paper itself says nothing.</summary>
    public static PaperRules ForMode(QuizEngine.QuizMode mode) => mode switch
    {
        QuizEngine.QuizMode.MockExam or QuizEngine.QuizMode.MockExamList or QuizEngine.QuizMode.ExamHall => new(ExamMinutes, QuestionPoints.Exam),
        QuizEngine.QuizMode.TeacherPaper => new(0, QuestionPoints.Exam),
        QuizEngine.QuizMode.Challenge => new(0, QuestionPoints.Challenge),
        _ => new(0, QuestionPoints.One),
    };

    /// <summary>
    /// A paper's own rules from its list entry: its stated minutes (else the minutes in a "限时N分钟" text, else the
    /// mode's) and its points (a paper listing none takes the mode's).
    /// </summary>
    public static PaperRules ForPaper(QuizEngine.QuizMode mode, int timeLimitMinutes, double trueFalse, double single, double multiple, string? timeText = null)
    {
        var fallback = ForMode(mode);
        int minutes = timeLimitMinutes > 0 ? timeLimitMinutes : MinutesIn(timeText) ?? fallback.TimeLimitMinutes;
        var points = trueFalse > 0 || single > 0 || multiple > 0 ? new QuestionPoints(trueFalse, single, multiple) : fallback.Points;
        return new PaperRules(minutes, points);
    }

    public static PaperRules Of(QuizEngine.QuizMode mode, MockExam paper) =>
        ForPaper(mode, paper.TimeLimitMinutes, paper.PointsTrueFalse, paper.PointsSingle, paper.PointsMultiple);

    public static PaperRules Of(TeacherPaper paper) =>
        ForPaper(QuizEngine.QuizMode.TeacherPaper, paper.TimeLimitMinutes, paper.PointsTrueFalse, paper.PointsSingle, paper.PointsMultiple, paper.C_Times);

    /// <summary>The rules of the mock exam with this id among those listed, or null.</summary>
    public static PaperRules? OfListed(QuizEngine.QuizMode mode, IEnumerable<MockExam>? papers, string paperId) =>
        papers?.FirstOrDefault(p => p.SE_ID.ToString(CultureInfo.InvariantCulture) == paperId) is { } paper ? Of(mode, paper) : null;

    /// <summary>N of "限时N分钟" (or of "N分钟"), or null.</summary>
    public static int? MinutesIn(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var match = MinutesPattern().Match(text);
        return match.Success && int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
    }

    [GeneratedRegex(@"(\d{1,4})\s*分钟")]
    private static partial Regex MinutesPattern();
}
