using System.Globalization;
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// The challenge form: a name, the knowledge point (the embedded picker), the kind of challenge and of recipients,
/// a classmate's name when one is addressed, a span of days and the number of questions of each type. Sending
/// checks the form in order and hands it to the request broker.
/// </summary>
public sealed class ChallengeForm : AppComponent
{
    public const string NoClassmateNotice = "挑战人不允许为空";
    public const string NoNameNotice = "名称不允许为空";
    public const string NoExamPointNotice = "请选择考点";
    public const string NoCountNotice = "题目数量不允许为空";
    public const string StartButtonName = "开始时间";
    public const string EndButtonName = "结束时间";
    public const string DayFormat = "yyyy-MM-dd";
    public static readonly Vector3 ClassmateShownPosition = new(513, -1060, 0);
    public static readonly Vector3 ClassmateHiddenPosition = new(513, -770, 0);
    /// <summary>Where the form's scroll panel rests (its top).</summary>
    public static readonly Vector3 ScrollRest = new(0, 688, 0);

    public Label? score;
    public InputField? m_name;
    public List<Toggle> m_type = new();
    public List<Toggle> m_typeofpeople = new();
    public InputField? stuname;
    /// <summary>The block below the classmate input, moved when that input shows or hides.</summary>
    public ViewObject? stuname_obj;
    public InputField? radio_button;
    public InputField? multiSelect;
    public InputField? judgment;
    public List<DatePicker> m_DatePicker = new();
    public List<Button> m_DatePickerBu = new();
    public ViewObject? DatePickerSheet;
    /// <summary>The date sheet: it stays until 完成 confirms the marked day or it is cancelled.</summary>
    public ModalSheet? DateSheet;
    public KnowledgePointPicker? m_EveryDayExamList;
    public Button? initiate;
    /// <summary>Index 0 the chosen kind of challenge, index 1 the chosen kind of recipients.</summary>
    public string[] typeofpeople = { "", "" };
    /// <summary>The chosen start and end days.</summary>
    public DateOnly?[] Start_End = new DateOnly?[2];
    /// <summary>Name of the date button last pressed.</summary>
    public string m_str_name = "";
    /// <summary>The form's scroll panel.</summary>
    public ScrollView? FormScroll;

    /// <summary>What a date button shows before a day is chosen.</summary>
    public string[] DatePlaceholders = { "选择开始日期", "选择结束日期" };

    protected override void Created() => App.ChallengeForm = this;

    protected override void FirstRun()
    {
        foreach (var toggle in m_type)
            toggle.OnChange.Add(t => { if (t.Value) typeofpeople[0] = t.View.Name; });
        for (int i = 0; i < m_typeofpeople.Count; i++)
        {
            var index = i;
            m_typeofpeople[i].OnChange.Add(t =>
            {
                if (t.Value) typeofpeople[1] = t.View.Name;
                if (index == 2) ShowClassmate(t.Value);
            });
        }
        foreach (var count in new[] { radio_button, multiSelect, judgment })
            count?.OnChange.Add(UpdateScore);
        foreach (var button in m_DatePickerBu)
            button.OnClick.Add(OnDateButton);
        if (m_DatePicker.Count > 0) m_DatePicker[0].OnChosen.Add(OnDayChosen);
        initiate?.OnClick.Add(m_initiate);
        ShowClassmate(ClassmateToggleOn);
        UpdateScore();
    }

    protected override void Activated()
    {
        Start_End[0] = Start_End[1] = null;
        for (int i = 0; i < m_DatePickerBu.Count && i < DatePlaceholders.Length; i++) ShowDay(i, null);
        if (FormScroll != null) SpringPanel.Begin(FormScroll.View, ScrollRest);
    }

    private bool ClassmateToggleOn => m_typeofpeople.Count > 2 && m_typeofpeople[2].Value;

    private void ShowClassmate(bool shown)
    {
        stuname?.View.SetActive(shown);
        if (stuname_obj != null) stuname_obj.LocalPosition = shown ? ClassmateShownPosition : ClassmateHiddenPosition;
    }

