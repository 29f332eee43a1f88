using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Account;
using Lantoria.App.Screens.Selection;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using static Lantoria.App.Records.WireRecords;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// The wrong-question record: every recorded question by a shortened text, a search over them, deleting the
/// selected entries, and the detail of one question (text, every option it has, key, two explanations) with
/// 移出错题本. The list is loaded after each successful login and each time the record is opened; opening a
/// question only shows it.
/// </summary>
public sealed class WrongQuestionRecord : AppComponent
{
    public const string DeletedNotice = "删除成功";
    public const string RemoveCaption = "移出错题本";
    public const string RemovedNotice = "已移出错题本";
    public static readonly string[] OptionLetters = { "A", "B", "C", "D", "E", "F" };
    private const int KeyLabel = 7;

    /// <summary>In the detail: removes the question shown from the record.</summary>
    public Button? RemoveButton;
    /// <summary>The entry id of the question the detail shows.</summary>
    public string OpenedId = "";
    public const int SearchLimit = 50;

    /// <summary>Row template: child 0 the text label; the row is a button and holds a selection toggle.</summary>
    public ViewObject? WrongQuestion;
    public ViewObject? WrongTopicRecordP;
    public InputField? seek;
    public Button? seekUIButton;
    public Button? delete;
    public ViewObject? Check_wrong_topic;
    /// <summary>Question text, options A to D, key, first and second explanation.</summary>
    public List<Label> Check_wrong_topic_List = new();
    /// <summary>Shown while the list is empty.</summary>
    public ViewObject? Empty;

    // The rows shown, in list order (destroyed rows stay among the container's children until the frame ends).
    private readonly List<ViewObject> _rows = new();

    protected override void Created() => App.WrongQuestions = this;

    protected override void FirstRun()
    {
        seek?.OnChange.Add(Onseek);
        seekUIButton?.OnClick.Add(Onseek);
        delete?.OnClick.Add(m_delete);
        RemoveButton?.OnClick.Add(RemoveOpened);
        if (App.Login != null) App.Login.EnteredApp += onEve;
        else App.Log.Debug("no login screen to follow");
    }

    /// <summary>After a successful login: the list, through the broker and on this screen's own channel.</summary>
    public void onEve()
    {
        App.Broker?.LoadWrongQuestions();
        var channel = new RequestChannel(App);
        channel.Get(Endpoints.GetStuErrorList, SidForm(App));
        channel.changeEvent += OnchangeEvent;
    }

    /// <summary>Rebuilds the list from a "/StuQuesError/GetStuErrorList" reply.</summary>
    public void OnchangeEvent(string url, string data)
    {
        if (WrongTopicRecordP == null) return;
        if (!ReplyText.TryList<WrongQuestion>(App.Log, data, out var list)) return;
        if (App.State != null) App.State.WrongQuestions = list;
        ClearRows();
        foreach (var record in list) m_Ins(record);
        Empty?.SetActive(list.Count == 0);
        ViewKit.Relayout(View, WrongTopicRecordP);
    }

    /// <summary>One row: named by the entry id, the shortened text in its label, its button opening the question.</summary>
    public ViewObject? m_Ins(WrongQuestion record)
    {
        if (WrongQuestion == null || WrongTopicRecordP == null) return null;
        var row = ViewKit.Row(WrongQuestion, WrongTopicRecordP, record.GID ?? "");
        if (row.ChildCount > 0 && row.GetChild(0).GetComponent<Label>() is { } label)
            label.Text = HomeWrongQuestionList.Shorten(record.GQ_Content);
        row.GetComponent<Button>()?.OnClick.Add(OnWrongTopicRecord);
        foreach (var toggle in Toggles(row)) toggle.OnChange.Add(DeleteChange);
        _rows.Add(row);
        return row;
    }

    private void ClearRows()
    {
        if (WrongTopicRecordP != null) ViewTools.ClearChildren(WrongTopicRecordP);
        _rows.Clear();
        delete?.View.SetActive(false);
    }

    /// <summary>The rows shown, in list order.</summary>
    public IReadOnlyList<ViewObject> Rows => _rows;

    private static IEnumerable<Toggle> Toggles(ViewObject row)
    {
        foreach (var child in row.Children)
            if (child.GetComponentInChildren<Toggle>() is { } toggle) yield return toggle;
    }

