using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Tests.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Practice;

/// <summary>Stands in for a starting screen of another area (free practice, exam hall): it only brings the quiz forward.</summary>
public sealed class TestStarter : Component, IQuizStarter
{
    public int Calls;

    public void ShowQuiz()
    {
        Calls++;
        PracticeLinks.ShowQuiz(LantoriaApp.Of(World).Quiz);
    }
}

/// <summary>The assembled app on the manual clock against the practice server, logged in as a student.</summary>
public sealed class PracticeApp : IDisposable
{
    /// <param name="through">Another address to reach the server by (a proxy in front of it).</param>
    /// <param name="home">A user folder shared with other apps of the test (one machine, several students).</param>
    public PracticeApp(PracticeServer server, string login = PracticeServer.Login, string? through = null, TempHome? home = null)
    {
        Server = server;
        Net = new NetWorld(through ?? server.BaseAddress, home: home);
        Net.Broker.LogIn(login, PracticeServer.Password);
        Net.RunUntil(() => Net.Events.Contains(Endpoints.UserLogin), what: "the login reply");
        Net.RunUntilIdle();
        Engine.QuestionShown += () => Shown++;
        Net.Notices.Clear();
        Net.Events.Clear();
    }

    public PracticeServer Server { get; }
    public NetWorld Net { get; }
    public LantoriaApp App => Net.App;
    public Lantoria.Engine.Hosting.HeadlessHost Host => Net.Host;
    public QuizEngine Engine => App.Quiz ?? throw new InvalidOperationException("no quiz engine");
    public SavedProgressStore Progress => App.SavedProgress ?? throw new InvalidOperationException("no progress store");
    public ScoreSummary Summary => Engine.Page.SummaryPanel!.GetComponent<ScoreSummary>()!;
    public int Shown { get; private set; }

    public string Topic => Engine.Page.Card!.Topic!.Text;
    public string Progress_ => Engine.Page.Card!.Progress!.Text;
    public bool QuizShown => Engine.View.ActiveInHierarchy;
    public bool SummaryShown => Engine.Page.SummaryPanel!.ActiveInHierarchy;
    public bool DialogShown => Engine.Page.HandInDialog!.View.ActiveInHierarchy;

    public void RunUntil(Func<bool> condition, string what, double seconds = 10) => Net.RunUntil(condition, seconds, what);

    /// <summary>Waits until question n is on the card (fetched and shown) and every request has finished.</summary>
    public void WaitForQuestion(int n)
    {
        RunUntil(() => Topic.StartsWith(n + "、", StringComparison.Ordinal) && Engine.CurrentNumber == n.ToString(), $"question {n}");
        Net.RunUntilIdle();
    }

    /// <summary>Starts a paper in a mode whose starting screen belongs to another area, through a test starter.</summary>
    public TestStarter StartThrough(QuizEngine.QuizMode mode, Func<string, Action<string>, Action?, FormRequest?> askIds, string id, string? title = null)
    {
        var starter = RegisterStarter(mode);
        Engine.LoadPaper(mode, id, ids => askIds(id, ids, null), mode == QuizEngine.QuizMode.ChapterPractice ? Progress.PaperIdsArrived : null);
        if (title != null) Engine.SetTitle(title);
        return starter;
    }

    public TestStarter RegisterStarter(QuizEngine.QuizMode mode)
    {
        var starter = Host.World.CreateView("TestStarter" + mode).AddComponent(new TestStarter());
        App.QuizStarters.Register(mode, starter);
        Engine.CurrentMode = mode;
        return starter;
    }

    /// <summary>Chapter practice of a chapter, as the free-practice screen starts it (progress checked first).</summary>
    public void StartChapter(int chapterId, AppState.AnswerMode mode = AppState.AnswerMode.答题模式)
    {
        Net.Data.CurrentAnswerMode = mode;
        StartThrough(QuizEngine.QuizMode.ChapterPractice, Net.Broker.LoadChapterPracticeIds, chapterId.ToString());
        WaitForQuestion(1);
    }

    /// <summary>Taps the option buttons of the letters, one after another, with the pointer.</summary>
    public void Tap(string letters)
    {
        foreach (var letter in letters)
        {
            Host.Click(Engine.Page.Options!.FindChild(letter.ToString())!);
        }
    }

    /// <summary>Answers the current question with the key's letters (with the keyboard).</summary>
    public void AnswerWith(string key)
    {
        foreach (var letter in key.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Host.PressKey(Enum.Parse<Lantoria.Engine.Input.Key>(letter));
    }

    public AnswerCell Cell(int number) => Engine.Sheet.Cells[number - 1];

    public string Label(ViewObject view) => view.GetComponent<Label>()!.Text;

    public void Dispose() => Net.Dispose();
}
