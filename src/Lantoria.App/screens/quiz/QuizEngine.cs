// QuizEngine: the quiz engine every written quiz runs in.
//
// A quiz mode is described once in QuizModes (title, question endpoint, analysis, favourite and again buttons,
// saved progress). Its starting screen derives from QuizStarterScreen: it registers itself for its mode, starts a
// paper with StartPaper(engine, path, form, id) (chapter practice adds App.SavedProgress.OnGetQue to the returned
// channel) and says what steps aside when the quiz comes forward and where the student returns to. From there the
// engine builds the answer sheet, calls Set_SetActive, shows question 1, and at hand-in posts the score and opens
// the summary. Other entry points: Run_OnQue(cell), JumpQuestion(n), Initialize(), SetTitle(t), Set_Again(bool),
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
using static Lantoria.App.Records.GetSimulationExam_Class;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Runs one written quiz: builds the answer sheet from the paper's id lists, fetches and shows one question at a
/// time on the card, records and checks the choices on the sheet's cells, keeps flags and favourites, moves by
/// buttons, swipes, keys and the sheet, and at hand-in totals, posts the score and opens the summary.
/// </summary>
public sealed class QuizEngine : AppComponent
{
    /// <summary>Quiz mode.</summary>
    public enum QuizMode
    {
        章节练习 = 0,
        每日一题 = 1,
        模拟考试 = 2,
        实战考场 = 3,
        模拟考场列表 = 4,
        擂台挑战 = 5,
        自定义考试 = 6,
    }

    /// <summary>Question type, the value of a question record's GQ_Type.</summary>
    public enum GQ_Type
    {
        占用 = 0,
        单选 = 1,
        多选 = 2,
        判断 = 3,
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
    public string Test_id = "4";
    public QuizMode m_getType;
    public string[] TrueFalseIds = [];
    public string[] SingleChoiceIds = [];
    public string[] MultipleChoiceIds = [];
    /// <summary>Cells on the answer sheet.</summary>
    public int QueNum;
    /// <summary>Number of the current question, as shown on its cell.</summary>
    public string QueSelect = "1";
    /// <summary>Id of the current question.</summary>
    public string UserQueSelect = "";
    /// <summary>The answer-sheet cells in number order (index = number − 1).</summary>
    public readonly List<AnswerCell> Cells = new();
    public string GetQueForID_url = "";
    public GQ_Type question_types;
    /// <summary>True while the analysis panel and the favourite toggle are in use (chapter practice).</summary>
    public bool IsHide;
    /// <summary>The answer text last built from the option toggles.</summary>
    public string UserAnswerString = "";
    /// <summary>Answer-sheet state: true means the sheet is in view and the next toggle slides it away.</summary>
    public bool QueListBool;
    private int IsDrag;

    /// <summary>Raised once per selected option letter when the student answers.</summary>
    public event ChangeDelegate? User_answers;
    /// <summary>Raised each time a fetched question has been shown.</summary>
    public event Action? OnDone;

    /// <summary>The six option toggles, index 0 to 5 = A to F.</summary>
    public readonly List<Toggle> answer = new();

    // View references, set up with the view.
    public Button? m_break;
    public Toggle? sign;
    public Button? On_Atopic;
    public Button? Next_question;
    public Button? PutPaper;
    public Button? answer_sheet;
    public Toggle? collect;
    public Timer? m_Timer;
    /// <summary>The score summary view (carries <see cref="ScoreSummary"/>).</summary>
    public ViewObject? m_TimerObj;
    /// <summary>The answer-sheet panel, itself a button.</summary>
    public ViewObject? QueList;
    /// <summary>Template of a type group: child 0 its heading label, child 1 its cell grid.</summary>
    public ViewObject? QueType;
    /// <summary>Template of a cell.</summary>
    public ViewObject? QueListObj;
    /// <summary>Container of the groups.</summary>
    public ViewObject? QueListObjP;
    public ScrollBar? ListScrollBar;
    public QuestionCard? m_FormaSetPaper;
    /// <summary>Drag area over the question.</summary>
    public DragArea? DSV;
    /// <summary>Container of the six option buttons, each named by its letter and carrying a <see cref="OptionToggle"/>.</summary>
    public ViewObject? UserAnswer;
    public AnswerAnalysis? m_FormaAnalysis;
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
    /// <summary>Id of the question the card shows; it lags <see cref="UserQueSelect"/> while a fetch is on its way.</summary>
    private string _shownId = "";

