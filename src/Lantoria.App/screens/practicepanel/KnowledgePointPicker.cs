using System.Collections;
using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// The knowledge-point picker: subject (科目), chapter (章), section (节) and exam point (考点), each level chosen
/// from a drop-down filled from the exam server. An entry of levels 2 to 4 carries its id invisibly in its text:
/// "[FFFFFF00]" + id + "[-]" + name. With <see cref="StopsAtEachLevel"/> off a reply descends to the next level by
/// itself. The drop-down builds only the entries in view (a subject may have 20,000 chapters); each entry row is
/// named by its text. The last picker created is the shared one.
/// </summary>
public sealed class KnowledgePointPicker : AppComponent
{
    /// <summary>The subjects; the value is the subject number sent to the exam server.</summary>
    public enum Subject
    {
        占用 = 0,
        导游基础 = 1,
        导游业务 = 2,
        法律法规 = 3,
        地方导游 = 4,
    }

    public const string HiddenIdStart = "[FFFFFF00]";
    public const string HiddenIdEnd = "[-]";
    public const float MarkDelaySeconds = 0.25f;

    /// <summary>Raised after a subject has been chosen in the drop-down.</summary>
    public event Action? SubjectChosen;
    public Button? SubjectButton;
    public Button? ChapterButton;
    public Button? SectionButton;
    public Button? PointButton;
    public Button? CloseButton;
    public ViewObject? DropDown;
    public string SubjectId = "";
    public string ChapterId = "";
    public string SectionId = "";
    public string PointId = "";
    /// <summary>Only where the daily question is started.</summary>
    public Button? CreateDailyQuestion;
    /// <summary>The drop-down entry every row is copied from: a button with a toggle (the current entry's mark).</summary>
    public ViewObject? EntryTemplate;
    /// <summary>The drop-down's entries, on its scroll window's content view.</summary>
    public VirtualList? Entries;
    /// <summary>When on, a reply does not descend to the next level by itself.</summary>
    public bool StopsAtEachLevel;
    /// <summary>Raised once per chapter reply, after <c>AppState.Chapters</c> was replaced and before <see cref="ChapterEntries"/> is rebuilt.</summary>
    public event Action? ChaptersArrived;
    public List<string> SubjectEntries = new();
    public List<string> ChapterEntries = new();
    public List<string> SectionEntries = new();
    public List<string> PointEntries = new();
    public string SubjectChoice = nameof(Subject.导游基础);
    public string ChapterChoice = "";
    public string SectionChoice = "";
    public string PointChoice = "";

    /// <summary>Level whose entries the drop-down shows (1 to 4), 0 when closed. For the drop-down's title.</summary>
    public int OpenLevel { get; private set; }
    /// <summary>Raised whenever a current entry changes, so the level buttons can show it.</summary>
    public event Action? ChoiceShown;

    // The entries the drop-down lists (empty texts left out), and the one marked as current (none until the mark delay is over).
    private List<string> _shownEntries = new();
    private string? _marked;
    private int _shownLevel;

    protected override void Created()
    {
        App.KnowledgePointPicker = this;
        // Rows are wired at once: entries may be shown before the picker's first frame.
        if (Entries != null && EntryTemplate != null)
        {
            var template = EntryTemplate;
            Entries.CreateRow = parent =>
            {
                var entry = ViewKit.Row(template, parent, "");
                entry.GetComponent<Button>()?.OnClick.Add(b => ChooseEntry(_shownLevel, b.View));
                return entry;
            };
            Entries.BindRow = BindEntry;
        }
    }

    protected override void FirstRun()
    {
        SubjectButton?.OnClick.Add(() => OpenDropDown(1));
        ChapterButton?.OnClick.Add(() => OpenDropDown(2));
        SectionButton?.OnClick.Add(() => OpenDropDown(3));
        PointButton?.OnClick.Add(() => OpenDropDown(4));
        CloseButton?.OnClick.Add(CloseDropDown);
        CreateDailyQuestion?.OnClick.Add(StartDailyQuestion);
    }

    protected override void Activated() => ApplySubject();

    protected override void Deactivated() => CloseDropDown();

    // ---- the drop-down ----

    private void OpenDropDown(int level)
    {
        DropDown?.SetActive(true);
        LevelButton(level)?.View.GetComponent<Toggle>()?.Set(true);
        OpenLevel = level;
        ChoiceShown?.Invoke();
        ShowEntries(ListOf(level), level);
        StartRoutine(MarkCurrent(level));
    }

