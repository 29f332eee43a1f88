using Lantoria.App.Core;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.Platform;

namespace Lantoria.App.Tests.Account;

/// <summary>
/// The assembled app on the manual clock, pointed at a server, with its notices recorded and helpers to tap,
/// type and wait by view path.
/// </summary>
public sealed class AccountApp : IDisposable
{
    private readonly AppFixture _app;

    public const string Login = "Screens/Login/";
    public const string Form = Login + "Form/";
    public const string Register = "Screens/Register/";
    public const string RegisterCard = Register + "Card/";
    public const string Home = "Screens/Home/";
    public const string Mine = Home + "Mine/";

    public AccountApp(string serverBase, TempHome? home = null, Action<AppServices>? settings = null)
    {
        _app = new AppFixture(services =>
        {
            services.Settings.SetString(SettingsKeys.Server, serverBase);
            settings?.Invoke(services);
        }, home);
        Host.World.Bus.Subscribe(nameof(NoticeKind.ErrorMessage), m => Notices.Add(m.Data as string ?? ""));
        App.Broker.ReplyHandled += p => Events.Add(p);
    }

    /// <summary>The broker's change events, in order.</summary>
    public List<string> Events { get; } = new();

    public int EventCount(string path) => Events.Count(e => e == path);

    /// <summary>Runs an action and waits until the broker has reported the path once more.</summary>
    public void AndWaitFor(string path, Action action)
    {
        int before = EventCount(path);
        action();
        RunUntil(() => EventCount(path) > before, "the reply to " + path);
        Host.Frames(1);
    }

    public HeadlessHost Host => _app.Host;
    public SceneWorld World => Host.World;
    public AppServices Services => _app.Services;
    public AppState Data => _app.Data;
    public LantoriaApp App => _app.App;
    public List<string> Notices { get; } = new();
    public IEnumerable<string> Log => _app.LogTexts;

    public ViewObject View(string path) => Host.Require(path);
    public bool Shown(string path) => World.Root.Find(path) is { ActiveInHierarchy: true };
    public T Get<T>(string path) where T : class => View(path).Get<T>();
    public string Text(string path) => Get<Label>(path).Text;
    public string InputText(string path) => Get<InputField>(path).Text;

    public void Tap(string path)
    {
        Assert.True(Shown(path), $"{path} is not shown\n{Host.Dump()}");
        Host.Click(path);
    }

    /// <summary>Taps the input, selects what it holds and types the text over it.</summary>
    public void Type(string path, string text)
    {
        Tap(path);
        Get<InputField>(path).SelectAll();
        if (text.Length == 0) Get<InputField>(path).DeleteBackward();
        else Host.Type(text);
    }

    public void RunUntil(Func<bool> condition, string what, double seconds = 10)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
            Assert.Fail($"timed out waiting for {what}\nnotices: {string.Join(" | ", Notices)}\n{string.Join("\n", Log.TakeLast(15))}");
    }

    public void WaitForNotice(string text, double seconds = 10) => RunUntil(() => Notices.Contains(text), "the notice " + text, seconds);

    /// <summary>Agrees to the privacy policy and the user agreement.</summary>
    public void Agree()
    {
        if (Shown(Login + "ConsentDialog/Panel")) Tap(Login + "ConsentDialog/Panel/Card/Consent");
        if (!Get<Toggle>(Form + "Agreement").Value) Tap(Form + "Agreement");
    }

    /// <summary>Logs in through the login screen and waits for the home screen.</summary>
    public void LogIn(string account, string password)
    {
        Agree();
        Type(Form + "Account", account);
        Type(Form + "Password", password);
        Tap(Form + "LoginButton");
        RunUntil(() => Shown("Screens/Home"), "the home screen");
        Host.Frames(2);
    }

    public void Dispose() => _app.Dispose();
}
