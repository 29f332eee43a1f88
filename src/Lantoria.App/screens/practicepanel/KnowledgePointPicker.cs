using System.Collections;
using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using static Lantoria.App.Records.WireRecords;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// The knowledge-point picker: subject (科目), chapter (章), section (节) and exam point (考点), each level chosen
/// from a drop-down filled from the exam server. An entry of levels 2 to 4 carries its id invisibly in its text:
/// "[FFFFFF00]" + id + "[-]" + name. With <see cref="Startbool"/> off a reply descends to the next level by itself.
/// The last picker created is the shared one.
/// </summary>
public sealed class KnowledgePointPicker : AppComponent
{
    /// <summary>The subjects; the value is the subject number sent to the exam server.</summary>
#pragma warning disable CS8981 // the name is the one the other screens use
    public enum type
    {
        占用 = 0,
        导游基础 = 1,
        导游业务 = 2,
        法律法规 = 3,
        地方导游 = 4,
    }
#pragma warning restore CS8981

    public const string HiddenIdStart = "[FFFFFF00]";
    public const string HiddenIdEnd = "[-]";
    public const float MarkDelaySeconds = 0.25f;

    /// <summary>Called with "Onbutton1" after a subject has been chosen.</summary>
    public Action<string>? onEve;
    public Button? everydayList1;
    public Button? everydayList2;
    public Button? everydayList3;
    public Button? everydayList4;
    public Button? BreakEveryday;
    public ViewObject? BreakEverydayPanle;
    public string SubjectId = "";
    public string ChapterId = "";
    public string SectionId = "";
    public string PointId = "";
    /// <summary>Only where the daily question is started.</summary>
    public Button? CreateDailyQuestion;
    public ViewObject? LoadDailyQuestions;
    public ViewObject? EverydayP;
    /// <summary>When on, a reply does not descend to the next level by itself.</summary>
    public bool Startbool;
    /// <summary>Raised once per chapter reply, after <c>AppState.Chapters</c> was replaced and before <see cref="ChapterEntries"/> is rebuilt.</summary>
    public event Action? changeEvent;
    public List<string> SubjectEntries = new();
    public List<string> ChapterEntries = new();
    public List<string> SectionEntries = new();
    public List<string> PointEntries = new();
    public string SubjectChoice = nameof(type.导游基础);
    public string ChapterChoice = "";
    public string SectionChoice = "";
    public string PointChoice = "";

    /// <summary>Level whose entries the drop-down shows (1 to 4), 0 when closed. For the drop-down's title.</summary>
    public int OpenLevel { get; private set; }
    /// <summary>Raised whenever a current entry changes, so the level buttons can show it.</summary>
    public event Action? ChoiceShown;

    protected override void Created() => App.KnowledgePointPicker = this;

    protected override void FirstRun()
    {
        everydayList1?.OnClick.Add(m_everyday1);
        everydayList2?.OnClick.Add(m_everyday2);
        everydayList3?.OnClick.Add(m_everyday3);
        everydayList4?.OnClick.Add(m_everyday4);
        BreakEveryday?.OnClick.Add(m_BreakEveryday);
        CreateDailyQuestion?.OnClick.Add(m_StartEveryday);
    }

    protected override void Activated() => m_everydayList1();

    protected override void Deactivated() => m_BreakEveryday();

    // ---- level buttons ----

    public void m_everyday1() => OpenDropDown(1);
    public void m_everyday2() => OpenDropDown(2);
    public void m_everyday3() => OpenDropDown(3);
    public void m_everyday4() => OpenDropDown(4);

    private void OpenDropDown(int level)
    {
        BreakEverydayPanle?.SetActive(true);
        LevelButton(level)?.View.GetComponent<Toggle>()?.Set(true);
        OpenLevel = level;
        ChoiceShown?.Invoke();
        Start_Everyday(ListOf(level), level);
        if (EverydayP != null) ViewKit.Relayout(View, EverydayP);
        YSet(level);
    }

    /// <summary>Fills the drop-down with the entries of a level, skipping empty texts.</summary>
    public void Start_Everyday(List<string> va, int eve)
    {
        if (EverydayP == null || LoadDailyQuestions == null) return;
        ClearLevel(EverydayP);
        foreach (var text in va)
        {
            if (string.IsNullOrEmpty(text)) continue;
            var entry = ViewKit.Row(LoadDailyQuestions, EverydayP, text);
            foreach (var label in Labels(entry)) label.Text = text;
            var level = eve;
            entry.GetComponent<Button>()?.OnClick.Add(b => Onbutton(level, b.View));
        }
        EverydayP.GetComponentInParent<ScrollView>()?.ResetPosition();
    }

    private static IEnumerable<Label> Labels(ViewObject view)
    {
        if (view.GetComponent<Label>() is { } own) yield return own;
        foreach (var child in view.Children)
            foreach (var label in Labels(child))
                yield return label;
    }

    /// <summary>Marks the current entry of the level once the refreshed drop-down has settled.</summary>
    public void YSet(int eve) => StartRoutine(MarkCurrent(eve));

    private IEnumerator MarkCurrent(int eve)
    {
        yield return Wait.Seconds(MarkDelaySeconds);
        SetUIToggleVa(CurrentOf(eve));
    }

