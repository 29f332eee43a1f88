using System.Globalization;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Papers;

/// <summary>A teacher paper from chosen chapters and counts or from hand-picked questions, for one class.</summary>
public sealed class NewPaperModel(ConsoleServices services) : ConsolePageModel(services)
{
    public IReadOnlyList<NamedRow> Classes { get; private set; } = [];
    public IReadOnlyList<ChapterCountRow> Chapters { get; private set; } = [];

    public string Name { get; private set; } = "";
    public string TypeText { get; private set; } = "";
    public int ClassId { get; private set; }
    public int TimeLimit { get; private set; } = 30;
    public string OpensOn { get; private set; } = "";
    public string ClosesOn { get; private set; } = "";
    public string QuestionIds { get; private set; } = "";
    private Dictionary<int, int> _counts = [];

    public int? CountFor(int chapterId) => _counts.TryGetValue(chapterId, out var count) && count > 0 ? count : null;

    public async Task OnGetAsync(int[]? pick)
    {
        QuestionIds = string.Join(",", pick ?? []);
        await LoadAsync();
    }

    public async Task<IActionResult> OnPostAsync(string? name, string? typeText, int classId, int timeLimit, string? opensOn, string? closesOn,
        int[]? chapterIds, string?[]? chapterCounts, string? questionIds)
    {
        (Name, TypeText, ClassId, TimeLimit, OpensOn, ClosesOn, QuestionIds) =
            (name ?? "", typeText ?? "", classId, timeLimit, opensOn ?? "", closesOn ?? "", questionIds ?? "");
        chapterIds ??= [];
        chapterCounts ??= [];
        _counts = chapterIds.Zip(chapterCounts)
            .Select(p => (p.First, Count: int.TryParse(p.Second, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0))
            .Where(p => p.Count > 0)
            .GroupBy(p => p.First)
            .ToDictionary(g => g.Key, g => g.Sum(p => p.Count));
        try
        {
            var ids = ParseIds(QuestionIds);
            var paperId = await Store.CreateTeacherPaperAsync(new TeacherPaperRequest(
                TeacherId, ClassId, Name, TypeText, TimeLimit, OpensOn, ClosesOn,
                _counts.Select(p => (p.Key, p.Value)).ToList(), ids), Aborted);
            return LocalRedirect($"/teacher/papers?created={paperId}");
        }
        catch (ArgumentException refused)
        {
            Problem = refused.Message;
        }
        await LoadAsync();
        return Page();
    }

    private static List<int> ParseIds(string text)
    {
        var ids = new List<int>();
        foreach (var piece in text.Split([',', '，', ' ', '、'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (!int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw new ArgumentException($"“{piece}”不是题号");
            ids.Add(id);
        }
        return ids;
    }

    private async Task LoadAsync()
    {
        Classes = await Store.ListTeacherClassesAsync(TeacherId, Aborted);
        Chapters = (await Store.ListChaptersWithCountsAsync(Aborted)).Where(c => c.QuestionCount > 0).ToList();
        if (ClassId == 0 && Classes.Count > 0)
            ClassId = Classes[0].Id;
    }
}
