namespace Lantoria.ExamServer.Storage;

/// <summary>
/// Answer keys are stored as option letters joined by "," (true/false: "A" true, "B" false).
/// </summary>
public static class AnswerKey
{
    private const string Letters = "ABCDEF";

    /// <summary>
    /// Accepts "AC", "A,C", "A&amp;C", "A#C#", "a c" and for true/false also "正确"/"错误", "对"/"错",
    /// "T"/"F", "true"/"false". Throws <see cref="FormatException"/> for anything else.
    /// </summary>
    public static string Normalize(QuestionType type, string key, int optionCount = 6)
    {
        var text = (key ?? "").Trim();
        if (type == QuestionType.TrueFalse)
        {
            switch (text.ToUpperInvariant())
            {
                case "A" or "正确" or "对" or "T" or "TRUE" or "√": return "A";
                case "B" or "错误" or "错" or "F" or "FALSE" or "×": return "B";
                default: throw new FormatException($"true/false key must be A or B, got '{key}'");
            }
        }
        var letters = new SortedSet<char>();
        foreach (var c in text.ToUpperInvariant())
        {
            if (c is ',' or '，' or '&' or '#' or ' ' or '、' or ';')
                continue;
            var index = Letters.IndexOf(c);
            if (index < 0 || index >= optionCount)
                throw new FormatException($"key letter '{c}' is not one of the options A to {Letters[Math.Max(0, optionCount - 1)]}");
            letters.Add(c);
        }
        if (letters.Count == 0)
            throw new FormatException("key is empty");
        if (type == QuestionType.SingleChoice && letters.Count != 1)
            throw new FormatException($"single-choice key must be one letter, got '{key}'");
        if (type == QuestionType.MultipleChoice && letters.Count < 2)
            throw new FormatException($"multiple-choice key must have at least two letters, got '{key}'");
        return string.Join(",", letters);
    }

    /// <summary>The key as the wrong-question detail expects it: letters joined by "&amp;".</summary>
    public static string ForWrongQuestionDetail(string storedKey) => storedKey.Replace(',', '&');

    /// <summary>Compares a student's answer ("A#C#", "A,C", "AC") with the stored key.</summary>
    public static bool Matches(string storedKey, string answer)
    {
        var given = new SortedSet<char>((answer ?? "").ToUpperInvariant().Where(c => Letters.Contains(c)));
        var expected = new SortedSet<char>(storedKey.Where(c => Letters.Contains(c)));
        return given.Count > 0 && given.SetEquals(expected);
    }
}