    /// <summary>Switches on the toggle of the drop-down entry named exactly <paramref name="va"/>, when there is one.</summary>
    public void SetUIToggleVa(string va)
    {
        var entry = EverydayP?.FindChild(va);
        entry?.GetComponent<Toggle>()?.Set(true);
    }

    public void ClearLevel(ViewObject container) => ViewTools.ClearChildren(container);

    // ---- choosing ----

    public void Onbutton1(ViewObject entry) => Onbutton(1, entry);
    public void Onbutton2(ViewObject entry) => Onbutton(2, entry);
    public void Onbutton3(ViewObject entry) => Onbutton(3, entry);
    public void Onbutton4(ViewObject entry) => Onbutton(4, entry);

    private void Onbutton(int level, ViewObject entry)
    {
        SetCurrent(level, entry.Name);
        Apply(level);
        m_BreakEveryday();
        if (level == 1) onEve?.Invoke("Onbutton1");
    }

    /// <summary>Closes the drop-down and switches the four level toggles off.</summary>
    public void m_BreakEveryday()
    {
        BreakEverydayPanle?.SetActive(false);
        OpenLevel = 0;
        foreach (var button in new[] { everydayList1, everydayList2, everydayList3, everydayList4 })
            button?.View.GetComponent<Toggle>()?.Set(false);
    }

    // ---- applying a level ----

    /// <summary>Level 1: the subject number of <see cref="SubjectChoice"/>; fetches its chapters.</summary>
    public void m_everydayList1()
    {
        if (!Enum.TryParse<type>(SubjectChoice, out var subject) || !Enum.IsDefined(subject) || SubjectChoice != subject.ToString())
        {
            App.Log.Debug("no subject named " + SubjectChoice);
            return;
        }
        SubjectId = ((int)subject).ToString(CultureInfo.InvariantCulture);
        ChoiceShown?.Invoke();
        Post(Endpoints.GetKnob, SubjectId);
    }

    /// <summary>Level 2: the chapter id of <see cref="ChapterChoice"/>; fetches its sections.</summary>
    public void m_everydayList2()
    {
        if (!TryId(ChapterChoice, out var id)) return;
        ChapterId = id;
        ChoiceShown?.Invoke();
        Post(Endpoints.GetEmphasis, ChapterId);
    }

    /// <summary>Level 3: the section id of <see cref="SectionChoice"/>; fetches its exam points.</summary>
    public void m_everydayList3()
    {
        if (!TryId(SectionChoice, out var id)) return;
        SectionId = id;
        ChoiceShown?.Invoke();
        Post(Endpoints.GetMust, SectionId);
    }

    /// <summary>Level 4: the exam-point id of <see cref="PointChoice"/>; nothing is posted.</summary>
    public void m_everydayList4()
    {
        if (!TryId(PointChoice, out var id)) return;
        PointId = id;
        ChoiceShown?.Invoke();
    }

    private void Apply(int level)
    {
        switch (level)
        {
            case 1: m_everydayList1(); break;
            case 2: m_everydayList2(); break;
            case 3: m_everydayList3(); break;
            case 4: m_everydayList4(); break;
        }
    }

    private void Post(string path, string typeid)
    {
        var form = new RequestForm();
        form.AddField("typeid", typeid);
        var channel = new RequestChannel(App);
        channel.Get(path, form);
        channel.changeEvent += OnchangeEvent;
    }

    // ---- replies ----

    /// <summary>Takes a chapter, section or exam-point reply; other paths are ignored.</summary>
    public void OnchangeEvent(string va, string data)
    {
        switch (va)
        {
            case Endpoints.GetKnob:
            {
                if (!TryRead(data, out var list)) return;
                ChapterEntries.Clear();
                if (App.State != null) App.State.Chapters = list;
                changeEvent?.Invoke();
                Take(list, ChapterEntries, r => Entry(r.DK_ID, r.DK_Name), first => ChapterChoice = first, m_everydayList2);
                break;
            }
            case Endpoints.GetEmphasis:
            {
                if (!TryRead(data, out var list)) return;
                SectionEntries.Clear();
                if (App.State != null) App.State.Sections = list;
                Take(list, SectionEntries, r => Entry(r.DE_ID, r.DE_Name), first => SectionChoice = first, m_everydayList3);
                break;
            }
            case Endpoints.GetMust:
            {
                if (!TryRead(data, out var list)) return;
                PointEntries.Clear();
                if (App.State != null) App.State.ExamPoints = list;
                Take(list, PointEntries, r => Entry(r.DM_ID, r.DM_Name), first => PointChoice = first, m_everydayList4);
                break;
            }
        }
    }

    private void Take(List<KnowledgePoint> records, List<string> entries, Func<KnowledgePoint, string> entryOf, Action<string> setCurrent, Action applyNext)
    {
        foreach (var record in records) entries.Add(entryOf(record));
        // An empty level stops the cascade: its choice and the levels below keep what they had.
        if (records.Count == 0) return;
        setCurrent(entries[0]);
        ChoiceShown?.Invoke();
        if (!Startbool) applyNext();
    }

    private bool TryRead(string data, out List<KnowledgePoint> list) => ReplyText.TryList(App.Log, data, out list);

    // ---- starting the daily question ----

    /// <summary>Asks the exam server for today's daily question on the chosen exam point.</summary>
    public void m_StartEveryday()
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

    private Button? LevelButton(int level) => level switch { 1 => everydayList1, 2 => everydayList2, 3 => everydayList3, _ => everydayList4 };
}
