using System.Collections;
using System.Globalization;
using Lantoria.App.Core;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// The home page's short wrong-question list: the first five recorded questions, reloaded each time it is shown.
/// Tapping one opens its detail (the entry stays recorded); "All" opens the full record. Five rows at most, so they
/// are built directly.
/// </summary>
public sealed class HomeWrongQuestionList : AppComponent
{
    public const int Shown = 5;
    public const int CutLength = 35;

    public Button? AllButton;
    /// <summary>Row template: a button with a text label.</summary>
    public ViewObject? RowTemplate;
    public ViewObject? RowHolder;
    /// <summary>Shown while nothing is recorded.</summary>
    public ViewObject? Empty;
    /// <summary>Opens the full wrong-question record (the "All" button's destination).</summary>
    public Action? OpenAll;

    protected override void FirstRun() => AllButton?.OnClick.Add(OpenRecord);

    protected override void Activated() => StartRoutine(Load());

    /// <summary>The reload, at the end of the frame.</summary>
    public IEnumerator Load()
    {
        yield return Wait.EndOfFrame;
        App.Broker?.FetchWrongQuestions(ShowFirst);
    }

    /// <summary>Starts the reload from outside (the home screen).</summary>
    public void Reload()
    {
        if (IsLive) StartRoutine(Load());
    }

    /// <summary>Shows the first five of a "/StuQuesError/GetStuErrorList" reply (and keeps the whole list in the app state).</summary>
    public void ShowFirst(List<WrongQuestion> list)
    {
        if (RowHolder == null || RowTemplate == null) return;
        ViewTools.ClearChildren(RowHolder);
        if (App.State != null) App.State.WrongQuestions = list;
        App.Log.Debug(list.Count.ToString(CultureInfo.InvariantCulture));
        int rows = 0;
        for (int i = 0; i < Math.Min(Shown, list.Count); i++)
        {
            var record = list[i];
            // An empty text takes its place among the five without a row.
            if (string.IsNullOrEmpty(record.GQ_Content)) continue;
            var row = ViewKit.Row(RowTemplate, RowHolder, record.GQ_ID ?? "");
            if (row.GetComponentInChildren<Label>() is { } label) label.Text = Shorten(record.GQ_Content);
            row.GetComponent<Button>()?.OnClick.Add(OpenQuestion);
            rows++;
        }
        Empty?.SetActive(rows == 0);
    }

    /// <summary>A row tapped: the detail opens over a hidden home page; the entry stays recorded.</summary>
    public void OpenQuestion(Button pressed)
    {
        var id = pressed.View.Name;
        App.Log.Debug(id);
        App.WrongDetailClosers?.SetOpenedFromHome(true);
        if (App.WrongQuestions is { } record) App.Broker?.FetchWrongQuestionDetail(id, record.ShowDetail);
        App.Home?.Hide();
    }

    public void OpenRecord()
    {
        App.Log.Debug(AllButton?.View.Name ?? "All");
        App.WrongDetailClosers?.SetOpenedFromHome(false);
        OpenAll?.Invoke();
    }

    /// <summary>A text of 36 units or more is cut to its first 35 units and "..."; shorter ones stay whole.</summary>
    public static string Shorten(string? text)
    {
        text ??= "";
        return text.Length < CutLength + 1 ? text : text[..CutLength] + "...";
    }
}