    protected override void Created() => App.Quiz = this;

    protected override void FirstRun()
    {
        m_break?.OnClick.Add(putin);
        PutPaper?.OnClick.Add(putin);
        sign?.View.GetComponent<Button>()?.OnClick.Add(m_sign);
        On_Atopic?.OnClick.Add(m_On_Atopic);
        Next_question?.OnClick.Add(m_Next_question);
        answer_sheet?.OnClick.Add(m_QueList);
        QueList?.GetComponent<Button>()?.OnClick.Add(m_QueList);
        collect?.View.GetComponent<Button>()?.OnClick.Add(m_collect);
        if (UserAnswer != null)
            foreach (var option in UserAnswer.Children)
                option.GetComponent<Button>()?.OnClick.Add(OnUserAnswer);
        DSV?.OnDrag.Add(OnDrag);
        if (m_Timer != null) m_Timer.onEve += OnTime;
    }

    protected override void Activated()
    {
        // The countdown restarts with the view; until its first counted second it shows the whole duration.
        if (m_Timer is { second: > 0 } timer && timer.View.GetComponent<Label>() is { } clock)
            clock.Text = TimeSpan.FromSeconds(timer.second).ToString(Timer.TimeFormat);
        App.Broker?.GetQue(Test_id);
        m_TimerObj?.SetActive(false);
        QueListBool = true;
        m_QueList();
        StartRoutine(RelayAnswerSheet());
        // Drawn above whatever screen started the quiz.
        View.SetSiblingIndex(int.MaxValue);
    }

    private IEnumerator RelayAnswerSheet()
    {
        yield return Wait.Seconds(SheetRelayoutSeconds);
        QueListObjP?.GetComponent<Table>()?.Reposition();
        if (ListScrollBar != null) ListScrollBar.Value = 0;
    }

    protected override void Frame()
    {
        if (!World!.Input.PointerHeld) IsDrag = 0;
        if (QueListObjP != null) QueListObjP.LocalPosition = GroupsPosition;
        HandleKeys(World.Input);
    }

    // ---- loading a paper ----

    /// <summary>Posts a paper's id-list request on a channel of its own and loads the reply into this engine.</summary>
    public RequestChannel LoadPaper(string path, RequestForm form, QuizMode mode, string testId)
    {
        var channel = new RequestChannel(App);
        channel.Get(path, form);
        channel.changeEvent += OnGetQue;
        Test_id = testId;
        m_getType = mode;
        return channel;
    }

    /// <summary>Handler of the id-list reply; <paramref name="va"/> is the envelope's Data text.</summary>
    public void OnGetQue(string url, string va)
    {
        try
        {
            App.Log.Debug(va);
            var parts = (va ?? "").Replace("\"", "").Split('&');
            TrueFalseIds = parts[1].Split(',');
            SingleChoiceIds = parts[2].Split(',');
            MultipleChoiceIds = parts[3].Split(',');

            if (QueListObjP != null)
                foreach (var group in QueListObjP.Children.ToArray()) group.Destroy();
            Cells.Clear();
            QueNum = 0;
            _shownId = "";

            if (TrueFalseIds[0].Length == 0 && SingleChoiceIds[0].Length == 0 && MultipleChoiceIds[0].Length == 0)
            {
                App.Publish(NoticeKind.ErrorMessage, NoQuestionsNotice);
                App.QuizStarters.FreePracticeModeChooser?.SetActive(false);
                return;
            }
            App.Log.Debug(TrueFalseIds.Length + "|" + SingleChoiceIds.Length + "|" + MultipleChoiceIds.Length);

            AddGroup(TrueFalseHeading, TrueFalseIds);
            AddGroup(SingleHeading, SingleChoiceIds);
            AddGroup(MultipleHeading, MultipleChoiceIds);
            if (QueListObjP != null && Helpers != null) Helpers.AddComponent(new RelayoutAfterRebuild()).start_(QueListObjP);

            var mode = Mode;
            GetQueForID_url = mode.QuestionEndpoint;
            if (ModeTitle != null) ModeTitle.Text = mode.Title;
            if (App.QuizStarters.For(m_getType) is { } starter) starter.Set_SetActive();
            else App.Log.Debug("no starting screen for " + m_getType);
            Hide(mode.AnalysisAndFavourite);
            if (mode.FavouriteOnly) collect?.View.SetActive(true);
            if (KeyHints != null) KeyHints.Text = collect is { View.ActiveSelf: true } ? KeyHintWithFavouriteText : KeyHintText;
            if (mode.AlwaysAnswerMode) App.State.mode_type = AppState.AnswerMode.答题模式;

            Start_OnQue(TrueFalseIds[0], SingleChoiceIds[0], MultipleChoiceIds[0]);
            m_FormaAnalysis?.ShowAnswerButton(mode.AnalysisAnswerButton);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            App.Publish(NoticeKind.ErrorMessage, LoadFailedNotice);
        }
    }

