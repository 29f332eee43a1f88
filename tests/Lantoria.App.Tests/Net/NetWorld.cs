using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Messaging;
using Lantoria.Platform;

namespace Lantoria.App.Tests.Net;

/// <summary>
/// The assembled app on the manual clock, pointed at a given server, with the broker present and every notice,
/// progress notice and broker event recorded.
/// </summary>
public sealed class NetWorld : IDisposable
{
    private readonly AppFixture _app;

    /// <summary>The request layer alone (app state, broker, pop-up): only the test's own requests are made.</summary>
    public static NetWorld RequestOnly(string serverBase, Action<AppServices>? settings = null) =>
        new(serverBase, settings, withScreens: false);

    public NetWorld(string serverBase, Action<AppServices>? settings = null, bool withScreens = true, TempHome? home = null)
    {
        _app = new AppFixture(services =>
        {
            services.Settings.SetString(SettingsKeys.Server, serverBase);
            settings?.Invoke(services);
        }, home, withScreens: withScreens);
        Broker = App.Broker;
        Host.World.Bus.Subscribe(nameof(NoticeKind.ErrorMessage), m => Notices.Add((string)m.Data!));
        Host.World.Bus.Subscribe(nameof(NoticeKind.OnUploadProgress), m => Progress.Add((float)m.Data!));
        Broker.ReplyHandled += p => Events.Add(p);
        Host.Frames(1);
    }

    public HeadlessHost Host => _app.Host;
    public AppServices Services => _app.Services;
    public AppState Data => _app.Data;
    public LantoriaApp App => _app.App;
    public RequestBroker Broker { get; }

    public List<string> Notices { get; } = new();
    public List<float> Progress { get; } = new();
    public List<string> Events { get; } = new();

    public IEnumerable<string> Log => _app.LogTexts;
    public IEnumerable<string> ErrorLog => Services.Log.Recent().Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Live "RequestWorker" objects under the root.</summary>
    public int Workers => Host.World.Root.Children.Count(c => c.Name == RequestWorker.ObjectName && !c.IsDestroyed);

    /// <summary>Runs frames until the condition holds; fails the test after the real-time limit.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10, string? what = null)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
            Assert.Fail($"timed out waiting for {what ?? "the condition"}\n{string.Join("\n", Log.TakeLast(20))}");
    }

    /// <summary>Runs frames until every request worker has finished and removed itself.</summary>
    public void RunUntilIdle(double seconds = 10) => RunUntil(() => Workers == 0, seconds, "all requests to finish");

    public void Dispose() => _app.Dispose();
}
