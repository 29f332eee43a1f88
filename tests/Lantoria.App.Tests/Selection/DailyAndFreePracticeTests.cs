/*
 * Plays the daily question and free practice through the assembled app, from a home shortcut into
 * the quiz engine and back to the page the user came from. Each test builds its own SelectionApp
 * and opens a page, then runs the manual clock until a reply or a view shows that a step is done,
 * and only then asserts. The tests share one SelectionServer, so what one leaves on the server or
 * on disk can reach another. That is why the daily test logs in as a fresh student and the
 * saved-progress test deletes its file.
 */
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Screens.Selection;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Selection;

/// <summary>The daily question and free practice against the real exam server, into the real quiz engine.</summary>
public class DailyAndFreePracticeTests : IClassFixture<SelectionServer>
{
    /// <summary>
    /// Has no trailing slash because it addresses the picker's own view; ModeSheet ends in one
    /// because child names are appended to it.
    /// </summary>
    private const string DailyPicker = SelectionApp.Daily + "PickerCard/KnowledgePointPicker";
    private const string ModeSheet = SelectionApp.Sheets + "mode/Card/";
    private readonly SelectionServer _server;

    public DailyAndFreePracticeTests(SelectionServer server) => _server = server;

    [Fact]
    public async Task A_daily_question_is_created_answered_and_listed_and_a_second_one_the_same_day_is_refused()
    {
        // The server allows one daily question per student and day, so with a shared login the
        // empty history below would depend on which tests ran before.
        var (login, _) = await _server.NewStudentAsync();
        using var app = new SelectionApp(_server, login);
        app.Open("daily");
        Assert.Equal("每日一题", app.Text(SelectionApp.Panel + "TopBar/Title"));
        var picker = app.Get<KnowledgePointPicker>(DailyPicker);
        // The cascade and the history come from separate requests, so both are awaited: the start
        // button needs an exam point, and an empty history means something only once its reply is
        // in.
        app.RunUntil(() => picker.PointId.Length > 0 && app.Net.Events.Contains(Endpoints.GetEveryDayExamList), "the cascade and the history");
        app.Idle();
        Assert.Empty(app.View(SelectionApp.Daily + "History/Content").Children);
        Assert.True(app.Shown(SelectionApp.Daily + "Empty"));

        app.Tap(SelectionApp.Daily + "StartEveryday");
        app.RunUntil(() => app.Engine.View.ActiveInHierarchy, "the quiz view");
        app.Idle();
        Assert.Equal(QuizEngine.QuizMode.DailyQuestion, app.Engine.CurrentMode);
        var paper = app.Engine.PaperId;
        // Parsing also fails the test when the paper id is empty or not a number, which a plain
        // check for text would let through.
        Assert.True(int.Parse(paper) > 0);
        Assert.False(app.Shown(SelectionApp.Panel));
        Assert.Single(app.Engine.Sheet.Cells);
        // The picker cascaded to the first exam point, so the one question drawn must be among
        // those the fixture put there. The engine keeps ids as text, hence the conversion.
        Assert.Contains(app.Engine.CurrentQuestionId, _server.PointQuestions.Select(q => q.ToString()));

        app.Engine.Answers.TapOption(0);
        // Asking to hand in must come first, since the dialog answered on the next line is null
        // until it has been raised.
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        app.RunUntil(() => app.Engine.Page.SummaryPanel!.ActiveInHierarchy, "the summary");
        app.Engine.LeaveQuiz();

        // Back on the daily page: the history lists the new paper under its exam point.
        app.RunUntil(() => app.View(SelectionApp.Daily + "History/Content").ChildCount == 1 && app.Shown(SelectionApp.Daily), "the history");
        app.Idle();
        var entry = app.View(SelectionApp.Daily + "History/Content").GetChild(0);
        // The row is named after its paper id, which ties it to the paper just answered and not
        // merely to some paper.
        Assert.Equal(paper, entry.Name);
        // The point name has 9 characters, well within the 26 that still fit the short entry.
        Assert.Equal(HistoryEntry.ShortHeight, entry.Size.Y);
        Assert.Equal(SelectionServer.PointName, entry.GetChild(0).GetComponent<Label>()!.Text);
        Assert.Null(entry.GetComponentInChildren<Button>());
        Assert.False(app.Shown(SelectionApp.Daily + "Empty"));

        // Clearing first means that the wait below can be met only by a refusal of this second
        // tap.
        app.Notices.Clear();
        app.Tap(SelectionApp.Daily + "StartEveryday");
        app.RunUntil(() => app.Notices.Contains(RequestBroker.DailyTakenNotice), "the refusal");
        app.Idle();
        Assert.True(app.Shown(SelectionApp.Daily));
        Assert.False(app.Engine.View.ActiveInHierarchy);
        // The engine still holds the first paper, so the refused request loaded nothing in its
        // place.
        Assert.Equal(paper, app.Engine.PaperId);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 26 units keep the short, unwrapped entry and
    /// 27 switch to the tall, wrapped one. A unit is one UTF-16 char, as string.Length counts it,
    /// and the test character takes exactly one.
    /// </summary>
    [Theory]
    [InlineData(26, HistoryEntry.ShortHeight, false)]
    [InlineData(27, HistoryEntry.TallHeight, true)]
    public void A_history_name_longer_than_26_units_takes_the_tall_entry(int length, float height, bool wraps)
    {
        using var app = new SelectionApp(_server);
        app.Open("daily");
        // The server's own history has to be in before the data is replaced, or its late reply
        // could overwrite the handmade list.
        app.RunUntil(() => app.Net.Events.Contains(Endpoints.GetEveryDayExamList), "the history");
        app.Idle();
        var history = app.App.DailyQuestionPage!;
        var name = new string('考', length);
        // SE_ID becomes the name of the row, which is why the path below ends in 41.
        app.Data.DailyQuestions = new List<DailyQuestion> { new() { SE_ID = 41, DM_Name = name } };
        history.Rebuild();
        app.Host.Frames(1);

        var entry = app.View(SelectionApp.Daily + "History/Content/41");
        Assert.Equal(height, entry.Size.Y);
        var label = entry.GetChild(0).GetComponent<Label>()!;
        Assert.Equal(name, label.Text);
        Assert.Equal(wraps, label.Wrap);
        Assert.Equal(height - HistoryEntry.LabelMargin, label.View.Size.Y);

        // Another broker reply leaves the list alone.
        app.Data.DailyQuestions = new List<DailyQuestion>();
        // The data is now empty while one row is still drawn, so a rebuild set off by the wrong
        // reply would show as 0 children instead of 1. Clearing the events ties the wait to the
        // request made on the next line.
        app.Net.Events.Clear();
        app.Net.Broker.LoadMockExams();
        app.RunUntil(() => app.Net.Events.Contains(Endpoints.GetSimulationExam), "the mock-exam reply");
        app.Host.Frames(1);
        Assert.Equal(1, app.View(SelectionApp.Daily + "History/Content").ChildCount);
    }

    [Fact]
    public void Free_practice_opens_with_the_modes_off_and_a_chosen_mode_unlocks_its_start_button()
    {
        using var app = new SelectionApp(_server);
        // A mode is stored beforehand to show that the chooser does not take it over: both toggles
        // must still be off when it opens.
        app.Data.CurrentAnswerMode = AppState.AnswerMode.答题模式;
        app.Open("free");
        var list = app.View(SelectionApp.Free + "Chapters/Content");
        app.RunUntil(() => list.FindChild(_server.ChapterId.ToString()) != null, "the chapter list");
        app.Idle();
        app.Host.Seconds(0.3);
        Assert.False(app.Shown(SelectionApp.Sheets + "mode"));

        app.Tap(SelectionApp.Free + "Chapters/Content/" + _server.ChapterId + "/Open");
        Assert.Equal(_server.ChapterId.ToString(), app.App.FreePracticePage!.ChapterId);
        Assert.True(app.Shown(SelectionApp.Sheets + "mode"));
        Assert.False(app.Get<Toggle>(ModeSheet + "答题模式").Value);
        Assert.False(app.Get<Toggle>(ModeSheet + "背题模式").Value);
        Assert.False(app.Get<Button>(ModeSheet + "AnswerStart").Interactable);
        Assert.False(app.Get<Button>(ModeSheet + "ReciteStart").Interactable);

        app.Tap(ModeSheet + "背题模式");
        Assert.Equal(AppState.AnswerMode.背题模式, app.Data.CurrentAnswerMode);
        Assert.True(app.Get<Button>(ModeSheet + "ReciteStart").Interactable);
        Assert.False(app.Get<Button>(ModeSheet + "AnswerStart").Interactable);

        app.Tap(ModeSheet + "ReciteStart");
        app.RunUntil(() => app.Engine.View.ActiveInHierarchy, "the quiz view");
        app.Idle();
        Assert.Equal(QuizEngine.QuizMode.ChapterPractice, app.Engine.CurrentMode);
        // In chapter practice the engine's paper id is the chapter id, whereas the daily question
        // gets a paper number of its own.
        Assert.Equal(_server.ChapterId.ToString(), app.Engine.PaperId);
        // Nine cells are expected, 3 true/false, 4 single and 2 multiple choice. They hang on an
        // exam point, so the server has to gather them up through the section to the chapter.
        Assert.Equal(_server.PointQuestions.Length, app.Engine.Sheet.Cells.Count);
        // ActiveSelf is checked because the picker itself must be switched off; ActiveInHierarchy
        // would also be false if only the page around it were hidden.
        Assert.False(app.App.KnowledgePointPicker!.View.ActiveSelf);
        // The chooser has done its part: left open under the quiz, it took the quiz's first tap.
        Assert.False(app.Shown(SelectionApp.Sheets + "mode"));
        app.Host.Click(app.Engine.Page.Options!.FindChild("A")!);
        Assert.True(app.Engine.Sheet.Cells[0].Answered);

        // Back from the quiz: free practice again, its picker shown, the modes off, the chooser closed.
        app.Engine.LeaveQuiz();
        app.Host.Frames(1);
        Assert.True(app.Shown(SelectionApp.Free + "PickerCard/KnowledgePointPicker"));
        Assert.False(app.Shown(SelectionApp.Sheets + "mode"));
        Assert.False(app.Get<Toggle>(ModeSheet + "背题模式").Value);
    }

    [Fact]
    public void Saved_progress_asks_to_continue_and_however_many_chapters_were_picked_one_answer_starts_one_request()
    {
        using var app = new SelectionApp(_server);
        // Set to the mode that the check after continuing expects, since continuing skips the
        // chooser and must leave the stored mode as it is.
        app.Data.CurrentAnswerMode = AppState.AnswerMode.背题模式;
        var store = app.App.SavedProgress!;
        // The path has to be set before FilePath is read, because it is chosen by the chapter id.
        // The file written there is what makes a tap on this chapter ask to continue.
        store.SetPath(_server.ChapterId.ToString());
        Directory.CreateDirectory(Path.GetDirectoryName(store.FilePath)!);
        File.WriteAllText(store.FilePath, SavedProgressStore.Serialize(new SavedProgressStore.SavedProgress { nowID = "" }));
        try
        {
            app.Open("free");
            var list = app.View(SelectionApp.Free + "Chapters/Content");
            app.RunUntil(() => list.FindChild(_server.ChapterId.ToString()) != null, "the chapter list");
            app.Idle();
            app.Host.Seconds(0.3);

            // A chapter without a progress file goes straight to the mode chooser, so this pick
            // must not leave a listener behind that answers the later prompt.
            var other = app.Data.Chapters.First(c => c.DK_ID != _server.ChapterId).DK_ID.ToString();
            app.Tap(SelectionApp.Free + "Chapters/Content/" + other + "/Open");
            Assert.True(app.Shown(SelectionApp.Sheets + "mode"));
            app.View(SelectionApp.Sheets + "mode").SetActive(false);
            // Three taps go unanswered. If each added a listener of its own, the single Continue
            // below would post three requests instead of one.
            for (int i = 0; i < 3; i++)
                app.Tap(SelectionApp.Free + "Chapters/Content/" + _server.ChapterId + "/Open");
            Assert.True(store.ContinuePrompt!.ActiveInHierarchy);
            Assert.False(app.Shown(SelectionApp.Sheets + "mode"));

            var mark = app.Mark();
            store.Continue();
            app.RunUntil(() => app.Engine.View.ActiveInHierarchy, "the quiz view");
            app.Idle();
            Assert.Equal(1, app.PostsAfter(mark, Endpoints.ZhangJieLianXi));
            Assert.False(app.Shown(SelectionApp.Sheets + "mode"));
            Assert.Equal(AppState.AnswerMode.背题模式, app.Data.CurrentAnswerMode);
            Assert.Equal(_server.ChapterId.ToString(), app.Engine.PaperId);

            // The request dropped the listener: a later answer of the prompt starts nothing.
            app.Engine.LeaveQuiz();
            app.Host.Frames(1);
            // Free practice fetches its chapters again on return; let that list settle before tapping it.
            app.Idle();
            app.Host.Seconds(0.3);
            // A new mark is needed because counting from the old one would include the request
            // already posted.
            mark = app.Mark();
            store.Continue();
            app.Host.Frames(3);
            Assert.Equal(0, app.PostsAfter(mark, Endpoints.ZhangJieLianXi));

            // Starting anew shows the mode chooser instead.
            app.Tap(SelectionApp.Free + "Chapters/Content/" + _server.ChapterId + "/Open");
            // The tap above is needed first: it registers a listener again after the earlier one
            // was dropped.
            store.StartOver();
            Assert.True(app.Shown(SelectionApp.Sheets + "mode"));
        }
        finally
        {
            // A file left behind would make the other free-practice test, which taps the same
            // chapter, meet the continue prompt instead of the chooser. File.Delete accepts a file
            // that is already gone.
            File.Delete(store.FilePath);
        }
    }
}
