using Lantoria.ExamServer.Features.Media;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Rehearsals;

/// <summary>Plays a rehearsal's recordings and stores the teacher's rubric scores and comment.</summary>
public sealed class ReviewModel(ConsoleServices services) : ConsolePageModel(services)
{
    public RehearsalRecordRow? Rehearsal { get; private set; }
    public RehearsalScores Scores { get; private set; } = new(0, 0, 0, 0, 0, 0);
    public string Comment { get; private set; } = "";

    public async Task<IActionResult> OnGetAsync(string kind, int id)
    {
        if (!await LoadAsync(kind, id))
            return NotFound();
        Scores = Rehearsal!.Scores;
        Comment = Rehearsal.Comment;
        return Page();
    }

    public async Task<IActionResult> OnPostAsync(string kind, int id, int courtesy, int language, int commentary, int serviceRules,
        int adaptability, int knowledge, string? comment)
    {
        if (!await LoadAsync(kind, id))
            return NotFound();
        Scores = new RehearsalScores(courtesy, language, commentary, serviceRules, adaptability, knowledge);
        Comment = comment ?? "";
        if (!ModelState.IsValid)
            Problem = "每一项都要填写整数分数";
        else if (Scores.Problem() is { } problem)
            Problem = problem;
        else
        {
            await Store.SaveRehearsalReviewAsync(kind, id, TeacherId, Scores, Comment, Aborted);
            await LoadAsync(kind, id);
            Notice = $"点评已保存，总分 {Scores.Total} 分。学生在 App 的“现场练习记录”里可以看到。";
        }
        return Page();
    }

    /// <summary>The console's own address of a recording (served with the console cookie), or null.</summary>
    public string? RecordingUrl(string serverPath) =>
        RecordingUploads.StoredNameOf(serverPath) is { } name ? $"{ConsoleSetup.PathBase}/recordings/{name}" : null;

    private async Task<bool> LoadAsync(string kind, int id)
    {
        Rehearsal = kind is RehearsalKinds.Timed or RehearsalKinds.Free ? await Store.GetRehearsalRecordAsync(kind, id, Aborted) : null;
        return Rehearsal is not null && await Store.TeachesStudentAsync(TeacherId, Rehearsal.StudentId, Aborted);
    }
}
