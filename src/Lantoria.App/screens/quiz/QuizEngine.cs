// QuizEngine: the quiz engine every written quiz runs in.
//
// A quiz mode is described once in QuizModes (title, question endpoint, analysis, favourite and again buttons,
// saved progress). Its starting screen derives from QuizStarterScreen: it registers itself for its mode, starts a
// paper with StartPaper(engine, path, form, id) (chapter practice adds App.SavedProgress.OnGetQue to the returned
// channel) and says what steps aside when the quiz comes forward and where the student returns to. From there the
// engine builds the answer sheet, calls Set_SetActive, shows question 1, and at hand-in posts the score and opens
// the summary. Other entry points: ShowCellQuestion(cell), JumpTo(n), Initialize(), SetTitle(t), ShowAgainAndReturn(bool),
// ReturnAnswerID(letter), the User_answers and OnDone events, and LeaveQuiz().
using System.Collections;
using System.Globalization;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Tweens;
using Lantoria.Engine.Widgets;
using static Lantoria.App.Records.WireRecords;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Runs one written quiz: builds the answer sheet from the paper's id lists, fetches and shows one question at a
/// time on the card, records and checks the choices on the sheet's cells, keeps flags and favourites, moves by
/// buttons, swipes, keys and the sheet, and at hand-in totals, posts the score and opens the summary.
/// </summary>
public sealed partial class QuizEngine : AppComponent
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

    public delegate void ChangeDelegate(string va);

    public const string NoQuestionsNotice = "此章暂无练习题目";
    public const string LoadFailedNotice = "获取考题错误";
    public const string TrueFalseHeading = "单项判断题";
    public const string SingleHeading = "单项选择题";
    public const string MultipleHeading = "多项选择题";
    public const string DefaultHandInText = "所有题目均已作答，确认交卷吗?";
    public const float SwipeDistance = 70;
    public const float SheetSlideSeconds = 0.3f;
    public const float SheetRelayoutSeconds = 0.25f;
    public static readonly Vector3 SheetShown = Vector3.Zero;
    public static readonly Vector3 SheetAway = new(0, -2500, 0);
    public static readonly Vector3 GroupsPosition = new(-500, 328, 0);

    /// <summary>Id of the paper, set by the starting screen.</summary>
    public string PaperId = "4";
    public QuizMode CurrentMode;
    public string[] TrueFalseIds = [];
    public string[] SingleChoiceIds = [];
    public string[] MultipleChoiceIds = [];
    /// <summary>Cells on the answer sheet.</summary>
    public int CellCount;
    /// <summary>Number of the current question, as shown on its cell.</summary>
    public string CurrentNumber = "1";
    /// <summary>Id of the current question.</summary>
    public string CurrentQuestionId = "";
    /// <summary>The answer-sheet cells in number order (index = number − 1).</summary>
    public readonly List<AnswerCell> Cells = new();
    public string QuestionEndpoint = "";
    /// <summary>The type of the question on the card.</summary>
    public QuestionType CurrentQuestionType;
    /// <summary>True while the analysis panel and the favourite toggle are in use (chapter practice).</summary>
    public bool AnalysisInUse;
    /// <summary>The answer text last built from the option toggles.</summary>
    public string UserAnswerString = "";
    /// <summary>Answer-sheet state: true means the sheet is in view and the next toggle slides it away.</summary>
    public bool AnswerSheetInView;
    private int IsDrag;

    /// <summary>Raised once per selected option letter when the student answers.</summary>
    public event ChangeDelegate? User_answers;
    /// <summary>Raised each time a fetched question has been shown.</summary>
    public event Action? OnDone;

    /// <summary>The six option toggles, index 0 to 5 = A to F.</summary>
    public readonly List<Toggle> answer = new();

    // View references, set up with the view.
    public Button? LeaveButton;
    public Toggle? sign;
    public Button? PreviousButton;
    public Button? NextButton;
    public Button? HandInButton;
    public Button? AnswerSheetButton;
    public Toggle? collect;
    public Timer? Countdown;
    /// <summary>The score summary view (carries <see cref="ScoreSummary"/>).</summary>
    public ViewObject? SummaryPanel;
    /// <summary>The answer-sheet panel, itself a button.</summary>
    public ViewObject? QueList;
    /// <summary>Template of a type group: child 0 its heading label, child 1 its cell grid.</summary>
    public ViewObject? GroupTemplate;
    /// <summary>Template of a cell.</summary>
    public ViewObject? CellTemplate;
    /// <summary>Container of the groups.</summary>
    public ViewObject? GroupsHolder;
    public ScrollBar? ListScrollBar;
    public QuestionCard? QuestionCard;
    /// <summary>Drag area over the question.</summary>
    public DragArea? DSV;
    /// <summary>Container of the six option buttons, each named by its letter and carrying a <see cref="OptionToggle"/>.</summary>
    public ViewObject? UserAnswer;
    public AnswerAnalysis? AnswerAnalysis;
    public ConfirmDialog? Ask;

    /// <summary>An always-live view that carries one-shot layout helpers while the quiz view may be hidden.</summary>
    public ViewObject? Helpers;
    /// <summary>The card's scroll view, scrolled back to the top for each question.</summary>
    public ScrollView? CardScroll;
    /// <summary>Shows how many questions are answered, on the sheet and its button.</summary>
    public readonly List<Label> AnsweredCounters = new();
    /// <summary>The mode's name in the top bar.</summary>
    public Label? ModeTitle;
    /// <summary>The keyboard hints under the card; the favourite key is named only where favourites are offered.</summary>
    public Label? KeyHints;

    public const string KeyHintText = "键盘：A–F / 1–6 选择 · ← → 切换题目 · Tab 答题卡 · M 标记 · Enter 交卷";
    public const string KeyHintWithFavouriteText = "键盘：A–F / 1–6 选择 · ← → 切换题目 · Tab 答题卡 · M 标记 · S 收藏 · Enter 交卷";

    private string _fetching = "";
    private string _stateFetching = "";
    /// <summary>Id of the question the card shows; it lags <see cref="CurrentQuestionId"/> while a fetch is on its way.</summary>
    private string _shownId = "";

    protected override void Created() => App.Quiz = this;

    protected override void FirstRun()
    {
        LeaveButton?.OnClick.Add(HandIn);
        HandInButton?.OnClick.Add(HandIn);
        sign?.View.GetComponent<Button>()?.OnClick.Add(ToggleFlag);
        PreviousButton?.OnClick.Add(ShowPrevious);
        NextButton?.OnClick.Add(ShowNext);
        AnswerSheetButton?.OnClick.Add(ToggleAnswerSheet);
        QueList?.GetComponent<Button>()?.OnClick.Add(ToggleAnswerSheet);
        collect?.View.GetComponent<Button>()?.OnClick.Add(ToggleFavourite);
        if (UserAnswer != null)
            foreach (var option in UserAnswer.Children)
                option.GetComponent<Button>()?.OnClick.Add(OnUserAnswer);
        DSV?.OnDrag.Add(OnDrag);
        if (Countdown != null) Countdown.Finished += OnTimeUp;
    }

    protected override void Activated()
    {
        // The paper's countdown restarts with the view; until its first counted second it shows the whole duration.
        ApplyCountdown();
        App.Broker?.LoadPaperQuestionIds(PaperId);
        SummaryPanel?.SetActive(false);
        AnswerSheetInView = true;
        ToggleAnswerSheet();
        StartRoutine(RelayAnswerSheet());
        // Drawn above whatever screen started the quiz.
        View.SetSiblingIndex(int.MaxValue);
    }

    private IEnumerator RelayAnswerSheet()
    {
        yield return Wait.Seconds(SheetRelayoutSeconds);
        GroupsHolder?.GetComponent<Table>()?.Reposition();
        if (ListScrollBar != null) ListScrollBar.Value = 0;
    }

    protected override void Frame()
    {
        if (!World!.Input.PointerHeld) IsDrag = 0;
        if (GroupsHolder != null) GroupsHolder.LocalPosition = GroupsPosition;
        HandleKeys(World.Input);
        CountAnswerTime(World.DeltaTime);
    }
}
