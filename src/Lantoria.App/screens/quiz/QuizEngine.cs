// QuizEngine: the quiz engine every written quiz runs in.
//
// A quiz mode is described once in QuizModes (title, question endpoint, analysis, favourite and again buttons,
// saved progress). Its starting screen derives from QuizStarterScreen: it registers itself for its mode, starts a
// paper with StartPaper(engine, id, ids => App.Broker.LoadExamHallQuestionIds(id, ids)), naming the broker's
// method of the paper's id-list endpoint (chapter practice also hands the id lists to the saved-progress store),
// and says what steps aside when the quiz comes forward and where the student returns to. The engine
// itself only holds the paper and the current question and wires its parts together:
//   Sheet      the answer sheet: its cells and their states, built from the paper's id lists;
//   Questions  the id lists and one question per request, the stale-reply rule and the retry card;
//   Answers    the option toggles, checking an answer, flags and favourites;
//   Navigation previous, next, swipes, jumps and the sheet's cells;
//   End        hand-in, time-out, scoring and every post a quiz makes at its end;
//   Clock      the paper's countdown or the time spent.
using System.Collections;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Runs one written quiz: holds the paper and the question the student is on, hands the view's buttons, keys and
/// swipes to its parts and starts each paper afresh when the view comes forward.
/// </summary>
public sealed class QuizEngine : AppComponent
{
    /// <summary>Quiz mode; what each one does is described in <see cref="QuizModes"/>.</summary>
    public enum QuizMode
    {
        ChapterPractice = 0,
        DailyQuestion = 1,
        MockExam = 2,
        ExamHall = 3,
        MockExamList = 4,
        Challenge = 5,
        TeacherPaper = 6,
        Review = 7,
        MistakesPaper = 8,
    }

    /// <summary>Question type, the value of a question record's GQ_Type.</summary>
    public enum QuestionType
    {
        Unused = 0,
        SingleChoice = 1,
        MultipleChoice = 2,
        TrueFalse = 3,
    }

    public const string KeyHintText = "键盘：A–F / 1–6 选择 · ← → 切换题目 · Tab 答题卡 · M 标记 · Enter 交卷";
    public const string KeyHintWithFavouriteText = "键盘：A–F / 1–6 选择 · ← → 切换题目 · Tab 答题卡 · M 标记 · S 收藏 · Enter 交卷";

    public QuizEngine()
    {
        Sheet = new AnswerSheet(this);
        Questions = new QuestionLoader(this);
        Answers = new AnswerPad(this);
        Navigation = new QuizNavigation(this);
        End = new QuizEnd(this);
        Clock = new PaperClock(this);
    }

    /// <summary>The views of the question page, set up with the view.</summary>
    public QuizPage Page { get; } = new();
    public AnswerSheet Sheet { get; }
    public QuestionLoader Questions { get; }
    public AnswerPad Answers { get; }
    public QuizNavigation Navigation { get; }
    public QuizEnd End { get; }
    public PaperClock Clock { get; }

    /// <summary>Id of the paper, set by the starting screen.</summary>
    public string PaperId = "4";
    public QuizMode CurrentMode;
    /// <summary>Number of the current question, as shown on its cell.</summary>
    public string CurrentNumber = "1";
    /// <summary>Id of the current question.</summary>
    public string CurrentQuestionId = "";

    /// <summary>What the current mode does differently.</summary>
    public QuizModeDescription Mode => QuizModes.Of(CurrentMode);

    public static string ModeName(QuizMode mode) => QuizModes.Of(mode).Title;

    private (QuizMode Mode, string PaperId, PaperRules Rules)? _paperRules;

    /// <summary>The rules of the paper being answered: its own where its list entry gave them, else its mode's.</summary>
    public PaperRules Rules =>
        _paperRules is { } own && own.Mode == CurrentMode && own.PaperId == PaperId ? own.Rules : PaperRules.ForMode(CurrentMode);

    /// <summary>Sets the rules of the paper now started (its mode and id are already set).</summary>
    public void UsePaperRules(PaperRules rules) => _paperRules = (CurrentMode, PaperId, rules);

    /// <summary>Raised once per selected option letter when the student answers.</summary>
    public event Action<string>? OptionChosen;
    /// <summary>Raised each time a fetched question has been shown (or found unavailable).</summary>
    public event Action? QuestionShown;
    /// <summary>Raised at hand-in or time-out, after the answers are logged and before the summary opens.</summary>
    public event Action? HandedIn;

    internal void RaiseOptionChosen(string letter) => OptionChosen?.Invoke(letter);
    internal void RaiseQuestionShown() => QuestionShown?.Invoke();
    internal void RaiseHandedIn() => HandedIn?.Invoke();

    /// <summary>The app's services, for the engine's parts.</summary>
    internal LantoriaApp Services => App;