    /// <summary>Fills the drop-down with the entries of a level, skipping empty texts, from its top.</summary>
    public void ShowEntries(List<string> entries, int level)
    {
        if (Entries == null) return;
        _shownEntries = entries.Where(text => !string.IsNullOrEmpty(text)).ToList();
        _shownLevel = level;
        _marked = null;
        Entries.SetCount(_shownEntries.Count);
        Entries.ScrollTo(0);
    }

    private void BindEntry(ViewObject entry, int index)
    {
        var text = _shownEntries[index];
        entry.Name = text;
        foreach (var label in Labels(entry)) label.Text = text;
        entry.GetComponent<Toggle>()?.Set(text == _marked, false);
    }

    private static IEnumerable<Label> Labels(ViewObject view)
    {
        if (view.GetComponent<Label>() is { } own) yield return own;
        foreach (var child in view.Children)
            foreach (var label in Labels(child))
                yield return label;
    }

    /// <summary>Marks the current entry of the level once the refreshed drop-down has settled.</summary>
    private IEnumerator MarkCurrent(int level)
    {
        yield return Wait.Seconds(MarkDelaySeconds);
        MarkEntry(CurrentOf(level));
    }

    /// <summary>Marks the drop-down entry whose text is exactly <paramref name="text"/> (when it is listed).</summary>
    public void MarkEntry(string text)
    {
        _marked = text;
        Entries?.Refresh();
        if (Entries?.View.FindChild(text) is { } entry && entry.ActiveSelf) entry.GetComponent<Toggle>()?.Set(true);
    }

    // ---- choosing ----

    /// <summary>An entry of a level chosen: it becomes the level's choice, the level is applied and the drop-down closes.</summary>
    public void ChooseEntry(int level, ViewObject entry)
    {
        SetCurrent(level, entry.Name);
        Apply(level);
        CloseDropDown();
        if (level == 1) SubjectChosen?.Invoke();
    }

    /// <summary>Closes the drop-down and switches the four level toggles off.</summary>
    public void CloseDropDown()
    {
        DropDown?.SetActive(false);
        OpenLevel = 0;
        foreach (var button in new[] { SubjectButton, ChapterButton, SectionButton, PointButton })
            button?.View.GetComponent<Toggle>()?.Set(false);
    }

    // ---- applying a level ----

    /// <summary>Level 1: the subject number of <see cref="SubjectChoice"/>; fetches its chapters.</summary>
    public void ApplySubject()
    {
        if (!Enum.TryParse<Subject>(SubjectChoice, out var subject) || !Enum.IsDefined(subject) || SubjectChoice != subject.ToString())
        {
            App.Log.Debug("no subject named " + SubjectChoice);
            return;
        }
        SubjectId = ((int)subject).ToString(CultureInfo.InvariantCulture);
        ChoiceShown?.Invoke();
        App.Broker?.FetchChapters(SubjectId, ShowChapters);
    }

    /// <summary>Level 2: the chapter id of <see cref="ChapterChoice"/>; fetches its sections.</summary>
    public void ApplyChapter()
    {
        if (!TryId(ChapterChoice, out var id)) return;
        ChapterId = id;
        ChoiceShown?.Invoke();
        App.Broker?.FetchSections(ChapterId, ShowSections);
    }

    /// <summary>Level 3: the section id of <see cref="SectionChoice"/>; fetches its exam points.</summary>
    public void ApplySection()
    {
        if (!TryId(SectionChoice, out var id)) return;
        SectionId = id;
        ChoiceShown?.Invoke();
        App.Broker?.FetchExamPoints(SectionId, ShowExamPoints);
    }

    /// <summary>Level 4: the exam-point id of <see cref="PointChoice"/>; nothing is posted.</summary>
    public void ApplyPoint()
    {
        if (!TryId(PointChoice, out var id)) return;
        PointId = id;
        ChoiceShown?.Invoke();
    }

    private void Apply(int level)
    {
        switch (level)
        {
            case 1: ApplySubject(); break;
            case 2: ApplyChapter(); break;
            case 3: ApplySection(); break;
            case 4: ApplyPoint(); break;
        }
    }

    // ---- replies ----

