using System.Globalization;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Results;

/// <summary>Facility and discrimination of every question of a paper of the teacher's class.</summary>
public sealed class PaperResultsModel(ConsoleServices services) : ConsolePageModel(services)
{
    public ClassPaperRow? Paper { get; private set; }
    public IReadOnlyList<QuestionAnalysis> Analysis { get; private set; } = [];
    public int StudentCount { get; private set; }

    public async Task<IActionResult> OnGetAsync(int id) => await LoadAsync(id) ? Page() : NotFound();

    public async Task<IActionResult> OnGetCsvAsync(int id)
    {
        if (!await LoadAsync(id))
            return NotFound();
        return CsvDownload.Create($"题目分析-{id}.csv",
            ["序号", "题号", "题型", "题干", "答案", "作答人数", "答对人数", "难度（答对率）", "区分度", "提示"],
            Analysis.Select(a => (IReadOnlyList<string>)
            [
                a.Position.ToString(CultureInfo.InvariantCulture), a.Question.Id.ToString(CultureInfo.InvariantCulture),
                ConsoleFormat.QuestionType(a.Question.Type), a.Question.Content, a.Question.Answer,
                a.Answered.ToString(CultureInfo.InvariantCulture), a.Correct.ToString(CultureInfo.InvariantCulture),
                a.Facility?.ToString("0.00", CultureInfo.InvariantCulture) ?? "",
                a.Discrimination?.ToString("0.00", CultureInfo.InvariantCulture) ?? "", a.Verdict ?? "",
            ]));
    }

    private async Task<bool> LoadAsync(int id)
    {
        var classId = await Store.FindTeacherClassOfPaperAsync(TeacherId, id, Aborted);
        Paper = (await Store.ListClassPapersAsync(TeacherId, Aborted)).FirstOrDefault(p => p.Id == id);
        if (classId is null || Paper is null)
            return false;
        var answers = await Store.ListAttemptAnswersAsync(id, classId.Value, Aborted);
        Analysis = ItemAnalysis.Analyse(await Store.ListPaperQuestionRowsAsync(id, Aborted), answers);
        StudentCount = ItemAnalysis.StudentCount(answers);
        return true;
    }
}