    private void AddGroup(string heading, string[] ids)
    {
        if (ids.Length == 0 || ids[0].Length == 0 || QueType == null || QueListObjP == null) return;
        App.Log.Debug(heading);
        var group = RowCopier.SetIns(QueType, QueListObjP, heading);
        group.SetActive(true);
        if (group.GetChild(0).GetComponent<Label>() is { } title) title.Text = heading;
        SetIns(group.GetChild(1), ids);
        AnswerSheetLayout.FitGroup(group);
    }

    /// <summary>One cell per id up to the first empty one; numbers run on across the groups.</summary>
    private void SetIns(ViewObject grid, string[] ids)
    {
        if (QueListObj == null) return;
        foreach (var id in ids)
        {
            if (id.Length == 0) break;
            QueNum++;
            var cell = RowCopier.SetIns(QueListObj, grid, id);
            cell.SetActive(true);
            if (cell.GetComponentInChildren<Label>() is { } number) number.Text = QueNum.ToString(CultureInfo.InvariantCulture);
            cell.GetComponent<Button>()?.OnClick.Add(OnQue);
            if (cell.GetComponent<AnswerCell>() is { } state) Cells.Add(state);
        }
    }

    /// <summary>Shows or hides the favourite button and the analysis panel.</summary>
    public void Hide(bool va)
    {
        IsHide = va;
        collect?.View.SetActive(va);
        m_FormaAnalysis?.View.SetActive(va);
    }

    /// <summary>What the current mode does differently.</summary>
    public QuizModeDescription Mode => QuizModes.Of(m_getType);

    public static string ModeName(QuizMode mode) => QuizModes.Of(mode).Title;

    // ---- fetching and showing questions ----

    /// <summary>Shows the first question: the first id of the first group that has one.</summary>
    public void Start_OnQue(string pd, string SingleChoiceIds, string Duo_xuan)
    {
        var first = pd.Length > 0 ? pd : SingleChoiceIds.Length > 0 ? SingleChoiceIds : Duo_xuan;
        UserQueSelect = first;
        QueSelect = "1";
        Get_GetQueForID(GetQueForID_url, UserQueSelect);
    }

    public void Get_GetQueForID(string url, string id)
    {
        _fetching = id;
        var channel = new RequestChannel(App);
        var form = new RequestForm();
        form.AddField("qid", id);
        channel.Get(url, form);
        channel.changeEvent += (path, value) =>
        {
            // A reply for a question the student has already moved past would show under the wrong number.
            if (id != UserQueSelect) { App.Log.Debug("question " + id + " arrived after moving on; dropped"); return; }
            OnActualTest(path, value);
        };
        GetCollectState();
        MarkCurrentCell();
    }

    private void GetCollectState()
    {
        var id = UserQueSelect;
        _stateFetching = id;
        var channel = new RequestChannel(App);
        var form = new RequestForm();
        form.AddField("sid", Sid);
        form.AddField("qid", id);
        channel.Get(Endpoints.GetCollectState, form);
        channel.changeEvent += (path, value) =>
        {
            if (id != UserQueSelect) return;
            OnGetCollectState(path, value);
        };
    }

    private string Sid => App.State.Getloading().ToString(CultureInfo.InvariantCulture);

