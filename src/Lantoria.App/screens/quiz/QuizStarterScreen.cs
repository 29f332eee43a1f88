using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// A screen that starts quizzes of one mode: it registers as that mode's starting screen when it is created and
/// again whenever it starts a paper (so a quiz returns to the screen that started it), brings the quiz forward
/// once the paper's id lists have arrived, and takes the student back when the quiz is left.
/// </summary>
public abstract class QuizStarterScreen : AppComponent, IQuizStarter, IQuizReturn
{
    /// <summary>The engine this screen starts; the app's own unless set.</summary>
    public QuizEngine? Quiz;

    protected abstract QuizEngine.QuizMode Mode { get; }

    protected virtual QuizEngine? Engine => Quiz ?? App.Quiz;

    protected void RegisterAsStarter() => App.QuizStarters.Register(Mode, this);

    /// <summary>
    /// Asks for the paper's id lists with <paramref name="askIds"/>, the broker's method for the paper's endpoint; the
    /// engine calls <see cref="ShowQuiz"/> when they have arrived, then hands them to <paramref name="idsArrived"/>.
    /// </summary>
    protected void StartPaper(QuizEngine engine, string paperId, Func<Action<string>, Net.FormRequest?> askIds, Action<string>? idsArrived = null)
    {
        RegisterAsStarter();
        engine.LoadPaper(Mode, paperId, askIds, idsArrived);
        if (RulesOf(paperId) is { } rules) engine.UsePaperRules(rules);
    }

    /// <summary>
    /// A paper row's start button: the paper the row is named by, asked for with <paramref name="askIds"/> and titled
    /// with the row's name label (its child 1).
    /// </summary>
    protected void StartPaperOfRow(Button button, Func<string, Action<string>, Action?, Net.FormRequest?> askIds)
    {
        var row = button.View.Parent;
        var engine = Engine;
        if (row == null || engine == null) return;
        StartPaper(engine, row.Name, ids => askIds(row.Name, ids, null));
        engine.SetTitle(row.GetChild(1).GetComponent<Label>()?.Text ?? "");
    }

    /// <summary>The engine to start; its absence is logged as an error.</summary>
    protected QuizEngine? EngineOrLogMissing()
    {
        if (Engine is { } engine) return engine;
        App.Log.Error("the quiz engine is missing");
        return null;
    }

    /// <summary>The paper's own time limit and scoring, where its list entry gives them; null keeps the mode's.</summary>
    protected virtual PaperRules? RulesOf(string paperId) => null;

    public void ShowQuiz()
    {
        BeforeQuizShown();
        PracticeLinks.ShowQuiz(Engine);
        AfterQuizShown();
    }

    /// <summary>What steps aside before the quiz comes forward.</summary>
    protected virtual void BeforeQuizShown() { }

    /// <summary>What steps aside once the quiz is in front.</summary>
    protected virtual void AfterQuizShown() { }

    public abstract void ReturnFromQuiz();
}
