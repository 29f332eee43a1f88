using Lantoria.App;
using Lantoria.Platform;

namespace Lantoria.App.Tests;

/// <summary>A throw-away LANTORIA_HOME-style folder with the real platform services rooted in it.</summary>
public sealed class TempHome : IDisposable
{
    public TempHome()
    {
        Dir = Path.Combine(Path.GetTempPath(), "lantoria-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Paths = PlatformPaths.UnderHome(Dir);
    }

    public string Dir { get; }
    public PlatformPaths Paths { get; }

    public AppServices CreateServices() => AppServices.Create(Paths, echoLogToConsole: false);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