    /// <summary>Handler of a single-question reply.</summary>
    public void OnActualTest(string url, string va)
    {
        List<Examination_paper> list;
        try
        {
            list = ViewTools.string_to_ListJson<Examination_paper>(va);
        }
        catch (Exception e)
        {
            App.Log.Debug(ReplyText.JsonFaultLog + e.Message);
            return;
        }
        if (list.Count == 0)
        {
            App.Log.Debug("no question in the reply for " + UserQueSelect);
            return;
        }
        if (App.State != null) App.State.m_Examination_paper = list;
        var record = list[0];
        _shownId = UserQueSelect;
        question_types = (GQ_Type)record.GQ_Type;

        // An empty Column1 has no option texts; the record's option fields have them.
        if (!string.IsNullOrEmpty(record.Column1))
            m_FormaSetPaper?.SetOption(record.GQ_Content, record.Column1, record.GQ_Type, QueSelect, null);
        else
            m_FormaSetPaper?.SetOption(record.GQ_Content, "", record.GQ_Type, QueSelect, record);

        var cell = FindCell(UserQueSelect);
        if (cell != null) cell.TrueAnswerString = record.GQ_Answer ?? "";
        SwitchOptionsOff();
        sign?.Set(cell?.sign ?? false, false);
        if (cell is { answered: true })
            foreach (var letter in cell.UserAnswerString.Split('#'))
            {
                if (letter.Length == 0) continue;
                int index = ReturnAnswerID(letter) - 1;
                if (index >= 0 && index < answer.Count) answer[index].Set(true, true);
            }

        if (IsHide)
        {
            var mode = App.State?.mode_type ?? AppState.AnswerMode.答题模式;
            App.Log.Debug(mode.ToString());
            m_FormaAnalysis?.SetFormaAnalysis(record, mode);
            m_FormaAnalysis?.OnUser_answers(cell?.UserAnswerString ?? "", cell?.answered ?? false);
        }
        CardScroll?.ResetPosition();
        ShowAnsweredCount();
        OnDone?.Invoke();
    }

    private void SwitchOptionsOff()
    {
        if (UserAnswer == null) return;
        foreach (var option in UserAnswer.Children)
            option.GetComponent<Toggle>()?.Set(false, true);
    }

    /// <summary>The first cell named by the question id, or null.</summary>
    public AnswerCell? FindCell(string id)
    {
        foreach (var cell in Cells)
            if (cell.View.Name == id) return cell;
        return null;
    }

    // ---- answering ----

    /// <summary>A tap on an option, after the toggles have taken it: rebuilds the answer and checks it.</summary>
    public void OnUserAnswer()
    {
        // Until the fetched question arrives the card still shows the one before: a tap there is no answer to
        // the new question (whose key is not known yet) and would be checked against the wrong key.
        if (_shownId != UserQueSelect)
        {
            App.Log.Debug("option tapped before question " + UserQueSelect + " was shown; ignored");
            return;
        }
        UserAnswerString = "";
        if (UserAnswer != null)
            foreach (var option in UserAnswer.Children)
            {
                if (option.GetComponent<OptionToggle>() is not { va: true }) continue;
                UserAnswerString += option.Name + "#";
                User_answers?.Invoke(option.Name);
            }
        var cell = FindCell(UserQueSelect);
        if (cell == null) return;
        cell.answered = true;
        cell.UserAnswerString = UserAnswerString;
        cell.VerifyAnswer();
        m_FormaAnalysis?.OnUser_answers(cell.UserAnswerString, cell.answered);
        ShowAnsweredCount();
    }

    /// <summary>"A" to "F" give 1 to 6, anything else 0.</summary>
    public static int ReturnAnswerID(string? va) => va switch
    {
        "A" => 1, "B" => 2, "C" => 3, "D" => 4, "E" => 5, "F" => 6, _ => 0,
    };

    /// <summary>Taps option i as the pointer would: the toggle takes the tap, then the answer is rebuilt.</summary>
    public void TapOption(int i)
    {
        if (UserAnswer == null || i < 0 || i >= UserAnswer.ChildCount) return;
        var view = UserAnswer.GetChild(i);
        if (!view.ActiveInHierarchy || view.GetComponent<Toggle>() is not { } toggle) return;
        if (!(toggle.Value && toggle.Group != 0 && !toggle.OptionCanBeNone)) toggle.Set(!toggle.Value);
        OnUserAnswer();
    }

