using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.TeacherConsole.Pages.Papers;

public sealed class PapersModel(ConsoleServices services) : ConsolePageModel(services)
{
    public IReadOnlyList<TeacherPaperRow> Papers { get; private set; } = [];

    [Microsoft.AspNetCore.Mvc.BindProperty(SupportsGet = true, Name = "created")]
    public int? Created { get; set; }

    public async Task OnGetAsync() => Papers = await Store.ListTeacherPapersOfAsync(TeacherId, Aborted);
}
