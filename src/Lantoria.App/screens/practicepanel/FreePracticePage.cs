using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Views;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// Free practice: lists the chapters of the subject chosen in the shared picker; a chosen chapter offers to continue
/// its saved attempt or to start anew in answering or memorising mode, then loads the chapter into the quiz engine.
/// </summary>
public sealed class FreePracticePage : QuizStarterScreen
{
    /// <summary>Names longer than this (in UTF-16 units) take the tall entry template.</summary>
    public int DM_Name_Length = 26;
    public ViewObject? HistoryEveryday1;
    public ViewObject? HistoryEveryday2;
    public ViewObject? HistoryEverydayP;
    public ScrollBar? ListScrollBar;
    /// <summary>The answering-mode chooser.</summary>
    public ViewObject? mode;
    public Button? mode_Click;
    public Button? mode_Click1;
    /// <summary>Hidden whenever free practice opens; the saved-progress store's continue prompt unless set.</summary>
    public ViewObject? keep_practicing;
    /// <summary>The two mode toggles, named with the members of <see cref="AppState.AnswerMode"/>.</summary>
    public List<Toggle> modeUI = new();
    /// <summary>Id of the chosen chapter.</summary>
    public string name_id = "";
    /// <summary>Shown while the subject has no chapters.</summary>
    public ViewObject? Empty;

    private SavedProgressStore? _listeningTo;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.ChapterPractice;

    protected override void Created()
    {
        App.FreePracticePage = this;
        RegisterAsStarter();
        App.QuizStarters.FreePracticeModeChooser = mode;
    }

    protected override void FirstRun()
    {
        if (App.KnowledgePointPicker != null) App.KnowledgePointPicker.changeEvent += Start_HistoryEveryday;
        foreach (var toggle in modeUI)
            toggle.View.GetComponent<Button>()?.OnClick.Add(m_mode);
        mode_Click?.OnClick.Add(m_mode_Click);
        mode_Click1?.OnClick.Add(m_mode_Click);
    }

    protected override void Activated()
    {
        foreach (var toggle in modeUI) toggle.Set(false);
        mode?.SetActive(false);
        (keep_practicing ?? App.SavedProgress?.Ask_continue_practicing)?.SetActive(false);
        // The picker steps aside while a quiz runs; free practice shows it again each time it opens.
        App.KnowledgePointPicker?.View.SetActive(true);
    }

    /// <summary>Lists the chapters that have just arrived in the shared picker.</summary>
    public void Start_HistoryEveryday()
    {
        if (HistoryEverydayP == null) return;
        var chapters = App.State?.Chapters ?? new();
        App.Log.Debug(chapters.Count.ToString(CultureInfo.InvariantCulture));
        ViewTools.ClearChildren(HistoryEverydayP);
        foreach (var chapter in chapters)
        {
            var name = chapter.DK_Name ?? "";
            var template = name.Length > DM_Name_Length ? HistoryEveryday2 : HistoryEveryday1;
            if (template == null) continue;
            var entry = ViewKit.Row(template, HistoryEverydayP, chapter.DK_ID.ToString(CultureInfo.InvariantCulture));
            FirstButton(entry)?.OnClick.Add(onClick);
            if (entry.ChildCount > 0 && entry.GetChild(0).GetComponentInChildren<Label>() is { } label) label.Text = name;
        }
        Empty?.SetActive(chapters.Count == 0);
        HistoryEverydayP.GetComponent<Table>()?.Reposition();
        ViewKit.Relayout(View, HistoryEverydayP);
        if (ListScrollBar != null) View.AddComponent(new ScrollBarReset()).Begin(ListScrollBar);
    }

    private static Button? FirstButton(ViewObject entry)
    {
        foreach (var child in entry.Children)
            if (child.GetComponentInChildren<Button>() is { } button) return button;
        return null;
    }

    /// <summary>A chapter entry pressed: the chapter id is the name of the button's parent.</summary>
    public void onClick(Button pressed)
    {
        if (pressed.View.Parent is { } entry) ChooseChapter(entry.Name);
    }

    /// <summary>Offers the saved attempt of a chapter, or the mode chooser when it has none.</summary>
    public void ChooseChapter(string chapterId)
    {
        name_id = chapterId;
        var store = App.SavedProgress;
        if (store == null)
        {
            App.Log.Debug("no saved-progress store; starting anew");
            mode?.SetActive(true);
            return;
        }
        store.SetPath(name_id);
        if (!store.check()) mode?.SetActive(true);
        // At most one listener on the prompt, however many chapters are picked before starting.
        StopListening();
        store.On_action += On_action;
        _listeningTo = store;
    }

    /// <summary>The continue prompt's answer: continue starts at once, start anew shows the mode chooser.</summary>
    public void On_action(bool va)
    {
        if (va) run_m_mode_Click();
        else mode?.SetActive(true);
    }

    /// <summary>A mode toggle pressed: its name is the mode.</summary>
    public void m_mode(Button pressed)
    {
        if (Enum.TryParse<AppState.AnswerMode>(pressed.View.Name, out var chosen) && App.State != null)
            App.State.CurrentAnswerMode = chosen;
    }

    public void m_mode_Click()
    {
        App.Log.Debug((App.State?.CurrentAnswerMode ?? AppState.AnswerMode.答题模式).ToString());
        run_m_mode_Click();
    }

    /// <summary>Loads the chosen chapter into the quiz engine; the saved-progress store follows the engine on the same reply.</summary>
    public void run_m_mode_Click()
    {
        var engine = Engine;
        if (engine == null)
        {
            App.Log.Error("the quiz engine is missing");
            return;
        }
        var form = new RequestForm();
        form.AddField("dkid", name_id);
        var channel = StartPaper(engine, Endpoints.ZhangJieLianXi, form, name_id);
        if (App.SavedProgress is { } store) channel.changeEvent += store.OnGetQue;
        StopListening();
    }

    private void StopListening()
    {
        if (_listeningTo != null) _listeningTo.On_action -= On_action;
        _listeningTo = null;
    }

    /// <summary>The questions have arrived: the quiz view comes forward and the picker steps aside.</summary>
    protected override void AfterQuizShown() => App.KnowledgePointPicker?.View.SetActive(false);

    public override void ReturnFromQuiz() => App.PracticePanel?.Show(PracticePanel.PracticePage.自由练习);
}
