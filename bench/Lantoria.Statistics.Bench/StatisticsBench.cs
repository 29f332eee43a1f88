using System.Diagnostics;
using Lantoria.App;
using Lantoria.Contract;
using Lantoria.Desktop;
using Lantoria.Engine.Scene;

namespace Lantoria.Statistics.Bench;

/// <summary>
/// Runs inside the window, one step per presented frame: logs in, then opens the statistics page again and again,
/// timing from the open to the first presented frame showing the page and to the first showing the figures.
/// </summary>
public sealed class StatisticsBench
{
    private readonly SceneWorld _world;
    private readonly LantoriaGame _game;
    private readonly string _login, _password;
    private readonly int _opens;
    private readonly string? _shot;
    private readonly IEnumerator<int> _script;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _presentedAt;

    public StatisticsBench(LantoriaGame game, SceneWorld world, string login, string password, int opens, string? shot)
    {
        (_game, _world, _login, _password, _opens, _shot) = (game, world, login, password, opens, shot);
        _script = Script();
        game.FramePresented += OnPresented;
    }

    public List<double> Opens { get; } = new();
    public List<double> PageFrames { get; } = new();
    public int Scores { get; private set; }
    public string? Failure { get; private set; }

    private void OnPresented(LantoriaGame game)
    {
        _presentedAt = _clock.Elapsed.TotalMilliseconds;
        bool more;
        try { more = _script.MoveNext(); }
        catch (Exception e) { Failure = e.Message; more = false; }
        if (!more) game.RequestExit(Failure == null ? 0 : 1);
    }

    private LantoriaApp App => LantoriaApp.Of(_world);

    private IEnumerable<int> Until(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = _clock.Elapsed.TotalSeconds + seconds;
        while (!condition())
        {
            if (_clock.Elapsed.TotalSeconds > deadline) throw new TimeoutException("timed out waiting for " + what);
            yield return 0;
        }
    }

    private IEnumerator<int> Script()
    {
        for (int i = 0; i < 20; i++) yield return 0;
        bool loggedIn = false;
        App.Broker.ReplyHandled += path => { if (path == Endpoints.UserLogin) loggedIn = true; };
        App.Broker.LogIn(_login, _password);
        foreach (var f in Until(() => loggedIn, "the login")) yield return f;
        for (int i = 0; i < 60; i++) yield return 0;

        var plan = App.StudyPlan ?? throw new InvalidOperationException("no study-plan screens");
        var page = plan.Statistics!;
        for (int run = 0; run < _opens; run++)
        {
            var shownBefore = page.Figures;
            double opened = _clock.Elapsed.TotalMilliseconds;
            plan.OpenStatistics();
            yield return 0;
            PageFrames.Add(_presentedAt - opened);
            foreach (var f in Until(() => page.Figures != shownBefore && page.Figures != null, "the figures")) yield return f;
            // The frame after the one whose update took the reply is the first that shows it.
            yield return 0;
            Opens.Add(_presentedAt - opened);
            Scores = page.Figures!.MockScores.Count;
            if (run == _opens - 1 && _shot != null)
            {
                _game.SaveScreenshot(_shot);
                // And the lower half, scrolled with the keyboard.
                _world.Input.PressKey(Lantoria.Engine.Input.Key.End);
                yield return 0;
                _world.Input.ReleaseKey(Lantoria.Engine.Input.Key.End);
                for (int i = 0; i < 5; i++) yield return 0;
                _game.SaveScreenshot(Path.ChangeExtension(_shot, null) + "-end.png");
            }
            for (int i = 0; i < 5; i++) yield return 0;
            plan.CloseStatistics();
            for (int i = 0; i < 5; i++) yield return 0;
        }
    }
}
