using System.Text.Json;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Results;

/// <summary>One student: scores over time, the wrong-question record by chapter and type, the mock exams taken.</summary>
public sealed class StudentResultsModel(ConsoleServices services) : ConsolePageModel(services)
{
    private static readonly QuestionType[] TypeOrder = [QuestionType.TrueFalse, QuestionType.SingleChoice, QuestionType.MultipleChoice];

    public ClassStudentRow? Student { get; private set; }
    public IReadOnlyList<StudentScoreRow> Scores { get; private set; } = [];
    public IReadOnlyList<WrongByChapterRow> Wrong { get; private set; } = [];

    public async Task<IActionResult> OnGetAsync(int id)
    {
        Student = (await Store.ListClassStudentsAsync(TeacherId, Aborted)).FirstOrDefault(s => s.Id == id);
        if (Student is null)
            return NotFound();
        Scores = await Store.ListStudentScoresAsync(id, Aborted);
        Wrong = await Store.ListWrongQuestionsByChapterAsync(id, Aborted);
        return Page();
    }

    public string ScoreChartJson => JsonSerializer.Serialize(new
    {
        points = Scores.Select(s => new
        {
            time = ConsoleFormat.Time(s.CreatedAt),
            paper = s.PaperName.Length > 0 ? s.PaperName : $"章节练习 {s.PaperRef}",
            score = s.Score,
            total = s.QuestionCount,
        }),
    });

    public string WrongChartJson
    {
        get
        {
            var chapters = Wrong.Select(w => $"{ConsoleFormat.Subject(w.SubjectId)} · {w.ChapterName}").Distinct().ToList();
            var cells = Wrong.Select(w => new[]
            {
                Array.IndexOf(TypeOrder, (QuestionType)w.Type),
                chapters.IndexOf($"{ConsoleFormat.Subject(w.SubjectId)} · {w.ChapterName}"),
                w.Times,
            });
            return JsonSerializer.Serialize(new { x = TypeOrder.Select(t => ConsoleFormat.QuestionType((int)t)), y = chapters, cells });
        }
    }
}
