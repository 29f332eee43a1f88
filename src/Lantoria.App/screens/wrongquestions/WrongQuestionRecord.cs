using Lantoria.App.Core;
using Lantoria.App.Screens.Account;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// The wrong-question record: every recorded question by a shortened text, a search over them, deleting the
/// selected entries, and the detail of one question (text, every option it has, key, two explanations) with
/// 移出错题本. The list is loaded after each successful login and each time the record is opened; opening a
/// question only shows it. Rows exist only while in view (a record may hold 200,000 questions); a selection is
/// kept by entry id, so it survives its row being reused.
/// </summary>
public sealed class WrongQuestionRecord : AppComponent
{
    public const string DeletedNotice = "删除成功";
    public const string RemoveCaption = "移出错题本";
    public const string RemovedNotice = "已移出错题本";
    public static readonly string[] OptionLetters = { "A", "B", "C", "D", "E", "F" };
    private const int KeyLabel = 7;
    public const int SearchLimit = 50;

    /// <summary>In the detail: removes the question shown from the record.</summary>
    public Button? RemoveButton;
    /// <summary>The entry id of the question the detail shows.</summary>
    public string OpenedId = "";

    /// <summary>Row template: child 0 the text label; the row is a button and holds a selection toggle.</summary>
    public ViewObject? RowTemplate;
    public VirtualList? Rows;
    public InputField? SearchInput;
    public Button? SearchButton;
    public Button? DeleteButton;
    public ViewObject? Detail;
    /// <summary>Question text, options A to F, key, first and second explanation.</summary>
    public List<Label> DetailLabels = new();
    /// <summary>Shown while the list is empty.</summary>
    public ViewObject? Empty;

    private List<WrongQuestion> _shown = new();
    private readonly HashSet<string> _selected = new(StringComparer.Ordinal);

    protected override void Created()
    {
        App.WrongQuestions = this;
        if (Rows != null && RowTemplate != null)
        {
            var template = RowTemplate;
            Rows.CreateRow = parent =>
            {
                var row = ViewKit.Row(template, parent, "");
                row.GetComponent<Button>()?.OnClick.Add(OpenQuestion);
                foreach (var toggle in Toggles(row)) toggle.OnChange.Add(() => Select(row, toggle.Value));
                return row;
            };
            Rows.BindRow = BindRow;
        }
    }

    protected override void FirstRun()
    {
        SearchInput?.OnChange.Add(Search);
        SearchButton?.OnClick.Add(Search);
        DeleteButton?.OnClick.Add(DeleteSelected);
        RemoveButton?.OnClick.Add(RemoveOpened);
        if (App.Login != null) App.Login.EnteredApp += LoadRecord;
        else App.Log.Debug("no login screen to follow");
    }

    /// <summary>After a successful login and on each opening: one request fills this screen's list and the shared state.</summary>
    public void LoadRecord() => App.Broker?.FetchWrongQuestions(ShowRecord);

    /// <summary>Shows the whole record from a "/StuQuesError/GetStuErrorList" reply.</summary>
    public void ShowRecord(List<WrongQuestion> list)
    {
        if (App.State != null) App.State.WrongQuestions = list;
        Show(list);
        Rows?.ScrollTo(0);
    }

    /// <summary>The entry ids listed, in list order.</summary>
    public IReadOnlyList<string> ShownIds => _shown.Select(r => r.GID ?? "").ToList();

    private void Show(List<WrongQuestion> records)
    {
        _shown = records;
        _selected.Clear();
        DeleteButton?.View.SetActive(false);
        Empty?.SetActive(records.Count == 0);
        Rows?.SetCount(records.Count);
    }

    /// <summary>A row: named by the entry id, the shortened text in its label, its tick the entry's selection.</summary>
    private void BindRow(ViewObject row, int index)
    {
        var record = _shown[index];
        row.Name = record.GID ?? "";
        if (row.ChildCount > 0 && row.GetChild(0).GetComponent<Label>() is { } label)
            label.Text = HomeWrongQuestionList.Shorten(record.GQ_Content);
        bool selected = _selected.Contains(row.Name);
        foreach (var toggle in Toggles(row)) toggle.Set(selected, false);
    }

