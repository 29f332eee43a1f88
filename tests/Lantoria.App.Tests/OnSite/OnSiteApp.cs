using Lantoria.App.Core;
using Lantoria.App.Screens.OnSite;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.OnSite;

/// <summary>
/// The assembled app on the manual clock with the test recorder, every on-site countdown set to a second or two,
/// logged in to the given server (or to none).
/// </summary>
public sealed class OnSiteApp : IDisposable
{
    private readonly AppFixture _app;

    public OnSiteApp(string serverBase, string? login = null, string? password = null, TempHome? home = null)
    {
        _app = new AppFixture(services =>
        {
            services.Settings.SetString(SettingsKeys.Server, serverBase);
            services.Settings.SetInt(SettingsKeys.OnSitePreparationSeconds, 1);
            services.Settings.SetInt(SettingsKeys.OnSiteAnswerSeconds, 4);
            services.Settings.SetInt(SettingsKeys.OnSiteDeviceTestSeconds, 3);
            services.Settings.SetInt(SettingsKeys.OnSiteDeviceTestEndSeconds, 1);
            services.Settings.SetInt(SettingsKeys.OnSiteDrawSeconds, 2);
        }, home);
        Recorder = new TestRecorder(Host.World);
        App.OnSite = new OnSiteDevices(Recorder, null, null, null, null);
        // The screens' own notices; requests to a server that is not there (the logic tests) fail in the background.
        Host.World.Bus.Subscribe(nameof(NoticeKind.ErrorMessage), m =>
        {
            if (m.Data is string text && !text.StartsWith(Lantoria.App.Net.RequestBroker.StartFailedNotice, StringComparison.Ordinal)) Notices.Add(text);
        });
        if (login != null)
        {
            App.Broker.LogIn(login, password!);
            RunUntil(() => App.State.Account.Student_ID != -1, "the login");
            RunUntilIdle();
        }
        Notices.Clear();
    }

    public HeadlessHost Host => _app.Host;
    public LantoriaApp App => _app.App;
    public AppServices Services => _app.Services;
    public TestRecorder Recorder { get; }
    public List<string> Notices { get; } = new();
    public OnSiteScreens Screens => App.OnSiteScreens!;
    public UploadQueue Uploads => App.Uploads!;
    public IEnumerable<string> Log => _app.LogTexts;

    public void RunUntil(Func<bool> condition, string what, double seconds = 45)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
            Assert.Fail($"timed out waiting for {what}\n{string.Join("\n", Log.TakeLast(25))}");
    }

    public void RunUntilIdle() =>
        RunUntil(() => Host.World.Root.Children.All(c => c.Name != Lantoria.App.Net.RequestWorker.ObjectName || c.IsDestroyed), "all requests to finish");

    public static bool Enabled(Button? button) => button is { TouchArea: true };

    public void Dispose() => _app.Dispose();
}
