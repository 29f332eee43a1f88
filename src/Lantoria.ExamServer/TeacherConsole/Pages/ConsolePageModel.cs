using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Lantoria.ExamServer.TeacherConsole.Pages;

/// <summary>A console page of the signed-in teacher; every read and change goes through the server's store.</summary>
public abstract class ConsolePageModel : PageModel
{
    private protected ConsolePageModel(ConsoleServices services) => Services = services.Server;

    private protected ServerServices Services { get; }

    public ExamStore Store => Services.Store;

    public int TeacherId => ConsoleSetup.TeacherId(User);

    public CancellationToken Aborted => HttpContext.RequestAborted;

    /// <summary>A one-off notice shown at the top of the page.</summary>
    public string? Notice { get; set; }

    public string? Problem { get; set; }
}
