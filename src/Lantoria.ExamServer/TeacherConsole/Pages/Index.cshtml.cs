using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Lantoria.ExamServer.TeacherConsole.Pages;

public sealed class IndexModel : PageModel
{
    public IActionResult OnGet() => LocalRedirect(ConsoleSetup.PathBase + "/class");
}