    // ---- moving ----

    public void m_Next_question()
    {
        int n = ViewTools.ToInt(QueSelect);
        if (n != 0 && n < QueNum)
        {
            App.Log.Debug((n + 1).ToString(CultureInfo.InvariantCulture));
            JumpQuestion(n + 1);
        }
        else if (n == QueNum) putin();
    }

    public void m_On_Atopic()
    {
        int n = ViewTools.ToInt(QueSelect);
        if (n < 2) return;
        App.Log.Debug((n - 1).ToString(CultureInfo.InvariantCulture));
        JumpQuestion(n - 1);
    }

    /// <summary>Shows the question with that number.</summary>
    public void JumpQuestion(int QueSelectInt)
    {
        if (QueSelectInt < 1 || QueSelectInt > Cells.Count) return;
        ShowCell(Cells[QueSelectInt - 1]);
    }

    private void ShowCell(AnswerCell cell)
    {
        QueSelect = cell.View.GetComponentInChildren<Label>()?.Text ?? "";
        UserQueSelect = cell.View.Name;
        App.Log.Debug(UserQueSelect);
        Get_GetQueForID(GetQueForID_url, UserQueSelect);
    }

    private void OnQue(Button button)
    {
        if (button.View.GetComponent<AnswerCell>() is { } cell) Run_OnQue(cell);
    }

    /// <summary>Shows the question of the cell and toggles the answer sheet.</summary>
    public void Run_OnQue(AnswerCell QueName)
    {
        ShowCell(QueName);
        m_QueList();
    }

    /// <summary>A swipe of more than 70 units moves one question; the next move needs a new press.</summary>
    public void OnDrag(DragArea obj)
    {
        var delta = obj.TotalDelta;
        if (delta.X < -SwipeDistance && IsDrag == 0)
        {
            m_Next_question();
            IsDrag++;
        }
        else if (delta.X > SwipeDistance && IsDrag == 0)
        {
            m_On_Atopic();
            IsDrag++;
        }
    }

    /// <summary>Slides the answer sheet away when it is in view, or into view when it is away.</summary>
    public void m_QueList()
    {
        if (QueList != null) TweenPosition.Begin(QueList, SheetSlideSeconds, QueListBool ? SheetAway : SheetShown);
        QueListBool = !QueListBool;
        if (QueListBool) ShowAnsweredCount();
    }

    private void MarkCurrentCell()
    {
        int current = ViewTools.ToInt(QueSelect) - 1;
        for (int i = 0; i < Cells.Count; i++)
            if (Cells[i].View.FindChild(AnswerSheetLayout.CurrentMarkName) is { } mark && mark.ActiveSelf != (i == current))
                mark.SetActive(i == current);
    }

    private void ShowAnsweredCount()
    {
        int done = 0;
        foreach (var cell in Cells) if (cell.answered) done++;
        foreach (var label in AnsweredCounters) label.Text = done + "/" + QueNum;
    }

    // ---- flag and favourite ----

    public void m_sign()
    {
        if (FindCell(UserQueSelect) is { } cell) cell.sign = !cell.sign;
    }

    public void OnGetCollectState(string utl, string value)
    {
        var on = ViewTools.ToBool(value);
        App.Log.Debug(on.ToString());
        collect?.Set(on, true);
    }

    /// <summary>After a tap on the favourite toggle: removes the favourite when it was on before the tap, else adds it.</summary>
    public void m_collect()
    {
        bool wasOn = !(collect?.Value ?? false);
        var form = new RequestForm();
        form.AddField("sid", Sid);
        form.AddField("qid", UserQueSelect);
        new RequestChannel(App).Get(wasOn ? Endpoints.DeleteQueCollection : Endpoints.InsertQueCollection, form);
    }

    // ---- hand-in ----

    public int Get_unsolved_problems()
    {
        int count = 0;
        foreach (var cell in Cells) if (!cell.answered) count++;
        App.Log.Debug("您有 " + count + "未答的题.");
        return count;
    }

