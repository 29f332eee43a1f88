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
    /// <summary>The entry every history row is copied from (no button: the history only lists).</summary>
    public ViewObject? EntryTemplate;
    /// <summary>The history, on the scroll window's content view; rows exist only while in view.</summary>
    public VirtualList? Rows;
    /// <summary>Shown while the history is empty.</summary>
    public ViewObject? Empty;

    private List<DailyQuestion> _shown = new();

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

    /// <summary>Shows the history of the app state from its top; a long name takes a tall entry.</summary>
    public void Rebuild()
    {
        if (Rows == null || EntryTemplate == null) return;
        var list = App.State?.DailyQuestions ?? new();
        App.Log.Debug(list.Count.ToString(CultureInfo.InvariantCulture));
        _shown = list;
        var template = EntryTemplate;
        Rows.CreateRow = parent => ViewKit.Row(template, parent, "");
        Rows.HeightOf = i => HistoryEntry.HeightFor(_shown[i].DM_Name);
        Rows.BindRow = (entry, i) =>
        {
            var record = _shown[i];
            entry.Name = record.SE_ID.ToString(CultureInfo.InvariantCulture);
            if (entry.ChildCount > 0 && entry.GetChild(0).GetComponent<Label>() is { } label) HistoryEntry.Show(label, record.DM_Name);
        };
        Empty?.SetActive(list.Count == 0);
        Rows.SetCount(list.Count);
        Rows.ScrollTo(0);
    }

    /// <summary>Loads the daily exam <paramref name="id"/> into the quiz engine.</summary>
    public void GetEveryDayExam(string id)
    {
        if (EngineOrLogMissing() is not { } engine) return;
        StartPaper(engine, id, ids => App.Broker.LoadDailyQuestionIds(id, ids));
    }

    /// <summary>The questions have arrived: the quiz view comes forward and the practice panel steps aside.</summary>
    protected override void AfterQuizShown() => View.Parent?.SetActive(false);

    /// <summary>Back from the quiz: the daily page again, with its history fetched afresh.</summary>
    public override void ReturnFromQuiz() => App.PracticePanel?.Show(PracticePanel.PracticePage.每日一题);
}
