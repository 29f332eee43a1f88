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

    public Label? TotalScore;
    public InputField? PaperName;
    public List<Toggle> KindToggles = new();
    public List<Toggle> RecipientToggles = new();
    public InputField? ClassmateName;
    /// <summary>The block below the classmate input, moved when that input shows or hides.</summary>
    public ViewObject? BelowClassmate;
    public InputField? SingleChoiceCount;
    public InputField? MultipleChoiceCount;
    public InputField? TrueFalseCount;
    public List<DatePicker> DatePickers = new();
    public List<Button> DateButtons = new();
    public ViewObject? DatePickerSheet;
    /// <summary>The date sheet: it stays until 完成 confirms the marked day or it is cancelled.</summary>
    public ModalSheet? DateSheet;
    public KnowledgePointPicker? Picker;
    public Button? SendButton;
    /// <summary>Index 0 the chosen kind of challenge, index 1 the chosen kind of recipients.</summary>
    public string[] Choices = { "", "" };
    /// <summary>The chosen start and end days.</summary>
    public DateOnly?[] StartAndEnd = new DateOnly?[2];
    /// <summary>Name of the date button last pressed.</summary>
    public string LastDateButton = "";
    /// <summary>The form's scroll panel.</summary>
    public ScrollView? FormScroll;

    /// <summary>What a date button shows before a day is chosen.</summary>
    public string[] DatePlaceholders = { "选择开始日期", "选择结束日期" };

    protected override void Created() => App.ChallengeForm = this;

    protected override void FirstRun()
    {
        foreach (var toggle in KindToggles)
            toggle.OnChange.Add(t => { if (t.Value) Choices[0] = t.View.Name; });
        for (int i = 0; i < RecipientToggles.Count; i++)
        {
            var index = i;
            RecipientToggles[i].OnChange.Add(t =>
            {
                if (t.Value) Choices[1] = t.View.Name;
                if (index == 2) ShowClassmate(t.Value);
            });
        }
        foreach (var count in new[] { SingleChoiceCount, MultipleChoiceCount, TrueFalseCount })
            count?.OnChange.Add(UpdateScore);
        foreach (var button in DateButtons)
            button.OnClick.Add(OnDateButton);
        if (DatePickers.Count > 0) DatePickers[0].OnChosen.Add(OnDayChosen);
        SendButton?.OnClick.Add(Send);
        ShowClassmate(ClassmateToggleOn);
        UpdateScore();
    }

    protected override void Activated()
    {
        StartAndEnd[0] = StartAndEnd[1] = null;
        for (int i = 0; i < DateButtons.Count && i < DatePlaceholders.Length; i++) ShowDay(i, null);
        if (FormScroll != null) SpringPanel.Begin(FormScroll.View, ScrollRest);
    }

    private bool ClassmateToggleOn => RecipientToggles.Count > 2 && RecipientToggles[2].Value;

    private void ShowClassmate(bool shown)
    {
        ClassmateName?.View.SetActive(shown);
        if (BelowClassmate != null) BelowClassmate.LocalPosition = shown ? ClassmateShownPosition : ClassmateHiddenPosition;
    }

    /// <summary>The counts under the challenge's scoring, the one the taken challenge is scored by; a text that is not a whole number counts 0.</summary>
    public void UpdateScore()
    {
        var points = Practice.QuestionPoints.Challenge;
        var total = ViewTools.ToInt(SingleChoiceCount?.Text) * points.Single + ViewTools.ToInt(MultipleChoiceCount?.Text) * points.Multiple
            + ViewTools.ToInt(TrueFalseCount?.Text) * points.TrueFalse;
        if (TotalScore != null) TotalScore.Text = Practice.QuestionPoints.Format(total);
    }

    private void OnDateButton(Button pressed)
    {
        LastDateButton = pressed.View.Name;
        // One calendar serves both buttons: it opens on this button's own day, so confirming the other's day still counts.
        if (DatePickers.Count > 0 && DateIndex(LastDateButton) is var index and >= 0)
        {
            DatePickers[0].Clear();
            if (StartAndEnd[index] is { } day) DatePickers[0].Choose(day, notify: false);
        }
        if (DateSheet != null) DateSheet.Open();
        else DatePickerSheet?.SetActive(true);
    }

    private void OnDayChosen(DatePicker picker)
    {
        if (picker.Selected is not { } day) return;
        var index = DateIndex(LastDateButton);
        if (index < 0) return;
        StartAndEnd[index] = day;
        ShowDay(index, day);
    }

    private static int DateIndex(string buttonName) => buttonName switch { StartButtonName => 0, EndButtonName => 1, _ => -1 };

    private void ShowDay(int index, DateOnly? day)
    {
        if (index >= DateButtons.Count) return;
        var label = DateButtons[index].View.GetComponentInChildren<Label>();
        if (label == null) return;
        label.Text = day?.ToString(DayFormat, CultureInfo.InvariantCulture) ?? DatePlaceholders[index];
    }

    /// <summary>Checks the form field by field and sends the challenge; the first failing check stops the send.</summary>
    public void Send()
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
        form.AddField("ename", PaperName?.Text ?? "");

        var picker = Picker;
        if (picker == null || picker.SubjectId.Length == 0 || picker.ChapterId.Length == 0 || picker.SectionId.Length == 0 || picker.PointId.Length == 0)
        {
            refusal = NoExamPointNotice;
            return form;
        }
        form.AddField("kemu", picker.SubjectId);
        form.AddField("zhang", picker.ChapterId);
        form.AddField("jie", picker.SectionId);
        form.AddField("kaodian", picker.PointId);
        form.AddField("type", Choices[0]);
        form.AddField("typeofpeople", Choices[1]);
        form.AddField("starttime", DayText(StartAndEnd[0]));
        form.AddField("endtime", DayText(StartAndEnd[1]));

        var counts = new[] { SingleChoiceCount?.Text ?? "", MultipleChoiceCount?.Text ?? "", TrueFalseCount?.Text ?? "" };
        if (counts.Any(c => c.Length == 0))
        {
            refusal = NoCountNotice;
            return form;
        }
        form.AddField("danxuan", counts[0]);
        form.AddField("duoxuan", counts[1]);
        form.AddField("panduan", counts[2]);

        var classmate = ClassmateName?.Text ?? "";
        form.AddField("stuname", classmate);
        form.AddField("stunames", classmate);
        form.AddField("sid", (App.State ?? throw new InvalidOperationException("The app state is missing")).StudentIdOrDefault().ToString(CultureInfo.InvariantCulture));
        return form;
    }

    private bool Names(out string? refusal)
    {
        refusal = null;
        if (ClassmateToggleOn && string.IsNullOrEmpty(ClassmateName?.Text)) refusal = NoClassmateNotice;
        else if (string.IsNullOrEmpty(PaperName?.Text)) refusal = NoNameNotice;
        return refusal == null;
    }

    private static string DayText(DateOnly? day) => day?.ToString(DayFormat, CultureInfo.InvariantCulture) ?? "";
}
