/*
 * Wraps a NetWorld, the app with its headless host and broker, for the selection tests and logs a
 * student in before a test gets hold of it. Nothing moves by itself: a test taps or calls
 * something, then advances the clock through RunUntil, Idle or the host. Paths are built from the
 * constants, and Mark with PostsAfter counts requests by reading the app's log. Dispose it after
 * use, as it owns the NetWorld.
 */
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Tests.Net;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Selection;

/// <summary>The assembled app on the manual clock against the selection server, logged in as a student.</summary>
public sealed class SelectionApp : IDisposable
{
    public const string Panel = "Screens/PracticePanel/Page/";
    public const string Daily = Panel + "Daily/";
    public const string Free = Panel + "FreePractice/";
    public const string Form = Panel + "Challenge/";
    public const string Sheets = Panel + "Sheets/";
    public const string Challenges = "Screens/Challenges/";
    public const string Chapters = "Screens/ChapterOverview/";
    public const string Wrong = "Screens/WrongQuestions/";
    public const string Favourites = "Screens/Favourites/";

    public SelectionApp(SelectionServer server, string login = SelectionServer.Login)
    {
        Net = new NetWorld(server.BaseAddress);
        Net.Broker.LogIn(login, SelectionServer.Password);
        Net.RunUntil(() => Net.Events.Contains(Endpoints.UserLogin), what: "the login reply");
        Net.RunUntilIdle();
        // Cleared only after the login has settled, so that a test waiting for an event or a
        // notice cannot be satisfied by one from the login.
        Net.Notices.Clear();
        Net.Events.Clear();
    }

    public NetWorld Net { get; }
    public HeadlessHost Host => Net.Host;
    public AppState Data => Net.Data;
    public LantoriaApp App => Net.App;
    public Lantoria.App.Screens.Practice.QuizEngine Engine => App.Quiz ?? throw new InvalidOperationException("no quiz engine");
    public List<string> Notices => Net.Notices;
    public IEnumerable<string> Log => Net.Log;

    public ViewObject View(string path) => Host.Require(path);
    /// <summary>
    /// False both when the path finds nothing and when the view or one of its ancestors is
    /// inactive.
    /// </summary>
    public bool Shown(string path) => Host.World.Root.Find(path) is { ActiveInHierarchy: true };
    public T Get<T>(string path) where T : class => View(path).Get<T>();
    public string Text(string path) => Get<Label>(path).Text;

    public void Tap(string path)
    {
        // Checked before clicking so that a hidden target fails here, with a dump of the views.
        Assert.True(Shown(path), $"{path} is not shown\n{Host.Dump()}");
        Host.Click(path);
    }

    /// <summary>
    /// An unknown shortcut ends in a NullReferenceException.
    /// </summary>
    public void Open(string shortcut) => App.HomeEntries.Find(shortcut)!.Open();

    public void RunUntil(Func<bool> condition, string what, double seconds = 10) => Net.RunUntil(condition, seconds, what);
    public void Idle() => Net.RunUntilIdle();

    /// <summary>Writes a unique line to the log; <see cref="LogAfter"/> gives the lines written since.</summary>
    public string Mark()
    {
        // The GUID keeps marks apart, so several can be used in one test.
        var mark = "test-mark-" + Guid.NewGuid().ToString("N");
        App.Log.Debug(mark);
        return mark;
    }

    /// <summary>
    /// Matches the whole line and leaves out the mark itself; a mark that is not in the log gives
    /// an empty list, and so a count of 0 posts.
    /// </summary>
    public List<string> LogAfter(string mark) => Log.SkipWhile(l => l != mark).Skip(1).ToList();

    /// <summary>How many requests to the path were posted since the mark (each post logs its full URL).</summary>
    public int PostsAfter(string mark, string path) => LogAfter(mark).Count(l => l == App.ServerAddress + path);

    public void Dispose() => Net.Dispose();
}
