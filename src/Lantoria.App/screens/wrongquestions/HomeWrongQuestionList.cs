using System.Collections;
using System.Globalization;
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
/// The home page's short wrong-question list: the first five recorded questions, reloaded each time it is shown.
/// Tapping one opens its detail (the entry stays recorded); "all" opens the full record.
/// </summary>
public sealed class HomeWrongQuestionList : AppComponent
{
    public const int Shown = 5;
    public const int CutLength = 35;

    public Button? all;
    /// <summary>Row template: a button with a text label.</summary>
    public ViewObject? WrongTopic_list;
    public ViewObject? WrongTopic_listP;
    /// <summary>Shown while nothing is recorded.</summary>
    public ViewObject? Empty;
    /// <summary>Opens the full wrong-question record (the "all" button's destination).</summary>
    public Action? OpenAll;

    protected override void FirstRun()
    {
        all?.OnClick.Add(m_all);
        App.Broker?.GetSharedResourceRoot();
    }

    protected override void Activated() => StartRoutine(Get());

    /// <summary>The reload: at the end of the frame, the list on a channel of its own.</summary>
    public IEnumerator Get()
    {
        yield return Wait.EndOfFrame;
        var channel = new RequestChannel(App);
        channel.Get(Endpoints.GetStuErrorList, WrongQuestionRecord.SidForm(App));
        channel.changeEvent += OnGetQue;
    }

    /// <summary>Starts the reload from outside (the home screen).</summary>
    public void Reload()
    {
        if (IsLive) StartRoutine(Get());
    }

    public void OnGetQue(string url, string data)
    {
        if (WrongTopic_listP == null || WrongTopic_list == null) return;
        ViewTools.ClearChildren(WrongTopic_listP);
        if (!ReplyText.TryList<WrongQuestion>(App.Log, data, out var list)) return;
        if (App.State != null) App.State.WrongQuestions = list;
        App.Log.Debug(list.Count.ToString(CultureInfo.InvariantCulture));
        int rows = 0;
        for (int i = 0; i < Math.Min(Shown, list.Count); i++)
        {
            var record = list[i];
            // An empty text takes its place among the five without a row.
            if (string.IsNullOrEmpty(record.GQ_Content)) continue;
            var row = ViewKit.Row(WrongTopic_list, WrongTopic_listP, record.GQ_ID ?? "");
            if (row.GetComponentInChildren<Label>() is { } label) label.Text = Shorten(record.GQ_Content);
            row.GetComponent<Button>()?.OnClick.Add(onClick);
            rows++;
        }
        Empty?.SetActive(rows == 0);
    }

    /// <summary>A row tapped: the detail opens over a hidden home page; the entry stays recorded.</summary>
    public void onClick(Button pressed)
    {
        var id = pressed.View.Name;
        App.Log.Debug(id);
        App.WrongDetailClosers?.Set_wrongbool(true);
        var channel = new RequestChannel(App);
        channel.Get(Endpoints.GetStuSingleErrorList, WrongQuestionRecord.Field("GQID", id));
        if (App.WrongQuestions is { } record) channel.changeEvent += record.On_Check_wrong_topic;
        App.Home?.Hide();
    }

    public void m_all()
    {
        App.Log.Debug(all?.View.Name ?? "all");
        App.WrongDetailClosers?.Set_wrongbool(false);
        OpenAll?.Invoke();
    }

    /// <summary>A text of 36 units or more is cut to its first 35 units and "..."; shorter ones stay whole.</summary>
    public static string Shorten(string? va)
    {
        va ??= "";
        return va.Length < CutLength + 1 ? va : va[..CutLength] + "...";
    }
}
