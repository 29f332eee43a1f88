using System.Text;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.WebUtilities;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Questions;

/// <summary>Browse and search the bank by subject, chapter, section and exam point; import files with the admin importer.</summary>
public sealed class QuestionsModel(ConsoleServices services) : ConsolePageModel(services)
{
    private const int PageSize = 50;

    [BindProperty(SupportsGet = true, Name = "subject")] public int? Subject { get; set; }
    [BindProperty(SupportsGet = true, Name = "chapter")] public int? Chapter { get; set; }
    [BindProperty(SupportsGet = true, Name = "section")] public int? SectionId { get; set; }
    [BindProperty(SupportsGet = true, Name = "point")] public int? Point { get; set; }
    [BindProperty(SupportsGet = true, Name = "q")] public string? Query { get; set; }
    [BindProperty(SupportsGet = true, Name = "page")] public int PageNumber { get; set; } = 1;

    public IReadOnlyList<NamedRow> Chapters { get; private set; } = [];
    public IReadOnlyList<NamedRow> Sections { get; private set; } = [];
    public IReadOnlyList<NamedRow> Points { get; private set; } = [];
    public IReadOnlyList<QuestionRow> Questions { get; private set; } = [];
    public int Total { get; private set; }
    public int PageCount => Math.Max(1, (Total + PageSize - 1) / PageSize);
    public IReadOnlyList<string> ImportProblems { get; private set; } = [];

    public Task OnGetAsync() => LoadAsync();

    public async Task<IActionResult> OnPostImportAsync(List<IFormFile> files)
    {
        var parsed = new List<ParsedQuestions>();
        foreach (var file in files.Where(f => f.Length > 0))
        {
            using var buffer = new MemoryStream();
            await file.CopyToAsync(buffer, Aborted);
            var name = Path.GetFileName(file.FileName);
            parsed.Add(Path.GetExtension(name).ToLowerInvariant() switch
            {
                ".csv" => CsvQuestionReader.Read(buffer.ToArray(), name),
                // Decoded as the admin command reads a file: a byte-order mark is dropped.
                ".json" => JsonQuestionReader.Read(new StreamReader(new MemoryStream(buffer.ToArray()), Encoding.UTF8).ReadToEnd(), name),
                _ => new([], [new ImportProblem(name, 0, "unknown file type; use .json or .csv")]),
            });
        }
        if (parsed.Count == 0)
            Problem = "请选择要导入的文件";
        else
        {
            try
            {
                var summary = await QuestionImporter.ImportAsync(Store, parsed, Aborted);
                Notice = $"已导入 {summary.Questions.Count} 道题（新增 {summary.ChaptersAdded} 章、{summary.SectionsAdded} 节、{summary.ExamPointsAdded} 个考点）。";
            }
            catch (QuestionImportException refused)
            {
                ImportProblems = refused.Problems.Select(p => p.ToString()).ToList();
            }
        }
        await LoadAsync();
        return Page();
    }

    private async Task LoadAsync()
    {
        PageNumber = Math.Max(1, PageNumber);
        if (Subject is { } subject)
            Chapters = await Store.ListChaptersAsync(subject, Aborted);
        if (Chapter is { } chapter)
            Sections = await Store.ListSectionsAsync(chapter, Aborted);
        if (SectionId is { } section)
            Points = await Store.ListExamPointsAsync(section, Aborted);
        (Questions, Total) = await Store.SearchQuestionsAsync(
            new QuestionSearch(Subject, Chapter, SectionId, Point, Query, PageNumber, PageSize), Aborted);
    }

    public string PageLink(int page)
    {
        var query = new Dictionary<string, string?>
        {
            ["subject"] = Subject?.ToString(), ["chapter"] = Chapter?.ToString(), ["section"] = SectionId?.ToString(),
            ["point"] = Point?.ToString(), ["q"] = Query, ["page"] = page.ToString(),
        };
        return QueryHelpers.AddQueryString("/teacher/questions", query.Where(p => !string.IsNullOrEmpty(p.Value)));
    }
}
