using static Lantoria.App.Records.WireRecords;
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
/// The daily-question page: lists the daily questions created for the student before and loads a new daily exam
/// (created by the exam server when the picker's start button is pressed) into the quiz engine.
/// </summary>
public sealed class DailyQuestionPage : QuizStarterScreen, IDailyQuestionOpener
{
    /// <summary>Names longer than this (in UTF-16 units) take the tall entry template.</summary>
    public int DM_Name_Length = 26;
    public ViewObject? HistoryEveryday1;
    public ViewObject? HistoryEveryday2;
    public ViewObject? HistoryEverydayP;
    public ScrollBar? ListScrollBar;
    /// <summary>Shown while the history is empty.</summary>
    public ViewObject? Empty;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.DailyQuestion;

    protected override void Created()
    {
        App.DailyQuestionPage = this;
        App.ScreenLinks.EveryDayExam = this;
        RegisterAsStarter();
    }

    protected override void Destroyed()
    {
        App.Broker.DailyQuestionsChanged -= Rebuild;
    }

    protected override void FirstRun()
    {
        App.Broker.DailyQuestionsChanged += Rebuild;
    }

    protected override void Activated() => App.Broker?.LoadDailyQuestions();

    /// <summary>Rebuilds the history from the broker's list.</summary>
    private void Rebuild(List<DailyQuestion> _) => Rebuild();

    /// <summary>Rebuilds the list from the app state.</summary>
    public void Rebuild()
    {
        if (HistoryEverydayP == null) return;
        var list = App.State?.DailyQuestions ?? new();
        App.Log.Debug(list.Count.ToString(CultureInfo.InvariantCulture));
        ViewTools.ClearChildren(HistoryEverydayP);
        try
        {
            foreach (var record in list)
            {
                var name = record.DM_Name ?? "";
                var template = name.Length > DM_Name_Length ? HistoryEveryday2 : HistoryEveryday1;
                if (template == null) continue;
                var entry = ViewKit.Row(template, HistoryEverydayP, record.SE_ID.ToString(CultureInfo.InvariantCulture));
                if (entry.ChildCount > 0 && entry.GetChild(0).GetComponentInChildren<Label>() is { } label) label.Text = name;
            }
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
        Empty?.SetActive(list.Count == 0);
        HistoryEverydayP.GetComponent<Table>()?.Reposition();
        ViewKit.Relayout(View, HistoryEverydayP);
        if (ListScrollBar != null) View.AddComponent(new ScrollBarReset()).Begin(ListScrollBar);
    }

    /// <summary>Loads the daily exam <paramref name="id"/> into the quiz engine.</summary>
    public void GetEveryDayExam(string id)
    {
        var engine = Engine;
        if (engine == null)
        {
            App.Log.Error("the quiz engine is missing");
            return;
        }
        var form = new RequestForm();
        form.AddField("eid", id);
        StartPaper(engine, Endpoints.CollectionAndError_GetQue, form, id);
    }

    /// <summary>The questions have arrived: the quiz view comes forward and the practice panel steps aside.</summary>
    protected override void AfterQuizShown() => View.Parent?.SetActive(false);

    /// <summary>Back from the quiz: the daily page again, with its history fetched afresh.</summary>
    public override void ReturnFromQuiz() => App.PracticePanel?.Show(PracticePanel.PracticePage.每日一题);
}