    /// <summary>Lists the recorded questions (of the first 50) whose text contains the search text.</summary>
    public void Onseek()
    {
        if (WrongTopicRecordP == null) return;
        try
        {
            ClearRows();
            var text = seek?.Text ?? "";
            var records = App.State?.WrongQuestions ?? new();
            int shown = 0;
            for (int i = 0; i < Math.Min(SearchLimit, records.Count); i++)
            {
                var content = records[i].GQ_Content;
                // Records without a text are passed over; the ones after them are still searched.
                if (string.IsNullOrEmpty(content)) continue;
                if (!content.Contains(text, StringComparison.Ordinal)) continue;
                App.Log.Debug(records[i].GID + ":" + content);
                var first = records.First(r => r.GID == records[i].GID);
                m_Ins(first);
                shown++;
            }
            Empty?.SetActive(shown == 0);
            ViewKit.Relayout(View, WrongTopicRecordP);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
    }

    /// <summary>A row tapped: its question opens; the entry stays in the record.</summary>
    public void OnWrongTopicRecord(Button pressed)
    {
        var id = pressed.View.Name;
        App.Log.Debug(id);
        OpenedId = id;
        var detail = new RequestChannel(App);
        detail.Get(Endpoints.GetStuSingleErrorList, Field("GQID", id));
        detail.changeEvent += On_Check_wrong_topic;
    }

    /// <summary>移出错题本 in the detail: the entry leaves the record and the list, and the detail closes.</summary>
    public void RemoveOpened()
    {
        if (OpenedId.Length == 0) return;
        var id = OpenedId;
        App.Broker?.DeleteWrongQuestion(id);
        foreach (var row in _rows.Where(r => r.Name == id).ToArray())
        {
            row.Destroy();
            _rows.Remove(row);
        }
        App.State?.WrongQuestions.RemoveAll(w => w.GID == id);
        OpenedId = "";
        App.Publish(NoticeKind.ErrorMessage, RemovedNotice);
        Empty?.SetActive(_rows.Count == 0);
        if (Check_wrong_topic?.FindChild("TopBar") is { } bar)
            foreach (var back in bar.Children)
                if (back.ActiveSelf && back.GetComponent<BackButton>() is { } button) { button.GoBack(); break; }
        if (WrongTopicRecordP != null) ViewKit.Relayout(View, WrongTopicRecordP);
    }

    /// <summary>Deletes every selected row, in list order, then confirms.</summary>
    public void m_delete()
    {
        if (WrongTopicRecordP == null) return;
        foreach (var row in _rows.ToArray())
        {
            if (!Selected(row)) continue;
            App.Log.Debug(row.Name);
            App.Broker?.DeleteWrongQuestion(row.Name);
            row.Destroy();
            _rows.Remove(row);
        }
        App.Publish(NoticeKind.ErrorMessage, DeletedNotice);
        delete?.View.SetActive(false);
        ViewKit.Relayout(View, WrongTopicRecordP);
    }

    /// <summary>The delete button shows while at least one row is selected.</summary>
    public void DeleteChange()
    {
        delete?.View.SetActive(_rows.Any(Selected));
    }

    private static bool Selected(ViewObject row) => Toggles(row).Any(t => t.Value);

    /// <summary>Shows the detail from a "/StuQuesError/GetStuSingleErrorList" reply.</summary>
    public void On_Check_wrong_topic(string url, string va)
    {
        if (!ReplyText.TryList<WrongQuestionDetail>(App.Log, va, out var list)) return;
        if (App.State != null) App.State.WrongQuestionDetails = list;
        if (list.Count == 0)
        {
            App.Log.Debug("the question was not found");
            return;
        }
        Check_wrong_topic?.SetActive(true);
        ViewKit.BringToFront(View);
        var q = list[0];
        var key = q.GQ_Answer ?? "";
        if (key.Contains('&')) key = key.Replace("&", "，");
        // The record names its entries by question id, whichever list opened the question.
        OpenedId = q.GQ_ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetLabel(0, q.GQ_Content);
        var options = new[] { q.GQ_OptionA, q.GQ_OptionB, q.GQ_OptionC, q.GQ_OptionD, q.GQ_OptionE, q.GQ_OptionF };
        bool trueFalse = q.GQ_Type == (int)Practice.QuizEngine.QuestionType.TrueFalse;
        for (int i = 0; i < OptionLetters.Length; i++)
        {
            SetLabel(1 + i, OptionLetters[i] + "." + options[i]);
            // Every option the question has (and any the key names), none past them; true/false has two.
            bool has = !string.IsNullOrWhiteSpace(options[i]) && options[i] != "NULL" || key.Contains(OptionLetters[i], StringComparison.Ordinal);
            ShowLabel(1 + i, trueFalse ? i < 2 : has || i < 2);
        }
        SetLabel(KeyLabel, trueFalse ? TrueFalseAnswerText(key) : key);
        SetLabel(KeyLabel + 1, q.GQ_Reserved1);
        SetLabel(KeyLabel + 2, q.GQ_Reserved2);
    }

    private void SetLabel(int i, string? text)
    {
        if (i < Check_wrong_topic_List.Count) Check_wrong_topic_List[i].Text = text ?? "";
    }

    private void ShowLabel(int i, bool shown)
    {
        if (i < Check_wrong_topic_List.Count) Check_wrong_topic_List[i].View.SetActive(shown);
    }

    public void SetOff(ViewObject obj) => obj.SetActive(false);

    /// <summary>"A" reads "对", "B" reads "错", anything else nothing.</summary>
    public static string TrueFalseAnswerText(string? va) => va switch { "A" => "对", "B" => "错", _ => "" };

    internal static RequestForm SidForm(LantoriaApp app) =>
        Field("sid", app.State.StudentIdOrDefault().ToString(System.Globalization.CultureInfo.InvariantCulture));

    internal static RequestForm Field(string name, string value)
    {
        var form = new RequestForm();
        form.AddField(name, value);
        return form;
    }
}
