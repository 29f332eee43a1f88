using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Import;

/// <summary>
/// The checks shared by the CSV and JSON readers. Each returns an error text, or null when the value is fine.
/// </summary>
internal static class QuestionRules
{
    public const int MaxOptions = 6;
    public const int MaxNameLength = 100;
    public const int MaxProblems = 200;

    private static readonly string[] SubjectNames = ["导游基础", "导游业务", "法律法规", "地方导游"];

    public static string[] TrueFalseOptions => ["正确", "错误"];

    public static bool TryParseSubject(string? text, out int subject)
    {
        var value = (text ?? "").Trim();
        subject = Array.IndexOf(SubjectNames, value) + 1;
        if (subject > 0)
            return true;
        return int.TryParse(value, out subject) && subject is >= 1 and <= 4;
    }

    public static string SubjectHint => "subject must be 1 to 4 or one of 导游基础, 导游业务, 法律法规, 地方导游";

    public static bool TryParseType(string? text, out QuestionType type)
    {
        type = (text ?? "").Trim().ToLowerInvariant() switch
        {
            "1" or "single" or "单选" or "单选题" => QuestionType.SingleChoice,
            "2" or "multiple" or "多选" or "多选题" => QuestionType.MultipleChoice,
            "3" or "truefalse" or "判断" or "判断题" => QuestionType.TrueFalse,
            _ => 0,
        };
        return type != 0;
    }

    public static string TypeHint => "type must be single, multiple or truefalse (or 1, 2, 3, 单选, 多选, 判断)";

    public static string? CheckName(string what, string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
            return $"{what} is empty";
        if (value.Trim().Length > MaxNameLength)
            return $"{what} is longer than {MaxNameLength} characters";
        return null;
    }

    /// <summary>
    /// Checks the option texts in order A, B, C...; trailing empty ones are dropped, gaps are errors.
    /// True/false questions may leave them out and get 正确/错误.
    /// </summary>
    public static string? CheckOptions(QuestionType type, IReadOnlyList<string?> given, out IReadOnlyList<string> options)
    {
        var list = given.Select(o => (o ?? "").Trim()).ToList();
        while (list.Count > 0 && list[^1].Length == 0)
            list.RemoveAt(list.Count - 1);
        options = list;
        if (list.Count > MaxOptions)
            return $"at most {MaxOptions} options (A to F), got {list.Count}";
        var gap = list.FindIndex(o => o.Length == 0);
        if (gap >= 0)
            return $"option {(char)('A' + gap)} is empty but a later option is not";
        switch (type)
        {
            case QuestionType.TrueFalse when list.Count == 0:
                options = TrueFalseOptions;
                return null;
            case QuestionType.TrueFalse when list.Count != 2:
                return $"a true/false question has the two options 正确 and 错误 (or none), got {list.Count}";
            case QuestionType.SingleChoice when list.Count < 2:
                return $"a single-choice question needs at least 2 options, got {list.Count}";
            case QuestionType.MultipleChoice when list.Count < 3:
                return $"a multiple-choice question needs at least 3 options, got {list.Count}";
        }
        var repeated = list.GroupBy(o => o).FirstOrDefault(g => g.Count() > 1);
        return repeated is null ? null : $"option text '{repeated.Key}' appears twice";
    }

    public static string? CheckAnswer(QuestionType type, string? key, int optionCount, out string answer)
    {
        answer = "";
        try
        {
            answer = AnswerKey.Normalize(type, key ?? "", optionCount);
            return null;
        }
        catch (FormatException e)
        {
            return $"answer: {e.Message}";
        }
    }

    /// <summary>Key of a question for spotting the same question twice: its place in the tree and its text.</summary>
    public static string IdentityOf(int subject, string chapter, string section, string point, string content) =>
        string.Join('\u001f', subject, chapter, section, point, content);
}