    private static IEnumerable<Toggle> Toggles(ViewObject row)
    {
        foreach (var child in row.Children)
            if (child.GetComponentInChildren<Toggle>() is { } toggle) yield return toggle;
    }

    /// <summary>Lists the recorded questions (of the first 50) whose text contains the search text.</summary>
    public void Search()
    {
        try
        {
            var text = SearchInput?.Text ?? "";
            var records = App.State?.WrongQuestions ?? new();
            var found = new List<WrongQuestion>();
            for (int i = 0; i < Math.Min(SearchLimit, records.Count); i++)
            {
                var content = records[i].GQ_Content;
                // Records without a text are passed over; the ones after them are still searched.
                if (string.IsNullOrEmpty(content)) continue;
                if (!content.Contains(text, StringComparison.Ordinal)) continue;
                App.Log.Debug(records[i].GID + ":" + content);
                found.Add(records.First(r => r.GID == records[i].GID));
            }
            Show(found);
            Rows?.ScrollTo(0);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
    }

    /// <summary>A row tapped: its question opens; the entry stays in the record.</summary>
    public void OpenQuestion(Button pressed)
    {
        var id = pressed.View.Name;
        App.Log.Debug(id);
        OpenedId = id;
        App.Broker?.FetchWrongQuestionDetail(id, ShowDetail);
    }

    /// <summary>移出错题本 in the detail: the entry leaves the record and the list, and the detail closes.</summary>
    public void RemoveOpened()
    {
        if (OpenedId.Length == 0) return;
        var id = OpenedId;
        App.Broker?.DeleteWrongQuestion(id);
        _shown.RemoveAll(r => r.GID == id);
        _selected.Remove(id);
        App.State?.WrongQuestions.RemoveAll(w => w.GID == id);
        OpenedId = "";
        App.Publish(NoticeKind.ErrorMessage, RemovedNotice);
        Empty?.SetActive(_shown.Count == 0);
        Rows?.SetCount(_shown.Count);
        if (Detail?.FindChild("TopBar") is { } bar)
            foreach (var back in bar.Children)
                if (back.ActiveSelf && back.GetComponent<BackButton>() is { } button) { button.GoBack(); break; }
    }

    /// <summary>Deletes every selected entry, in list order, then confirms. The app's record keeps them until it is loaded again.</summary>
    public void DeleteSelected()
    {
        var deleted = _shown.Where(r => _selected.Contains(r.GID ?? "")).ToList();
        foreach (var record in deleted)
        {
            App.Log.Debug(record.GID ?? "");
            App.Broker?.DeleteWrongQuestion(record.GID ?? "");
        }
        _shown = _shown.Except(deleted).ToList();
        _selected.Clear();
        App.Publish(NoticeKind.ErrorMessage, DeletedNotice);
        DeleteButton?.View.SetActive(false);
        Empty?.SetActive(_shown.Count == 0);
        Rows?.SetCount(_shown.Count);
    }

    /// <summary>A row's tick changed: the entry it shows is selected or not; the delete button shows while any is.</summary>
    private void Select(ViewObject row, bool selected)
    {
        if (Rows == null || Rows.IndexOf(row) < 0) return;
        if (selected) _selected.Add(row.Name);
        else _selected.Remove(row.Name);
        DeleteButton?.View.SetActive(_selected.Count > 0);
    }

    /// <summary>Shows the detail from a "/StuQuesError/GetStuSingleErrorList" reply.</summary>
    public void ShowDetail(List<WrongQuestionDetail> list)
    {
        if (App.State != null) App.State.WrongQuestionDetails = list;
        if (list.Count == 0)
        {
            App.Log.Debug("the question was not found");
            return;
        }
        Detail?.SetActive(true);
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
        if (i < DetailLabels.Count) DetailLabels[i].Text = text ?? "";
    }

    private void ShowLabel(int i, bool shown)
    {
        if (i < DetailLabels.Count) DetailLabels[i].View.SetActive(shown);
    }

    /// <summary>"A" reads "对", "B" reads "错", anything else nothing.</summary>
    public static string TrueFalseAnswerText(string? key) => key switch { "A" => "对", "B" => "错", _ => "" };
}