    /// <summary>The counts under the challenge's scoring, the one the taken challenge is scored by; a text that is not a whole number counts 0.</summary>
    public void UpdateScore()
    {
        var points = Practice.QuestionPoints.Challenge;
        var total = ViewTools.ToInt(radio_button?.Text) * points.Single + ViewTools.ToInt(multiSelect?.Text) * points.Multiple
            + ViewTools.ToInt(judgment?.Text) * points.TrueFalse;
        if (score != null) score.Text = Practice.QuestionPoints.Format(total);
    }

    private void OnDateButton(Button pressed)
    {
        m_str_name = pressed.View.Name;
        // One calendar serves both buttons: it opens on this button's own day, so confirming the other's day still counts.
        if (m_DatePicker.Count > 0 && DateIndex(m_str_name) is var index and >= 0)
        {
            m_DatePicker[0].Clear();
            if (Start_End[index] is { } day) m_DatePicker[0].Choose(day, notify: false);
        }
        if (DateSheet != null) DateSheet.Open();
        else DatePickerSheet?.SetActive(true);
    }

    private void OnDayChosen(DatePicker picker)
    {
        if (picker.Selected is not { } day) return;
        var index = DateIndex(m_str_name);
        if (index < 0) return;
        Start_End[index] = day;
        ShowDay(index, day);
    }

    private static int DateIndex(string buttonName) => buttonName switch { StartButtonName => 0, EndButtonName => 1, _ => -1 };

    private void ShowDay(int index, DateOnly? day)
    {
        if (index >= m_DatePickerBu.Count) return;
        var label = m_DatePickerBu[index].View.GetComponentInChildren<Label>();
        if (label == null) return;
        label.Text = day?.ToString(DayFormat, CultureInfo.InvariantCulture) ?? DatePlaceholders[index];
    }

    /// <summary>Checks the form field by field and sends the challenge; the first failing check stops the send.</summary>
    public void m_initiate()
    {
        RequestForm form;
        try
        {
            form = BuildForm(out var refusal);
            if (refusal != null)
            {
                App.Publish(NoticeKind.ErrorMessage, refusal);
                return;
            }
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            return;
        }
        if (App.Broker is { } broker) broker.SendChallenge(form);
        else App.Log.Error("the request broker is missing");
    }

    private RequestForm BuildForm(out string? refusal)
    {
        var form = new RequestForm();
        refusal = null;

        if (!Names(out refusal)) return form;
        form.AddField("ename", m_name?.Text ?? "");

        var picker = m_EveryDayExamList;
        if (picker == null || picker.SubjectId.Length == 0 || picker.ChapterId.Length == 0 || picker.SectionId.Length == 0 || picker.PointId.Length == 0)
        {
            refusal = NoExamPointNotice;
            return form;
        }
        form.AddField("kemu", picker.SubjectId);
        form.AddField("zhang", picker.ChapterId);
        form.AddField("jie", picker.SectionId);
        form.AddField("kaodian", picker.PointId);
        form.AddField("type", typeofpeople[0]);
        form.AddField("typeofpeople", typeofpeople[1]);
        form.AddField("starttime", DayText(Start_End[0]));
        form.AddField("endtime", DayText(Start_End[1]));

        var counts = new[] { radio_button?.Text ?? "", multiSelect?.Text ?? "", judgment?.Text ?? "" };
        if (counts.Any(c => c.Length == 0))
        {
            refusal = NoCountNotice;
            return form;
        }
        form.AddField("danxuan", counts[0]);
        form.AddField("duoxuan", counts[1]);
        form.AddField("panduan", counts[2]);

        var classmate = stuname?.Text ?? "";
        form.AddField("stuname", classmate);
        form.AddField("stunames", classmate);
        form.AddField("sid", (App.State ?? throw new InvalidOperationException("DataInfo is missing")).StudentIdOrDefault().ToString(CultureInfo.InvariantCulture));
        return form;
    }

    private bool Names(out string? refusal)
    {
        refusal = null;
        if (ClassmateToggleOn && string.IsNullOrEmpty(stuname?.Text)) refusal = NoClassmateNotice;
        else if (string.IsNullOrEmpty(m_name?.Text)) refusal = NoNameNotice;
        return refusal == null;
    }

    private static string DayText(DateOnly? day) => day?.ToString(DayFormat, CultureInfo.InvariantCulture) ?? "";
}
