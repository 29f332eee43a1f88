using System.Globalization;
using Lantoria.App.Core;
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
    /// <summary>The entry every chapter row is copied from: child 0 "Open" (a button holding the name's label).</summary>
    public ViewObject? EntryTemplate;
    /// <summary>The chapters, on the scroll window's content view; rows exist only while in view.</summary>
    public VirtualList? Rows;
    /// <summary>The answering-mode chooser.</summary>
    public ViewObject? ModeChooser;
    public Button? AnswerStart;
    public Button? ReciteStart;
    /// <summary>Hidden whenever free practice opens; the saved-progress store's continue prompt unless set.</summary>
    public ViewObject? ContinuePrompt;
    /// <summary>The two mode toggles, named with the members of <see cref="AppState.AnswerMode"/>.</summary>
    public List<Toggle> ModeToggles = new();
    /// <summary>Id of the chosen chapter.</summary>
    public string ChapterId = "";
    /// <summary>Shown while the subject has no chapters.</summary>
    public ViewObject? Empty;

    private SavedProgressStore? _listeningTo;
    private List<KnowledgePoint> _chapters = new();

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.ChapterPractice;

    protected override void Created()
    {
        App.FreePracticePage = this;
        RegisterAsStarter();
        App.QuizStarters.FreePracticeModeChooser = ModeChooser;
        if (Rows != null && EntryTemplate != null)
        {
            var template = EntryTemplate;
            Rows.CreateRow = parent =>
            {
                var entry = ViewKit.Row(template, parent, "");
                FirstButton(entry)?.OnClick.Add(OpenChapter);
                return entry;
            };
            Rows.HeightOf = i => HistoryEntry.HeightFor(_chapters[i].DK_Name);
            Rows.BindRow = BindEntry;
        }
    }

    protected override void FirstRun()
    {
        if (App.KnowledgePointPicker != null) App.KnowledgePointPicker.ChaptersArrived += ShowChapters;
        foreach (var toggle in ModeToggles)
            toggle.View.GetComponent<Button>()?.OnClick.Add(ChooseMode);
        AnswerStart?.OnClick.Add(StartChosenMode);
        ReciteStart?.OnClick.Add(StartChosenMode);
    }

    protected override void Activated()
    {
        foreach (var toggle in ModeToggles) toggle.Set(false);
        ModeChooser?.SetActive(false);
        (ContinuePrompt ?? App.SavedProgress?.ContinuePrompt)?.SetActive(false);
        // The picker steps aside while a quiz runs; free practice shows it again each time it opens.
        App.KnowledgePointPicker?.View.SetActive(true);
    }

    /// <summary>Lists the chapters that have just arrived in the shared picker, from the top.</summary>
    public void ShowChapters()
    {
        if (Rows == null) return;
        var chapters = App.State?.Chapters ?? new();
        App.Log.Debug(chapters.Count.ToString(CultureInfo.InvariantCulture));
        _chapters = chapters;
        Empty?.SetActive(chapters.Count == 0);
        Rows.SetCount(chapters.Count);
        Rows.ScrollTo(0);
    }

    /// <summary>An entry named by its chapter id; its "Open" button as tall as the entry, the name's label sized to it.</summary>
    private void BindEntry(ViewObject entry, int index)
    {
        var chapter = _chapters[index];
        entry.Name = chapter.DK_ID.ToString(CultureInfo.InvariantCulture);
        if (entry.ChildCount == 0) return;
        var open = entry.GetChild(0);
        open.Size = new System.Numerics.Vector2(open.Size.X, entry.Size.Y);
        if (open.GetComponentInChildren<Label>() is { } label) HistoryEntry.Show(label, chapter.DK_Name);
    }

    private static Button? FirstButton(ViewObject entry)
    {
        foreach (var child in entry.Children)
            if (child.GetComponentInChildren<Button>() is { } button) return button;
        return null;
    }

    /// <summary>A chapter entry pressed: the chapter id is the name of the button's parent.</summary>
    public void OpenChapter(Button pressed)
    {
        if (pressed.View.Parent is { } entry) ChooseChapter(entry.Name);
    }

    /// <summary>Offers the saved attempt of a chapter, or the mode chooser when it has none.</summary>
    public void ChooseChapter(string chapterId)
    {
        ChapterId = chapterId;
        var store = App.SavedProgress;
        if (store == null)
        {
            App.Log.Debug("no saved-progress store; starting anew");
            ModeChooser?.SetActive(true);
            return;
        }
        store.SetPath(ChapterId);
        if (!store.OfferSavedProgress()) ModeChooser?.SetActive(true);
        // At most one listener on the prompt, however many chapters are picked before starting.
        StopListening();
        store.PromptAnswered += OnContinueAnswer;
        _listeningTo = store;
    }

    /// <summary>The continue prompt's answer: continue starts at once, start anew shows the mode chooser.</summary>
    public void OnContinueAnswer(bool continuing)
    {
        if (continuing) StartChapter();
        else ModeChooser?.SetActive(true);
    }

    /// <summary>A mode toggle pressed: its name is the mode.</summary>
    public void ChooseMode(Button pressed)
    {
        if (Enum.TryParse<AppState.AnswerMode>(pressed.View.Name, out var chosen) && App.State != null)
            App.State.CurrentAnswerMode = chosen;
    }

    /// <summary>A start button of the mode chooser.</summary>
    public void StartChosenMode()
    {
        App.Log.Debug((App.State?.CurrentAnswerMode ?? AppState.AnswerMode.答题模式).ToString());
        StartChapter();
    }

    /// <summary>Loads the chosen chapter into the quiz engine; the saved-progress store follows the engine on the same reply.</summary>
    public void StartChapter()
    {
        if (EngineOrLogMissing() is not { } engine) return;
        StartPaper(engine, ChapterId, ids => App.Broker.LoadChapterPracticeIds(ChapterId, ids), App.SavedProgress is { } store ? store.PaperIdsArrived : null);
        StopListening();
    }

    private void StopListening()
    {
        if (_listeningTo != null) _listeningTo.PromptAnswered -= OnContinueAnswer;
        _listeningTo = null;
    }

    /// <summary>
    /// The questions have arrived: the quiz view comes forward and the picker steps aside. The mode chooser closes: an
    /// open sheet takes every tap outside itself, so left open under the quiz it swallowed the quiz's first tap and
    /// the summary's buttons.
    /// </summary>
    protected override void AfterQuizShown()
    {
        App.KnowledgePointPicker?.View.SetActive(false);
        ModeChooser?.SetActive(false);
    }

    public override void ReturnFromQuiz() => App.PracticePanel?.Show(PracticePanel.PracticePage.自由练习);
}
