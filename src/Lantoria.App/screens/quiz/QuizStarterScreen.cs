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
