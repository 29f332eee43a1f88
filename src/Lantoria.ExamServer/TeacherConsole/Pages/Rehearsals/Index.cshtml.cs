using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Rehearsals;

/// <summary>Timed and free rehearsals of the teacher's students, those awaiting a review first.</summary>
public sealed class RehearsalsModel(ConsoleServices services) : ConsolePageModel(services)
{
    [BindProperty(SupportsGet = true, Name = "student")] public int? StudentId { get; set; }

    public IReadOnlyList<ClassStudentRow> Students { get; private set; } = [];
    public IReadOnlyList<RehearsalRecordRow> Rehearsals { get; private set; } = [];

    public async Task OnGetAsync()
    {
        Students = await Store.ListClassStudentsAsync(TeacherId, Aborted);
        var all = await Store.ListClassRehearsalsAsync(TeacherId, Aborted);
        Rehearsals = StudentId is { } id ? all.Where(r => r.StudentId == id).ToList() : all;
    }
}
