using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Questions;

/// <summary>Edits a question's text, options, key and explanations under the import's rules.</summary>
public sealed class EditQuestionModel(ConsoleServices services) : ConsolePageModel(services)
{
    [BindProperty(SupportsGet = true, Name = "id")] public int Id { get; set; }

    public QuestionRow? Question { get; private set; }
    public string QuestionText { get; private set; } = "";
    public IReadOnlyList<string> Options { get; private set; } = [];
    public string Answer { get; private set; } = "";
    public string Explanation1 { get; private set; } = "";
    public string Explanation2 { get; private set; } = "";

    public async Task<IActionResult> OnGetAsync()
    {
        if (!await LoadAsync())
            return NotFound();
        Fill(Question!);
        return Page();
    }

    public async Task<IActionResult> OnPostAsync(string? content, List<string?> options, string? answer, string? explanation1, string? explanation2)
    {
        if (!await LoadAsync())
            return NotFound();
        var edit = new QuestionEdit(content ?? "", options.Select(o => o ?? "").ToList(), answer ?? "", explanation1 ?? "", explanation2 ?? "");
        Problem = await Store.UpdateQuestionAsync(Id, edit, Aborted);
        if (Problem is null)
        {
            await LoadAsync();
            Fill(Question!);
            Notice = "已保存。";
        }
        else
        {
            QuestionText = edit.Content;
            Options = edit.Options;
            Answer = edit.Answer;
            Explanation1 = edit.Explanation1;
            Explanation2 = edit.Explanation2;
        }
        return Page();
    }

    private async Task<bool> LoadAsync()
    {
        Question = await Store.GetQuestionAsync(Id, Aborted);
        return Question is { IsDeleted: 0 };
    }

    private void Fill(QuestionRow q)
    {
        QuestionText = q.Content;
        Options = new[] { q.OptionA, q.OptionB, q.OptionC, q.OptionD, q.OptionE, q.OptionF }.ToList();
        Answer = q.Answer;
        Explanation1 = q.Explanation1;
        Explanation2 = q.Explanation2;
    }
}
