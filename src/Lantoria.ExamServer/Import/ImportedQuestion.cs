using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Import;

/// <summary>
/// A validated bank question read from an import file, placed in the knowledge tree by names.
/// <see cref="Answer"/> is already in the stored key form ("A", "A,C").
/// </summary>
public sealed record ImportedQuestion(
    string Source,
    int Line,
    int Subject,
    string Chapter,
    string Section,
    string ExamPoint,
    QuestionType Type,
    string Content,
    IReadOnlyList<string> Options,
    string Answer,
    string Explanation1,
    string Explanation2);

/// <summary>One thing wrong with an import file, located by file and 1-based line.</summary>
public sealed record ImportProblem(string Source, int Line, string Message)
{
    public override string ToString() => Line > 0 ? $"{Source}:{Line}: {Message}" : $"{Source}: {Message}";
}

/// <summary>
/// What a reader made of one file: the questions that passed and the problems found. A 地方导游 file
/// may name the province it covers ("浙江省"); the demo seeder keeps only the school's province.
/// </summary>
public sealed record ParsedQuestions(IReadOnlyList<ImportedQuestion> Questions, IReadOnlyList<ImportProblem> Problems, string? Province = null)
{
    public bool Ok => Problems.Count == 0;
}

/// <summary>Thrown when an import is refused; nothing of it was stored.</summary>
public sealed class QuestionImportException(IReadOnlyList<ImportProblem> problems)
    : Exception(problems.Count == 1 ? problems[0].ToString() : $"{problems.Count} problems, first: {problems[0]}")
{
    public IReadOnlyList<ImportProblem> Problems { get; } = problems;
}
