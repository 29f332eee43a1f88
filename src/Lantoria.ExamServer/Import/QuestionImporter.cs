using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Import;

/// <summary>A question as stored: its new id and what it was read from.</summary>
public sealed record StoredQuestion(int Id, ImportedQuestion Question);

/// <summary>What an import added to the bank, in file order.</summary>
public sealed record ImportSummary(IReadOnlyList<StoredQuestion> Questions, int ChaptersAdded, int SectionsAdded, int ExamPointsAdded)
{
    public IReadOnlyList<int> QuestionIds => Questions.Select(q => q.Id).ToList();
}

/// <summary>
/// Puts read question files into the bank: all of them or nothing. Chapters, sections and exam points
/// are found by name under their parent and created in file order when missing. A question already in
/// the bank (same exam point, same text) or given twice is refused like any other problem.
/// </summary>
public static class QuestionImporter
{
    /// <summary>Reads one file by its extension: .json or .csv.</summary>
    public static ParsedQuestions ReadFile(string path) =>
        Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".json" => JsonQuestionReader.ReadFile(path),
            ".csv" => CsvQuestionReader.ReadFile(path),
            _ => new([], [new ImportProblem(Path.GetFileName(path), 0, "unknown file type; use .json or .csv")]),
        };

    /// <summary>Checks the files and stores them in one transaction; throws <see cref="QuestionImportException"/> when anything is wrong.</summary>
    public static Task<ImportSummary> ImportAsync(ExamStore store, IEnumerable<ParsedQuestions> files, CancellationToken cancellationToken = default)
    {
        var questions = Validate(files);
        return store.WriteAsync(writer => ImportAsync(writer, questions), cancellationToken);
    }

    /// <summary>The same within a transaction the caller holds (the seeder's); an exception leaves it to be rolled back.</summary>
    public static Task<ImportSummary> ImportAsync(StoreWriter writer, IEnumerable<ParsedQuestions> files) =>
        ImportAsync(writer, Validate(files));

    private static IReadOnlyList<ImportedQuestion> Validate(IEnumerable<ParsedQuestions> files)
    {
        var problems = new List<ImportProblem>();
        var questions = new List<ImportedQuestion>();
        foreach (var file in files)
        {
            problems.AddRange(file.Problems);
            questions.AddRange(file.Questions);
        }
        var seen = new Dictionary<string, ImportedQuestion>();
        foreach (var question in questions)
        {
            var identity = QuestionRules.IdentityOf(question.Subject, question.Chapter, question.Section, question.ExamPoint, question.Content);
            if (seen.TryGetValue(identity, out var first))
                problems.Add(new ImportProblem(question.Source, question.Line,
                    $"the same question is already given at {first.Source}:{first.Line}"));
            else
                seen.Add(identity, question);
        }
        if (problems.Count > 0)
            throw new QuestionImportException(problems);
        if (questions.Count == 0)
            throw new QuestionImportException([new ImportProblem("import", 0, "no questions to import")]);
        return questions;
    }

    private static async Task<ImportSummary> ImportAsync(StoreWriter writer, IReadOnlyList<ImportedQuestion> questions)
    {
        var tree = new TreeCache(writer);
        var stored = new List<StoredQuestion>(questions.Count);
        var problems = new List<ImportProblem>();
        foreach (var question in questions)
        {
            var (pointId, pointIsNew) = await tree.ExamPointAsync(question.Subject, question.Chapter, question.Section, question.ExamPoint);
            if (!pointIsNew && await writer.ScalarAsync<long>(
                    "SELECT COUNT(*) FROM questions WHERE exam_point_id = @pointId AND content = @content AND is_deleted = 0",
                    new { pointId, content = question.Content }) > 0)
            {
                problems.Add(new ImportProblem(question.Source, question.Line, "this question is already in the bank under the same exam point"));
                continue;
            }
            try
            {
                var id = await writer.AddQuestionAsync(new NewQuestion(
                    question.Subject, question.Type, question.Content, question.Options, question.Answer,
                    question.Explanation1, question.Explanation2, ExamPointId: pointId, Source: question.Source));
                stored.Add(new StoredQuestion(id, question));
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                problems.Add(new ImportProblem(question.Source, question.Line, e.Message));
            }
        }
        if (problems.Count > 0)
            throw new QuestionImportException(problems);
        return new ImportSummary(stored, tree.ChaptersAdded, tree.SectionsAdded, tree.ExamPointsAdded);
    }

    /// <summary>Finds or creates the knowledge-tree levels by name, each once per import.</summary>
    private sealed class TreeCache(StoreWriter writer)
    {
        private readonly Dictionary<(int, string), int> _chapters = [];
        private readonly Dictionary<(int, string), int> _sections = [];
        private readonly Dictionary<(int, string), (int Id, bool IsNew)> _points = [];

        public int ChaptersAdded { get; private set; }
        public int SectionsAdded { get; private set; }
        public int ExamPointsAdded { get; private set; }

        public async Task<(int Id, bool IsNew)> ExamPointAsync(int subject, string chapter, string section, string point)
        {
            if (!_chapters.TryGetValue((subject, chapter), out var chapterId))
            {
                chapterId = await writer.FindChapterAsync(subject, chapter) ?? await AddChapterAsync(subject, chapter);
                _chapters[(subject, chapter)] = chapterId;
            }
            if (!_sections.TryGetValue((chapterId, section), out var sectionId))
            {
                sectionId = await writer.FindSectionAsync(chapterId, section) ?? await AddSectionAsync(chapterId, section);
                _sections[(chapterId, section)] = sectionId;
            }
            if (!_points.TryGetValue((sectionId, point), out var found))
            {
                var existing = await writer.FindExamPointAsync(sectionId, point);
                found = existing is { } id ? (id, false) : (await AddExamPointAsync(sectionId, point), true);
                _points[(sectionId, point)] = found;
            }
            return found;
        }

        private async Task<int> AddChapterAsync(int subject, string name)
        {
            ChaptersAdded++;
            return await writer.AddChapterAsync(subject, name, await NextPositionAsync("chapters", "subject_id", subject));
        }

        private async Task<int> AddSectionAsync(int chapterId, string name)
        {
            SectionsAdded++;
            return await writer.AddSectionAsync(chapterId, name, await NextPositionAsync("sections", "chapter_id", chapterId));
        }

        private async Task<int> AddExamPointAsync(int sectionId, string name)
        {
            ExamPointsAdded++;
            return await writer.AddExamPointAsync(sectionId, name, await NextPositionAsync("exam_points", "section_id", sectionId));
        }

        // Table and column names are constants of this class, never input.
        private async Task<int> NextPositionAsync(string table, string parentColumn, int parentId) =>
            (int)(await writer.ScalarAsync<long?>($"SELECT MAX(position) FROM {table} WHERE {parentColumn} = @parentId", new { parentId }) ?? -1) + 1;
    }
}