    /// <summary>The hand-in prompt (leave button, hand-in button, or next on the last question).</summary>
    public void putin()
    {
        if (Ask == null) return;
        int open = Get_unsolved_problems();
        if (Ask.content != null) Ask.content.Text = open != 0 ? "您还有(" + open + ")道题未答,请问确认交卷吗?" : DefaultHandInText;
        Ask.No?.View.SetActive(true);
        Ask.View.SetActive(true);
        // Asked twice before an answer: one answer must still hand in once.
        Ask.onEve -= OnPutin;
        Ask.onEve += OnPutin;
    }

    public void OnPutin(int va)
    {
        if (Ask != null) Ask.onEve -= OnPutin;
        if (va != 1) return;
        int total = calculate_scores();
        App.Broker?.InsertSoures(total.ToString(CultureInfo.InvariantCulture), Test_id);
        ShowSummary();
        if (Get_unsolved_problems() != 0) App.SavedProgress?.end_practice();
    }

    /// <summary>The sum of the cells' scores: one point per correct answer.</summary>
    public int calculate_scores()
    {
        int total = 0;
        foreach (var cell in Cells) total += cell.score;
        App.Log.Debug("您的总分为:" + total);
        return total;
    }

    /// <summary>The countdown reached zero: the summary, without a score post.</summary>
    public void OnTime(int _)
    {
        if (Ask != null && Ask.View.ActiveSelf)
        {
            Ask.onEve -= OnPutin;
            Ask.View.SetActive(false);
        }
        ShowSummary();
    }

    private void ShowSummary()
    {
        m_Timer?.SetFalse();
        m_TimerObj?.SetActive(true);
    }

    /// <summary>Prepares the same paper again: clears every cell and fetches question 1 while the quiz view is hidden.</summary>
    public void Initialize()
    {
        View.SetActive(false);
        Start_OnQue(First(TrueFalseIds), First(SingleChoiceIds), First(MultipleChoiceIds));
        foreach (var cell in Cells) cell.Initialize();
        SwitchOptionsOff();
    }

    private static string First(string[] ids) => ids.Length > 0 ? ids[0] : "";

    /// <summary>Puts the paper's name on the summary and shows its again and return buttons where the mode offers them.</summary>
    public void SetTitle(string Title)
    {
        if (m_TimerObj?.GetComponent<ScoreSummary>()?.title is { } title) title.Text = Title;
        Set_Again(Mode.AgainAndReturn);
    }

    public void Set_Again(bool va)
    {
        var summary = m_TimerObj?.GetComponent<ScoreSummary>();
        summary?.again?.View.SetActive(va);
        summary?.return_button?.View.SetActive(va);
    }

    /// <summary>Leaves the quiz for the screen that started it (or home).</summary>
    public void LeaveQuiz()
    {
        View.SetActive(false);
        if (App.QuizStarters.For(m_getType) is IQuizReturn back) back.ReturnFromQuiz();
        else App.QuizStarters.ShowHome?.Invoke();
    }

    // ---- keyboard ----

    private void HandleKeys(InputState input)
    {
        if (World!.Service<KeyboardFocus>().Current != null) return;
        if (Ask != null && Ask.View.ActiveInHierarchy)
        {
            if (input.GetKeyDown(Key.Y) || input.GetKeyDown(Key.Enter)) Ask.m_YES();
            else if (input.GetKeyDown(Key.N)) Ask.m_No();
            return;
        }
        if (m_TimerObj != null && m_TimerObj.ActiveSelf) return;
        if (QueListBool)
        {
            if (input.GetKeyDown(Key.Tab)) m_QueList();
            return;
        }
        for (int i = 0; i < QuestionCard.OptionCount; i++)
            if (input.GetKeyDown(Key.A + i) || input.GetKeyDown(Key.D1 + i)) TapOption(i);
        foreach (var key in input.KeyPresses)
        {
            if (key == Key.Left) m_On_Atopic();
            else if (key == Key.Right) m_Next_question();
        }
        if (input.GetKeyDown(Key.Tab)) m_QueList();
        else if (input.GetKeyDown(Key.Enter)) putin();
        else if (input.GetKeyDown(Key.M) && sign != null && sign.View.ActiveInHierarchy)
        {
            sign.Set(!sign.Value);
            m_sign();
        }
        else if (input.GetKeyDown(Key.S) && collect != null && collect.View.ActiveInHierarchy)
        {
            collect.Set(!collect.Value);
            m_collect();
        }
    }
}
