using Lantoria.Contract;
using Lantoria.App;
using System.Diagnostics;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.Desktop;
using Lantoria.Engine.Scene;

namespace Lantoria.Practice.Bench;

/// <summary>
/// Runs inside the window, one step per presented frame: logs in, then times (1) from the arrival of a paper's
/// id lists to the first presented frame that shows question 1, and (2) from a tap on "next" (the release of the
/// pointer) to the first presented frame that shows the next question.
/// </summary>
public sealed class QuizBench
{
    private readonly LantoriaGame _game;
    private readonly SceneWorld _world;
    private readonly string _login, _password, _paperId;
    private readonly int _loads, _taps;
    private readonly IEnumerator<int> _script;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _presentedAt;

    public QuizBench(LantoriaGame game, SceneWorld world, string login, string password, string paperId, int loads, int taps)
    {
        (_game, _world, _login, _password, _paperId, _loads, _taps) = (game, world, login, password, paperId, loads, taps);
        _script = Script();
        game.FramePresented += OnPresented;
    }

    public List<double> FirstQuestion { get; } = new();
    public List<double> NextQuestion { get; } = new();
    public int Questions { get; private set; }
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
    private QuizEngine Engine => App.Quiz ?? throw new InvalidOperationException("no quiz engine");
    private string Topic => Engine.Page.Card?.Topic?.Text ?? "";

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
        var broker = App.Broker;
        bool loggedIn = false;
        broker.ReplyHandled += path => { if (path == Endpoints.UserLogin) loggedIn = true; };
        broker.LogIn(_login, _password);
        foreach (var f in Until(() => loggedIn, "the login")) yield return f;
        for (int i = 0; i < 30; i++) yield return 0;

        for (int run = 0; run < _loads; run++)
        {
            double arrived = -1;
            App.Broker.LoadMockExamQuestionIds(_paperId, ids =>
            {
                // Timed from the moment the reply is handed over, just before the engine takes it.
                arrived = _clock.Elapsed.TotalMilliseconds;
                Engine.Questions.ReadPaperIds(ids);
            });
            Engine.PaperId = _paperId;
            Engine.CurrentMode = QuizEngine.QuizMode.MockExamList;
            foreach (var f in Until(() => arrived >= 0 && Topic.StartsWith("1、", StringComparison.Ordinal) && Engine.CurrentNumber == "1", "question 1")) yield return f;
            FirstQuestion.Add(_presentedAt - arrived);
            Questions = Engine.Sheet.CellCount;
            for (int i = 0; i < 10; i++) yield return 0;

            if (run == _loads - 1)
            {
                var next = Engine.Page.NextButton!.View;
                var at = new Vector2(next.WorldPosition.X, next.WorldPosition.Y);
                for (int n = 2; n <= Math.Min(_taps + 1, Engine.Sheet.CellCount); n++)
                {
                    _world.Input.PointerMove(at);
                    _world.Input.PointerDown(at);
                    yield return 0;
                    _world.Input.PointerUp(at);
                    double tapped = _clock.Elapsed.TotalMilliseconds;
                    var expected = n + "、";
                    foreach (var f in Until(() => Topic.StartsWith(expected, StringComparison.Ordinal), "question " + n)) yield return f;
                    NextQuestion.Add(_presentedAt - tapped);
                    yield return 0;
                }
            }
            Engine.LeaveQuiz();
            for (int i = 0; i < 10; i++) yield return 0;
        }
    }
}
