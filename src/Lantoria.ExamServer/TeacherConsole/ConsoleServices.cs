using Lantoria.ExamServer.Hosting;

namespace Lantoria.ExamServer.TeacherConsole;

/// <summary>The running server's shared services as the console pages receive them.</summary>
public sealed class ConsoleServices
{
    internal ConsoleServices(ServerServices server) => Server = server;

    internal ServerServices Server { get; }
}
