using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Results;

public sealed class ResultsModel(ConsoleServices services) : ConsolePageModel(services)
{
    public IReadOnlyList<ClassStudentRow> Students { get; private set; } = [];
    public IReadOnlyList<ClassPaperRow> Papers { get; private set; } = [];
    public IReadOnlyList<ClassWrongRow> Wrong { get; private set; } = [];

    public async Task OnGetAsync()
    {
        Students = await Store.ListClassStudentsAsync(TeacherId, Aborted);
        Papers = await Store.ListClassPapersAsync(TeacherId, Aborted);
        Wrong = await Store.ListClassWrongByChapterAsync(TeacherId, Aborted);
    }

    /// <summary>Students across, chapters down: where the class goes wrong.</summary>
    public string WrongChartJson
    {
        get
        {
            var students = Wrong.Select(w => (w.StudentId, w.StudentName)).Distinct().OrderBy(s => s.StudentId).ToList();
            var chapters = Wrong.Select(w => $"{ConsoleFormat.Subject(w.SubjectId)} · {w.ChapterName}").Distinct().ToList();
            var cells = Wrong.Select(w => new[]
            {
                students.FindIndex(s => s.StudentId == w.StudentId), chapters.IndexOf($"{ConsoleFormat.Subject(w.SubjectId)} · {w.ChapterName}"), w.Times,
            });
            return System.Text.Json.JsonSerializer.Serialize(new { x = students.Select(s => s.StudentName), y = chapters, cells });
        }
    }

    /// <summary>Every score of the teacher's students, oldest first.</summary>
    public async Task<IActionResult> OnGetCsvAsync()
    {
        var rows = new List<IReadOnlyList<string>>();
        foreach (var student in await Store.ListClassStudentsAsync(TeacherId, Aborted))
        {
            foreach (var score in await Store.ListStudentScoresAsync(student.Id, Aborted))
            {
                rows.Add([student.ClassName, student.Name, student.LoginName, ConsoleFormat.PaperKind(score.PaperKind),
                    score.PaperName.Length > 0 ? score.PaperName : score.PaperRef.ToString(), score.Score.ToString(),
                    score.QuestionCount > 0 ? score.QuestionCount.ToString() : "", ConsoleFormat.Time(score.CreatedAt)]);
            }
        }
        return CsvDownload.Create("成绩.csv", ["班级", "姓名", "账号", "类别", "试卷", "答对题数", "总题数", "交卷时间"], rows);
    }
}
