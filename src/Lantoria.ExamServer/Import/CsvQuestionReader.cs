using System.Globalization;
using System.Text;
using CsvHelper;
using CsvHelper.Configuration;

namespace Lantoria.ExamServer.Import;

/// <summary>
/// Reads the CSV question-bank format (Import/README.md): UTF-8, a header row naming the columns,
/// one question per record. Problems carry the line on which their record starts (a quoted field may
/// span lines); nothing is thrown for bad input.
/// </summary>
public static class CsvQuestionReader
{
    private static readonly string[] RequiredColumns = ["subject", "chapter", "section", "point", "type", "question", "answer"];
    private static readonly string[] OptionColumns = ["a", "b", "c", "d", "e", "f"];
    private static readonly string[] OptionalColumns = [.. OptionColumns, "explanation1", "explanation2"];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static ParsedQuestions ReadFile(string path) => Read(File.ReadAllBytes(path), Path.GetFileName(path));

    public static ParsedQuestions Read(byte[] bytes, string source)
    {
        if (!TryDecode(bytes, out var text, out var badLine))
            return new([], [new ImportProblem(source, badLine, "the file is not UTF-8 text (save it as \"CSV UTF-8\")")]);
        return Read(text, source);
    }

    public static ParsedQuestions Read(string text, string source)
    {
        var problems = new List<ImportProblem>();
        var questions = new List<ImportedQuestion>();
        void Problem(int line, string message)
        {
            if (problems.Count < QuestionRules.MaxProblems)
                problems.Add(new ImportProblem(source, line, message));
        }

        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            BadDataFound = null,
            DetectColumnCountChanges = false,
            IgnoreBlankLines = true,
            TrimOptions = TrimOptions.None,
        };
        using var csv = new CsvReader(new StringReader(text), config);
        if (!csv.Read())
            return new([], [new ImportProblem(source, 1, "the file is empty; the first line must name the columns")]);

        var header = new Dictionary<string, int>();
        for (var i = 0; i < csv.Parser.Count; i++)
        {
            var name = (csv.Parser[i] ?? "").Trim().ToLowerInvariant();
            if (!RequiredColumns.Contains(name) && !OptionalColumns.Contains(name))
                Problem(1, $"unknown column '{csv.Parser[i]}' (known: {string.Join(", ", RequiredColumns.Concat(OptionalColumns))})");
            else if (!header.TryAdd(name, i))
                Problem(1, $"column '{name}' appears twice");
        }
        foreach (var name in RequiredColumns.Where(n => !header.ContainsKey(n)))
            Problem(1, $"column '{name}' is missing");
        if (problems.Count > 0)
            return new([], problems);

        var columnCount = csv.Parser.Count;
        while (csv.Read())
        {
            var raw = csv.Parser.RawRecord.TrimEnd('\r', '\n');
            var line = csv.Parser.RawRow - raw.Count(c => c == '\n');
            if (csv.Parser.Count != columnCount)
            {
                Problem(line, $"the record has {csv.Parser.Count} fields, the header has {columnCount}");
                continue;
            }
            string Field(string column) => header.TryGetValue(column, out var index) ? (csv.Parser[index] ?? "").Trim() : "";

            var errors = new List<string>();
            if (!QuestionRules.TryParseSubject(Field("subject"), out var subject))
                errors.Add(QuestionRules.SubjectHint);
            foreach (var (column, what) in new[] { ("chapter", "chapter"), ("section", "section"), ("point", "exam point") })
            {
                if (QuestionRules.CheckName(what, Field(column)) is { } nameError)
                    errors.Add(nameError);
            }
            if (!QuestionRules.TryParseType(Field("type"), out var type))
                errors.Add(QuestionRules.TypeHint);
            var content = Field("question");
            if (content.Length == 0)
                errors.Add("question is empty");

            IReadOnlyList<string> options = [];
            var answer = "";
            if (type != 0)
            {
                if (QuestionRules.CheckOptions(type, OptionColumns.Select(Field).ToList(), out options) is { } optionError)
                    errors.Add(optionError);
                else if (QuestionRules.CheckAnswer(type, Field("answer"), options.Count, out answer) is { } answerError)
                    errors.Add(answerError);
            }
            if (errors.Count > 0)
            {
                foreach (var error in errors)
                    Problem(line, error);
                continue;
            }
            questions.Add(new ImportedQuestion(source, line, subject, Field("chapter"), Field("section"), Field("point"), type,
                content, options, answer, Field("explanation1"), Field("explanation2")));
        }
        if (questions.Count == 0 && problems.Count == 0)
            Problem(2, "the file has a header but no questions");
        return new(questions, problems);
    }

    private static bool TryDecode(byte[] bytes, out string text, out int badLine)
    {
        var start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        try
        {
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
            badLine = 0;
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            badLine = 1;
            var lineStart = start;
            for (var i = start; i <= bytes.Length; i++)
            {
                if (i < bytes.Length && bytes[i] != (byte)'\n')
                    continue;
                try
                {
                    StrictUtf8.GetString(bytes, lineStart, i - lineStart);
                }
                catch (DecoderFallbackException)
                {
                    return false;
                }
                badLine++;
                lineStart = i + 1;
            }
            return false;
        }
    }
}
