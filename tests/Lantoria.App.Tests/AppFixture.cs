using Lantoria.App.Core;
using Lantoria.Engine.Hosting;
using Lantoria.Platform;

namespace Lantoria.App.Tests;

/// <summary>The assembled app on a headless manual clock, with its services in a temp folder.</summary>
public sealed class AppFixture : IDisposable
{
    private readonly TempHome _home;
    private readonly bool _ownsHome;

    public AppFixture(Action<AppServices>? beforeBuild = null, TempHome? home = null, bool withScreens = true)
    {
        _ownsHome = home == null;
        _home = home ?? new TempHome();
        Services = _home.CreateServices();
        beforeBuild?.Invoke(Services);
        Host = new HeadlessHost();
        App = AppRoot.Build(Host.World, Services, withScreens);
        Host.Frames(2);
    }

    public HeadlessHost Host { get; }
    public AppServices Services { get; }
    public TempHome Home => _home;
    public LantoriaApp App { get; }
    public AppState Data => App.State;

    public IEnumerable<string> LogTexts => Services.Log.Recent().Select(l => l.Text);

    public void Dispose()
    {
        Host.Dispose();
        (Services.Log as IDisposable)?.Dispose();
        if (_ownsHome) _home.Dispose();
    }
}