    /// <summary>Asks for a paper's id lists; only the reply to the latest paper asked for is loaded.</summary>
    public FormRequest? LoadPaper(QuizMode mode, string paperId, Func<Action<string>, FormRequest?> askIds, Action<string>? idsArrived = null) =>
        Questions.LoadPaper(mode, paperId, askIds, idsArrived);

    /// <summary>Puts the paper's name on the summary and shows its again and return buttons where the mode offers them.</summary>
    public void SetTitle(string title) => End.SetTitle(title);

    /// <summary>Prepares the same paper again: clears every cell and fetches question 1 while the quiz view is hidden.</summary>
    public void StartAgain()
    {
        View.SetActive(false);
        Questions.ShowFirstQuestion();
        Sheet.ResetCells();
        Answers.SwitchOptionsOff();
    }

    /// <summary>Leaves the quiz for the screen that started it (or home).</summary>
    public void LeaveQuiz()
    {
        View.SetActive(false);
        if (App.QuizStarters.For(CurrentMode) is IQuizReturn back) back.ReturnFromQuiz();
        else App.QuizStarters.ShowHome?.Invoke();
    }

    protected override void Created() => App.Quiz = this;

    protected override void FirstRun()
    {
        var page = Page;
        page.LeaveButton?.OnClick.Add(End.AskToHandIn);
        page.HandInButton?.OnClick.Add(End.AskToHandIn);
        page.FlagToggle?.View.GetComponent<Button>()?.OnClick.Add(Answers.ToggleFlag);
        page.PreviousButton?.OnClick.Add(Navigation.ShowPrevious);
        page.NextButton?.OnClick.Add(Navigation.ShowNext);
        page.AnswerSheetButton?.OnClick.Add(Sheet.Toggle);
        Sheet.Panel?.GetComponent<Button>()?.OnClick.Add(Sheet.Toggle);
        page.FavouriteToggle?.View.GetComponent<Button>()?.OnClick.Add(Answers.ToggleFavourite);
        if (page.Options != null)
            foreach (var option in page.Options.Children)
                option.GetComponent<Button>()?.OnClick.Add(Answers.Answer);
        page.SwipeArea?.OnDrag.Add(Navigation.OnSwipe);
        if (page.Countdown != null) page.Countdown.Finished += _ => End.TimeUp();
    }

    protected override void Activated()
    {
        // The paper's countdown restarts with the view; until its first counted second it shows the whole duration.
        Clock.Start();
        App.Broker?.LoadPaperQuestionIds(PaperId);
        Page.SummaryPanel?.SetActive(false);
        Sheet.InView = true;
        Sheet.Toggle();
        StartRoutine(RelayAnswerSheet());
        // Drawn above whatever screen started the quiz.
        View.SetSiblingIndex(int.MaxValue);
    }

    private IEnumerator RelayAnswerSheet()
    {
        yield return Wait.Seconds(AnswerSheet.RelayoutSeconds);
        Sheet.Relayout();
    }

    protected override void Frame()
    {
        if (!World!.Input.PointerHeld) Navigation.PointerReleased();
        Sheet.KeepGroupsInPlace();
        HandleKeys(World.Input);
        Answers.CountAnswerTime(World.DeltaTime);
    }

    protected override void FixedStep() => Clock.Step();

    /// <summary>The keyboard: options by letter, moving by arrows, the answer sheet and hand-in by key.</summary>
    private void HandleKeys(InputState input)
    {
        if (World!.Service<KeyboardFocus>().Current != null) return;
        var page = Page;
        if (page.HandInDialog is { } dialog && dialog.View.ActiveInHierarchy)
        {
            if (input.GetKeyDown(Key.Y) || input.GetKeyDown(Key.Enter)) dialog.AnswerYes();
            else if (input.GetKeyDown(Key.N)) dialog.AnswerNo();
            return;
        }
        if (page.SummaryPanel != null && page.SummaryPanel.ActiveSelf) return;
        if (Sheet.InView)
        {
            if (input.GetKeyDown(Key.Tab)) Sheet.Toggle();
            return;
        }
        for (int i = 0; i < QuestionCard.OptionCount; i++)
            if (input.GetKeyDown(Key.A + i) || input.GetKeyDown(Key.D1 + i)) Answers.TapOption(i);
        foreach (var key in input.KeyPresses)
        {
            if (key == Key.Left) Navigation.ShowPrevious();
            else if (key == Key.Right) Navigation.ShowNext();
        }
        if (input.GetKeyDown(Key.Tab)) Sheet.Toggle();
        else if (input.GetKeyDown(Key.Enter)) End.AskToHandIn();
        else if (input.GetKeyDown(Key.M) && page.FlagToggle is { } flag && flag.View.ActiveInHierarchy)
        {
            flag.Set(!flag.Value);
            Answers.ToggleFlag();
        }
        else if (input.GetKeyDown(Key.S) && page.FavouriteToggle is { } favourite && favourite.View.ActiveInHierarchy)
        {
            favourite.Set(!favourite.Value);
            Answers.ToggleFavourite();
        }
    }
}
