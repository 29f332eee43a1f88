using Lantoria.App.Core;
using Lantoria.App.Screens.Practice;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>
/// 今日复习: the due questions in the quiz engine, answered with the analysis shown. Each answered question is graded
/// once, when the student moves on from it or hands in: wrong is "again", right is "good", right but slower than
/// the student's time limit is "hard".
/// </summary>
public sealed class ReviewSession : QuizStarterScreen
{
    public const int Again = 1, Hard = 2, Good = 3;
    public const int DefaultSlowSeconds = 30;
    public const int QuestionsPerSession = 50;
    public const string NothingDueNotice = "今天没有需要复习的题目";

    private readonly HashSet<string> _graded = new();
    private string _lastShown = "";
    private QuizEngine? _hooked;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.Review;

    /// <summary>Seconds after which a right answer is graded "hard" (the student's setting).</summary>
    public int SlowSeconds
    {
        get { int s = App.Services.Settings.GetInt(SettingsKeys.ReviewSlowSeconds); return s > 0 ? s : DefaultSlowSeconds; }
        set => App.Services.Settings.SetInt(SettingsKeys.ReviewSlowSeconds, value);
    }

    /// <summary>Whether three right answers in a row take a question off the wrong-question list (off by default).</summary>
    public bool LeavesWrongList
    {
        get => App.Services.Settings.GetInt(SettingsKeys.ReviewLeavesWrongList) == 1;
        set => App.Services.Settings.SetInt(SettingsKeys.ReviewLeavesWrongList, value ? 1 : 0);
    }

    /// <summary>Raised with the question id and the server's outcome of each grade (null: not in the queue).</summary>
    public event Action<string, int, ReviewOutcomeRecord?>? Graded;

    protected override void Created() => RegisterAsStarter();

    /// <summary>The grade of an answer.</summary>
    public static int GradeOf(bool correct, double seconds, int slowSeconds) =>
        !correct ? Again : seconds > slowSeconds ? Hard : Good;

    public void Start()
    {
        if (Engine is not { } engine) return;
        Hook(engine);
        _graded.Clear();
        _lastShown = "";
        StartPaper(engine, "review", ids => App.Broker.LoadReviewQuestionIds(QuestionsPerSession, ids));
        engine.SetTitle("今日复习");
    }

    private void Hook(QuizEngine engine)
    {
        if (_hooked == engine) return;
        engine.QuestionShown += OnQuestionShown;
        engine.HandedIn += OnHandedIn;
        _hooked = engine;
    }

    protected override void Destroyed()
    {
        if (_hooked == null) return;
        _hooked.QuestionShown -= OnQuestionShown;
        _hooked.HandedIn -= OnHandedIn;
    }

    private bool Reviewing => _hooked is { CurrentMode: QuizEngine.QuizMode.Review };

    private void OnQuestionShown()
    {
        if (!Reviewing || _hooked == null) return;
        var now = _hooked.CurrentQuestionId;
        if (_lastShown.Length > 0 && _lastShown != now) GradeIfAnswered(_lastShown);
        _lastShown = now;
    }

    private void OnHandedIn()
    {
        if (!Reviewing || _hooked == null) return;
        foreach (var cell in _hooked.Sheet.Cells) GradeIfAnswered(cell.View.Name);
    }

    private void GradeIfAnswered(string qid)
    {
        if (_hooked?.Sheet.FindCell(qid) is not { Answered: true } cell || !_graded.Add(qid)) return;
        int grade = GradeOf(cell.IsRight, cell.SecondsSpent, SlowSeconds);
        App.Broker.GradeReview(qid, grade, cell.SecondsSpent, LeavesWrongList, outcome => Graded?.Invoke(qid, grade, outcome));
    }

    protected override void AfterQuizShown()
    {
        App.PracticeLinks.HideBottomBar?.Invoke();
        App.PracticeLinks.HideHome?.Invoke();
    }

    public override void ReturnFromQuiz()
    {
        App.PracticeLinks.ShowBottomBar?.Invoke();
        App.QuizStarters.ShowHome?.Invoke();
    }
}