    /// <summary>A "/SimulateExamGrade/GetKnob" reply: the chapters of the subject.</summary>
    public void ShowChapters(List<KnowledgePoint> list)
    {
        ChapterEntries.Clear();
        if (App.State != null) App.State.Chapters = list;
        ChaptersArrived?.Invoke();
        Take(list, ChapterEntries, r => Entry(r.DK_ID, r.DK_Name), first => ChapterChoice = first, ApplyChapter);
    }

    /// <summary>A "/SimulateExamGrade/GetEmphasis" reply: the sections of the chapter.</summary>
    public void ShowSections(List<KnowledgePoint> list)
    {
        SectionEntries.Clear();
        if (App.State != null) App.State.Sections = list;
        Take(list, SectionEntries, r => Entry(r.DE_ID, r.DE_Name), first => SectionChoice = first, ApplySection);
    }

    /// <summary>A "/SimulateExamGrade/GetMust" reply: the exam points of the section.</summary>
    public void ShowExamPoints(List<KnowledgePoint> list)
    {
        PointEntries.Clear();
        if (App.State != null) App.State.ExamPoints = list;
        Take(list, PointEntries, r => Entry(r.DM_ID, r.DM_Name), first => PointChoice = first, ApplyPoint);
    }

    private void Take(List<KnowledgePoint> records, List<string> entries, Func<KnowledgePoint, string> entryOf, Action<string> setCurrent, Action applyNext)
    {
        foreach (var record in records) entries.Add(entryOf(record));
        // An empty level stops the cascade: its choice and the levels below keep what they had.
        if (records.Count == 0) return;
        setCurrent(entries[0]);
        ChoiceShown?.Invoke();
        if (!StopsAtEachLevel) applyNext();
    }

    // ---- starting the daily question ----

    /// <summary>Asks the exam server for today's daily question on the chosen exam point.</summary>
    public void StartDailyQuestion()
    {
        App.Log.Debug("kemu=" + SubjectId + "\nzhang=" + ChapterId + "\njie=" + SectionId + "\nkaodian=" + PointId);
        if (App.Broker is { } broker) broker.CreateDailyQuestion(SubjectId, ChapterId, SectionId, PointId);
        else App.Log.Error("the request broker is missing");
    }

    // ---- entry texts ----

    /// <summary>The entry text of a record: its id invisible (white, alpha 0), then its name.</summary>
    public static string Entry(int id, string? name) =>
        HiddenIdStart + id.ToString(CultureInfo.InvariantCulture) + HiddenIdEnd + (name ?? "");

    /// <summary>The id carried by an entry text: the third piece after splitting at every "[", "-" and "]".</summary>
    public static string IdOf(string? entry)
    {
        var pieces = (entry ?? "").Split('[', '-', ']');
        return pieces.Length < 3 ? "" : pieces[2];
    }

    private bool TryId(string? entry, out string id)
    {
        var pieces = (entry ?? "").Split('[', '-', ']');
        if (pieces.Length < 3)
        {
            App.Log.Debug("no id in entry " + entry);
            id = "";
            return false;
        }
        id = pieces[2];
        return true;
    }

    /// <summary>The name an entry shows: the text after the hidden id, or the whole text for a subject.</summary>
    public static string NameOf(string entry)
    {
        if (!entry.StartsWith(HiddenIdStart, StringComparison.Ordinal)) return entry;
        var end = entry.IndexOf(HiddenIdEnd, HiddenIdStart.Length, StringComparison.Ordinal);
        return end < 0 ? entry : entry[(end + HiddenIdEnd.Length)..];
    }

    // ---- levels ----

    public List<string> ListOf(int level) => level switch { 1 => SubjectEntries, 2 => ChapterEntries, 3 => SectionEntries, _ => PointEntries };

    public string CurrentOf(int level) => level switch { 1 => SubjectChoice, 2 => ChapterChoice, 3 => SectionChoice, _ => PointChoice };

    private void SetCurrent(int level, string text)
    {
        switch (level)
        {
            case 1: SubjectChoice = text; break;
            case 2: ChapterChoice = text; break;
            case 3: SectionChoice = text; break;
            default: PointChoice = text; break;
        }
        ChoiceShown?.Invoke();
    }

    private Button? LevelButton(int level) => level switch { 1 => SubjectButton, 2 => ChapterButton, 3 => SectionButton, _ => PointButton };
}
