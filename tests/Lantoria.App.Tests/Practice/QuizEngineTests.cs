/*
 * Drives the quiz engine through a headless app against one exam server and checks both sides:
 * what the screen shows and what the server's store and the request log hold afterwards. Most
 * tests build a fresh PracticeApp, start a paper by id list, broker call or list click, then wait
 * for a numbered question before answering it. That wait matters because moving changes the
 * current number at once, while the question itself arrives later by reply. Posts are let through
 * with RunUntilIdle before the store is read. The server outlives the single test, so checks on
 * scores compare with a snapshot or look for one value.
 */
using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Screens;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Views;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Widgets;
using G = Lantoria.App.Screens.Practice.QuizEngine.QuizMode;

namespace Lantoria.App.Tests.Practice;

/// <summary>The quiz engine against the real exam server: loading papers, answering, moving, flags and favourites, hand-in.</summary>
public class QuizEngineTests : IClassFixture<PracticeServer>
{
    /// <summary>
    /// One instance serves the whole class, and xUnit promises no fixed order between tests.
    /// Scores, favourites and wrong questions left by one test are therefore still there for the
    /// next, so a new test must not assume an empty store.
    /// </summary>
    private readonly PracticeServer _server;

    public QuizEngineTests(PracticeServer server) => _server = server;

    /// <summary>
    /// Reads the answer sheet from the view tree, not from the engine's data: child 0 of a group is
    /// its heading, child 1 holds the cells. A group counts if it isn't destroyed and some current
    /// cell sits two levels below it, which leaves out groups of a previous paper and groups
    /// without cells.
    /// </summary>
    private static List<(string Heading, string[] Ids, string[] Numbers)> Sheet(QuizEngine engine) =>
        engine.Sheet.GroupsHolder!.Children.Where(g => !g.IsDestroyed && engine.Sheet.Cells.Any(c => c.View.Parent?.Parent == g))
            .Select(g => (g.GetChild(0).GetComponent<Label>()!.Text,
                g.GetChild(1).Children.Select(c => c.Name).ToArray(),
                g.GetChild(1).Children.Select(c => c.GetComponentInChildren<Label>()!.Text).ToArray()))
            .ToList();

    /// <summary>
    /// The text is cut at each &amp;, and the position of a part decides its type: nothing is
    /// expected before the first &amp;, then come true/false, single choice and multiple choice.
    /// "&amp;1,2&amp;3,4,5&amp;" thus gives two groups with cells 1-2 and 3-5, and no third group.
    /// </summary>
    [Fact]
    public void Id_lists_build_groups_in_sheet_order_numbered_across_groups_up_to_the_first_empty_id()
    {
        using var app = new PracticeApp(_server);
        // Registers a counting starter for the mode, so the test can tell how often the loader
        // went on to start a quiz.
        var starter = app.RegisterStarter(G.DailyQuestion);
        var (t, s, m) = (_server.ChapterTrueFalse, _server.ChapterSingle, _server.ChapterMultiple);

        app.Engine.Questions.ReadPaperIds($"&{t[0]},{t[1]}&{s[0]},{s[1]},{s[2]}&");
        app.Host.Frames(1);
        Assert.Equal(new[] { ("单项判断题", new[] { $"{t[0]}", $"{t[1]}" }, new[] { "1", "2" }), ("单项选择题", new[] { $"{s[0]}", $"{s[1]}", $"{s[2]}" }, new[] { "3", "4", "5" }) },
            Sheet(app.Engine).Select(g => (g.Heading, g.Ids, g.Numbers)));
        // The first cell becomes current as soon as the ids are read; the question text needs the
        // wait that follows.
        Assert.Equal((5, $"{t[0]}", "1"), (app.Engine.Sheet.CellCount, app.Engine.CurrentQuestionId, app.Engine.CurrentNumber));
        app.WaitForQuestion(1);
        Assert.Equal("1、导游应当佩戴导游证。", app.Topic);
        Assert.Equal("1/5", app.Progress_);
        Assert.True(app.QuizShown);

        // 7,8,,9 stops at the empty id; a group that starts with an empty id is left out.
        app.Engine.Questions.ReadPaperIds($"&&{s[0]},{s[1]},,{s[2]}&,{m[0]}");
        app.Host.Frames(1);
        var groups = Sheet(app.Engine);
        Assert.Equal(new[] { "单项选择题" }, groups.Select(g => g.Heading));
        Assert.Equal(new[] { $"{s[0]}", $"{s[1]}" }, groups[0].Ids);
        // Only the two ids before the gap became cells: the id after it is dropped, and the
        // multiple-choice part begins with a comma, so its first id is empty and the group never
        // appears.
        Assert.Equal((2, $"{s[0]}"), (app.Engine.Sheet.CellCount, app.Engine.CurrentQuestionId));

        // Double quotes around the text (a JSON-quoted Data) read the same.
        app.Engine.Questions.ReadPaperIds($"\"&{t[1]}&&{m[1]}\"");
        app.Host.Frames(1);
        Assert.Equal(new[] { ("单项判断题", new[] { $"{t[1]}" }), ("多项选择题", new[] { $"{m[1]}" }) }, Sheet(app.Engine).Select(g => (g.Heading, g.Ids)));
        // Three id lists were read on the same engine, and each started the quiz once, replacing
        // the sheet before it.
        Assert.Equal(3, starter.Calls);
        app.WaitForQuestion(1);
        // This is the second true/false question of the chapter, yet it is captioned 1: the number
        // comes from the place in the sheet, not from the id or the chapter.
        Assert.Equal("1、导游可以擅自变更行程。", app.Topic);
    }

    /// <summary>
    /// "&amp;&amp;&amp;" has all its parts but no ids, so the paper is readable and empty.
    /// "7&amp;8" and the empty text have too few parts to be an id list and get the error notice
    /// instead. Neither outcome may call the starter or leave cells behind.
    /// </summary>
    [Theory]
    [InlineData("&&&", "此章暂无练习题目")]
    [InlineData("\"&&&\"", "此章暂无练习题目")]
    [InlineData("7&8", "获取考题错误")]
    [InlineData("", "获取考题错误")]
    public void A_paper_without_questions_or_unreadable_id_lists_gives_a_notice_and_no_quiz(string va, string notice)
    {
        using var app = new PracticeApp(_server);
        var chooser = app.Host.World.CreateView("ModeChooser");
        app.App.QuizStarters.FreePracticeModeChooser = chooser;
        var starter = app.RegisterStarter(G.ChapterPractice);

        app.Engine.Questions.ReadPaperIds(va);

        Assert.Equal(new[] { notice }, app.Net.Notices);
        Assert.Equal(0, starter.Calls);
        Assert.False(app.QuizShown);
        Assert.Empty(app.Engine.Sheet.Cells);
        // The mode chooser is closed just for the empty chapter. After an unreadable list it stays
        // open.
        Assert.Equal(notice == QuestionLoader.NoQuestionsNotice, !chooser.ActiveSelf);
    }

    /// <summary>
    /// Covers the same notice from the server's own reply, so it also pins the form in which the
    /// server sends an empty chapter.
    /// </summary>
    [Fact]
    public void An_empty_chapter_from_the_server_is_a_chapter_without_questions()
    {
        using var app = new PracticeApp(_server);
        var starter = app.StartThrough(G.ChapterPractice, app.Net.Broker.LoadChapterPracticeIds, _server.EmptyChapterId.ToString());
        app.RunUntil(() => app.Net.Notices.Count > 0, "the notice");
        Assert.Equal(new[] { "此章暂无练习题目" }, app.Net.Notices);
        Assert.Equal(0, starter.Calls);
    }

    /// <summary>
    /// The chapter holds 2 true/false, 3 single-choice and 2 multiple-choice questions, so question
    /// 6 is the first multiple-choice one. Answers are stored as letters each followed by #, and
    /// the cell is checked again after each tap, not at hand-in.
    /// </summary>
    [Fact]
    public void Taps_and_keys_build_the_answer_in_option_order_check_it_on_the_cell_and_come_back_with_the_question()
    {
        using var app = new PracticeApp(_server);
        var letters = new List<string>();
        // Subscribed before the paper starts, so the list also collects the letters of question 1;
        // it is cleared before the sequence that is compared.
        app.Engine.OptionChosen += letters.Add;
        app.StartChapter(_server.ChapterId);

        // True/false T1, key A: one exclusive group.
        app.Tap("A");
        Assert.Equal(("A#", true, true), (app.Cell(1).Answer, app.Cell(1).Answered, app.Cell(1).IsRight));
        app.Tap("B");
        // B replaces A rather than joining it, because the options of a true/false question
        // exclude one another.
        Assert.Equal(("B#", false), (app.Cell(1).Answer, app.Cell(1).IsRight));

        // Multiple choice M1 (question 6), key A,B: independent toggles, typed with the keyboard in any order.
        app.Engine.Navigation.JumpTo(6);
        app.WaitForQuestion(6);
        letters.Clear();
        app.Host.PressKey(Key.B);
        // The digit 1 chooses the same option as the letter A.
        app.Host.PressKey(Key.D1);
        Assert.Equal(("A#B#", true, 1), (app.Cell(6).Answer, app.Cell(6).IsRight, app.Cell(6).Score));
        // Each change announces all the chosen options again in option order: B alone after the
        // first key, then A and B after the second.
        Assert.Equal(new[] { "B", "A", "B" }, letters);
        app.Tap("B");
        Assert.Equal(("A#", false), (app.Cell(6).Answer, app.Cell(6).IsRight));
        app.Tap("A");
        // Switching off the last option empties the answer but leaves the cell answered. Such a
        // question counts as answered and not right, with score 0, so it would not be in the
        // prompt's count of unanswered questions.
        Assert.Equal(("", true, false, 0), (app.Cell(6).Answer, app.Cell(6).Answered, app.Cell(6).IsRight, app.Cell(6).Score));
        app.Host.PressKey(Key.A);
        app.Host.PressKey(Key.E);

        // Away and back: the toggles show the answer again, the key came with the question.
        app.Host.PressKey(Key.Right);
        app.WaitForQuestion(7);
        // The toggles are shared by all the questions, so the letters chosen for question 6 must
        // not show on question 7.
        Assert.All(app.Engine.Page.OptionToggles, t => Assert.False(t.Value));
        app.Host.PressKey(Key.Left);
        app.WaitForQuestion(6);
        Assert.Equal(new[] { true, false, false, false, true, false }, app.Engine.Page.OptionToggles.Select(t => t.Value));
        // The key is separated by commas and the answer by #, so the two can't be compared as
        // plain text: "A,B" is matched by "A#B#".
        Assert.Equal(("A,B", "A#E#", false), (app.Cell(6).Key, app.Cell(6).Answer, app.Cell(6).IsRight));
        Assert.Equal("6/7", app.Progress_);
        Assert.Equal("「多项选择题」", app.Engine.Page.Card!.TypeCaption!.Text);
    }

    /// <summary>
    /// Guards the gap between moving and the arrival of the question, when the toggles on screen
    /// still belong to the question before.
    /// </summary>
    [Fact]
    public void A_tap_before_the_next_question_has_arrived_is_not_taken_as_its_answer()
    {
        using var app = new PracticeApp(_server);
        app.StartChapter(_server.ChapterId);

        // Question 2's key is B; the card still shows question 1 when B is tapped.
        app.Engine.Navigation.ShowNext();
        // Option index 1 is B, the right answer to question 2. If the early tap were credited to
        // the new cell, it would show up as a correct answer, which makes the mistake easy to see.
        app.Engine.Answers.TapOption(1);
        app.WaitForQuestion(2);
        Assert.Equal((false, ""), (app.Cell(2).Answered, app.Cell(2).Answer));
        Assert.All(app.Engine.Page.OptionToggles, t => Assert.False(t.Value));

        // The same tap after the question has arrived is taken, so the early one was ignored
        // without blocking later input.
        app.Tap("B");
        Assert.Equal(("B#", true, 1), (app.Cell(2).Answer, app.Cell(2).IsRight, app.Cell(2).Score));
    }

    [Fact]
    public void Previous_on_question_1_does_nothing_and_next_on_the_last_question_opens_the_hand_in_prompt()
    {
        using var app = new PracticeApp(_server);
        app.StartChapter(_server.ChapterId);
        app.Host.Click(app.Engine.Page.PreviousButton!.View);
        app.Host.PressKey(Key.Left);
        // Lets any request that a wrongly handled key or click might have sent finish, so a late
        // reply would still change the number and fail the check.
        app.Net.RunUntilIdle();
        Assert.Equal(("1", 1), (app.Engine.CurrentNumber, app.Shown));

        app.Host.Click(app.Engine.Page.NextButton!.View);
        app.WaitForQuestion(2);

        // The last cell, through the answer sheet, which slides away again.
        app.Host.PressKey(Key.Tab);
        // The sheet slides in over time, so its position equals the resting place only after the
        // animation has run; the same wait is needed after it is closed.
        app.Host.Seconds(0.4);
        Assert.True(app.Engine.Sheet.InView);
        Assert.Equal(AnswerSheet.Shown, app.Engine.Sheet.Panel!.LocalPosition);
        // Choosing a cell does two things: it jumps to that question and sends the sheet away.
        app.Host.Click(app.Cell(7).View);
        app.WaitForQuestion(7);
        app.Host.Seconds(0.4);
        Assert.False(app.Engine.Sheet.InView);
        Assert.Equal(AnswerSheet.Away, app.Engine.Sheet.Panel.LocalPosition);

        Assert.False(app.DialogShown);
        app.Host.Click(app.Engine.Page.NextButton.View);
        Assert.True(app.DialogShown);
        // No question has been answered on the way, so all 7 are counted. Jumping over questions
        // doesn't mark them.
        Assert.Equal("您还有(7)道题未答,请问确认交卷吗?", app.Engine.Page.HandInDialog!.Message!.Text);
    }

    /// <summary>
    /// The distance adds up over the drag calls of one press and must be greater than 70. Here -70
    /// does nothing, -70.5 moves to question 2, and a further -600 in the same press is ignored.
    /// </summary>
    [Fact]
    public void A_swipe_of_exactly_70_units_moves_nothing_and_one_press_moves_at_most_one_question()
    {
        using var app = new PracticeApp(_server);
        app.StartChapter(_server.ChapterId);
        var swipe = app.Engine.Page.SwipeArea!;

        swipe.Drag(new Vector2(-70, 0));
        Assert.Equal("1", app.Engine.CurrentNumber);
        swipe.Drag(new Vector2(-0.5f, 0));
        Assert.Equal("2", app.Engine.CurrentNumber);
        swipe.Drag(new Vector2(-600, 0));
        Assert.Equal("2", app.Engine.CurrentNumber);
        app.WaitForQuestion(2);

        // Real pointer swipes: a long one moves one question; the next press moves again, the other way too.
        var from = HeadlessHost.WorldCentre(swipe.View) + new Vector2(300, 0);
        app.Host.Drag(from, from - new Vector2(700, 0), steps: 14);
        app.WaitForQuestion(3);
        // 69 units is below the threshold, and the total starts from zero at each press, so
        // nothing is carried over from the long swipe before it.
        app.Host.Drag(from, from - new Vector2(69, 0), steps: 3);
        app.Net.RunUntilIdle();
        Assert.Equal("3", app.Engine.CurrentNumber);
        // A drag to the right goes back, from question 3 to 2, by the same rule.
        app.Host.Drag(from - new Vector2(600, 0), from, steps: 10);
        app.WaitForQuestion(2);
    }

    /// <summary>
    /// The flag lives on the cell of the answer sheet, while the favourite is kept by the server.
    /// Both toggles are shared by all the questions and must be set anew whenever a question
    /// arrives.
    /// </summary>
    [Fact]
    public void Flags_and_favourites_follow_the_question_and_the_favourite_state_comes_from_the_server()
    {
        using var app = new PracticeApp(_server);
        app.StartChapter(_server.ChapterId);
        var first = _server.ChapterTrueFalse[0];

        Assert.True(app.Engine.Page.FavouriteToggle!.View.ActiveInHierarchy);
        app.Host.Click(app.Engine.Page.FavouriteToggle.View);
        app.Host.Click(app.Engine.Page.FlagToggle!.View);
        app.Net.RunUntilIdle();
        Assert.True(app.Cell(1).Flagged);
        // A freshly built sheet keeps its cells hidden for a moment; how many frames the replies took decides
        // whether that moment is over yet, so wait it out before looking at the mark.
        app.Host.Seconds(RelayoutAfterRebuild.HiddenSeconds + 0.04);
        Assert.True(app.Cell(1).FlagMark!.ActiveSelf);
        // Looks in the server's store, so this proves that the click was posted and not just that
        // the toggle changed.
        Assert.Contains(first, Favourites());

        app.Host.PressKey(Key.Right);
        app.WaitForQuestion(2);
        Assert.False(app.Engine.Page.FlagToggle.Value);
        Assert.False(app.Engine.Page.FavouriteToggle.Value);
        app.Host.PressKey(Key.Left);
        app.WaitForQuestion(1);
        Assert.True(app.Engine.Page.FlagToggle.Value);
        Assert.True(app.Engine.Page.FavouriteToggle.Value);

        // The two shortcut keys work as toggles: together they undo the favourite and the flag set
        // with the pointer earlier.
        app.Host.PressKey(Key.S);
        app.Host.PressKey(Key.M);
        app.Net.RunUntilIdle();
        Assert.DoesNotContain(first, Favourites());
        Assert.False(app.Cell(1).Flagged);
    }

    /// <summary>
    /// Reads the student's favourites straight from the store, blocking on the task because the
    /// tests are synchronous. Call it after the network is idle, or a post still under way will be
    /// missing.
    /// </summary>
    private List<int> Favourites() =>
        _server.Store.ListFavouritesAsync(_server.StudentId).GetAwaiter().GetResult().Select(f => f.QuestionId).ToList();

    /// <summary>
    /// The hall paper has 3 questions with the keys A, B and C. The first run answers A right, C
    /// wrong and leaves the third open; the second run gets all three right.
    /// </summary>
    [Fact]
    public void Handing_in_with_unanswered_questions_asks_with_their_count_no_keeps_going_and_yes_posts_the_number_right()
    {
        using var app = new PracticeApp(_server);
        app.StartThrough(G.ExamHall, app.Net.Broker.LoadExamHallQuestionIds, _server.HallPaperId.ToString(), "笔试考场一");
        app.WaitForQuestion(1);
        // Snapshot of the scores already in the store, since other tests hand in the same paper.
        var scores = Scores(_server.HallPaperId);

        app.Host.PressKey(Key.A);
        app.Host.Click(app.Engine.Page.HandInButton!.View);
        Assert.True(app.DialogShown);
        Assert.Equal("您还有(2)道题未答,请问确认交卷吗?", app.Engine.Page.HandInDialog!.Message!.Text);
        app.Host.Click(app.Engine.Page.HandInDialog.NoButton!.View);
        // Answering no must leave the quiz as it was, so the answer given before the prompt has to
        // survive.
        Assert.False(app.DialogShown);
        Assert.False(app.SummaryShown);
        Assert.Equal("A#", app.Cell(1).Answer);

        app.Host.PressKey(Key.Right);
        app.WaitForQuestion(2);
        app.Host.PressKey(Key.C);
        app.Host.PressKey(Key.Enter);
        Assert.Equal("您还有(1)道题未答,请问确认交卷吗?", app.Engine.Page.HandInDialog.Message!.Text);
        app.Host.Click(app.Engine.Page.HandInDialog.YesButton!.View);
        Assert.True(app.SummaryShown);
        app.Net.RunUntilIdle();

        // Except compares by value, not by row, so the posted 1 is seen only while no earlier
        // score for this paper is 1. The test of the end of a paper adds a 0 at most, as it
        // answers question 1 wrong and leaves the rest.
        Assert.Equal(new[] { 1 }, Scores(_server.HallPaperId).Except(scores));
        // The exam hall reports the questions not answered right: question 2 (wrong) and 3 (unanswered).
        var (q1, q2, q3) = (_server.HallQuestions[0], _server.HallQuestions[1], _server.HallQuestions[2]);
        Assert.Equal($"{q2},{q3},", app.Summary.WrongAnswerIds());
        var wrong = _server.Store.ListWrongQuestionsAsync(_server.StudentId).GetAwaiter().GetResult().Select(w => w.QuestionId).ToList();
        Assert.Contains(q2, wrong);
        Assert.Contains(q3, wrong);
        Assert.False(app.Summary.AgainButton!.View.ActiveSelf);
        Assert.False(app.Summary.ReturnButton!.View.ActiveSelf);

        // Again, every answer right: the upload still goes out, with nothing in it.
        int uploads = app.Net.Log.Count(l => l == Endpoints.InsertErrorID);
        // Called directly because the button is hidden in the exam hall, so there is nothing to
        // click.
        app.Summary.StartAgain();
        app.WaitForQuestion(1);
        Assert.False(app.SummaryShown);
        Assert.All(app.Engine.Sheet.Cells, c => Assert.False(c.Answered));
        foreach (var key in new[] { "A", "B", "C" })
        {
            app.AnswerWith(key);
            app.Host.PressKey(Key.Right);
            // Waits for the network instead of a question number, because after the third answer
            // the key opens the hand-in prompt and no further question arrives.
            app.Net.RunUntilIdle();
        }
        Assert.True(app.DialogShown);
        // With nothing unanswered the prompt shows its standard text without a count.
        Assert.Equal(QuizEnd.DefaultHandInText, app.Engine.Page.HandInDialog.Message.Text);
        app.Host.PressKey(Key.Y);
        app.Net.RunUntilIdle();
        Assert.Equal("", app.Summary.WrongAnswerIds());
        Assert.Equal(uploads + 1, app.Net.Log.Count(l => l == Endpoints.InsertErrorID));
        Assert.Contains(3, Scores(_server.HallPaperId));
    }

    /// <summary>
    /// Both cases answer question 1 wrong and leave the others open, then differ only in how the
    /// paper ends. The hand-in prompt is open in both, so the second case also covers time running
    /// out underneath it.
    /// </summary>
    [Theory]
    // A confirmed hand-in: the score, then the questions not answered right, then the answers for the statistics.
    [InlineData(false, new[] { Endpoints.InsertSoures, Endpoints.InsertErrorID, Endpoints.InsertAnswers })]
    // The countdown runs out while the hand-in prompt is open: no score, the rest as at a hand-in, and the prompt goes.
    [InlineData(true, new[] { Endpoints.InsertErrorID, Endpoints.InsertAnswers })]
    public void The_end_of_a_paper_sends_its_posts_once_and_in_order(bool timeUp, string[] posts)
    {
        using var app = new PracticeApp(_server);
        app.StartThrough(G.ExamHall, app.Net.Broker.LoadExamHallQuestionIds, _server.HallPaperId.ToString(), "笔试考场一");
        app.WaitForQuestion(1);
        app.Host.PressKey(Key.B); // the key of question 1 is A
        app.Net.RunUntilIdle();
        var scores = Scores(_server.HallPaperId);
        // Marks the place in the request log, so the posts of starting and answering don't count
        // as posts of the end.
        int logged = app.Net.Log.Count();

        app.Host.PressKey(Key.Enter);
        Assert.True(app.DialogShown);
        if (timeUp)
        {
            app.Engine.Page.Countdown!.SetTime(TimeSpan.FromSeconds(1));
            app.RunUntil(() => app.SummaryShown, "the summary at time-up");
            Assert.False(app.DialogShown);
        }
        else app.Host.PressKey(Key.Y);
        app.Net.RunUntilIdle();

        var endPosts = new HashSet<string> { Endpoints.InsertSoures, Endpoints.InsertErrorID, Endpoints.InsertAnswers };
        // Filtering keeps the log's order, so one comparison covers which posts were sent, their
        // order and that none was sent twice.
        Assert.Equal(posts, app.Net.Log.Skip(logged).Where(endPosts.Contains));
        Assert.Equal(timeUp ? scores.Count : scores.Count + 1, Scores(_server.HallPaperId).Count);
        var wrong = _server.Store.ListWrongQuestionsAsync(_server.StudentId).GetAwaiter().GetResult().Select(w => w.QuestionId);
        // Assert.Subset takes the larger set first: all three hall questions must be in the
        // wrong-question record, the unanswered ones too. Other entries are allowed, since the
        // record is shared with other tests.
        Assert.Subset(wrong.ToHashSet(), _server.HallQuestions.ToHashSet());
    }

    /// <summary>
    /// Gives each score the student has for the paper, one entry per hand-in with repeats kept, so
    /// both the number of entries and their values can be compared.
    /// </summary>
    private List<int> Scores(int paper) =>
        _server.Store.ListScoresAsync().GetAwaiter().GetResult().Where(s => s.PaperRef == paper && s.StudentId == _server.StudentId).Select(s => s.Score).ToList();

    /// <summary>
    /// The paper has 5 true/false, 10 single-choice and 5 multiple-choice questions. Questions 1-15
    /// are answered right, 16-18 wrong, and 19-20 are passed over.
    /// </summary>
    [Fact]
    public void A_twenty_question_mock_exam_with_15_right_3_wrong_and_2_unanswered_posts_15_and_shows_the_figures()
    {
        using var app = new PracticeApp(_server);
        app.App.HomeEntries.Find("mock")!.Open();
        var list = app.App.MockExamList!;
        app.RunUntil(() => list.RowContainer!.FindChild(_server.TwentyPaperId.ToString()) != null, "the mock-exam list");
        app.Host.Seconds(0.3);
        app.Host.Click(list.RowContainer!.FindChild(_server.TwentyPaperId.ToString())!.GetChild(4));
        app.WaitForQuestion(1);
        Assert.False(list.View.ActiveSelf);
        Assert.Equal("模拟考试", app.Engine.Page.ModeTitle!.Text);
        // A mock exam offers neither favourites nor the analysis, unlike chapter practice.
        Assert.False(app.Engine.Page.FavouriteToggle!.View.ActiveSelf);
        Assert.False(app.Engine.Page.Analysis!.View.ActiveSelf);

        // The keys are joined in sheet order, so keys[n - 1] belongs to question n.
        var keys = PracticeServer.PoolTrueFalseKeys.Concat(PracticeServer.PoolSingleKeys).Concat(PracticeServer.PoolMultipleKeys).ToArray();
        for (int n = 1; n <= 18; n++)
        {
            // Questions 16 to 18 (multiple choice) get only their first letter: wrong.
            app.AnswerWith(n <= 15 ? keys[n - 1] : keys[n - 1][..1]);
            app.Host.PressKey(Key.Right);
            app.WaitForQuestion(n + 1);
        }
        // The loop ends on question 19; this key skips it, and the next one on question 20 opens
        // the prompt.
        app.Host.PressKey(Key.Right);
        app.WaitForQuestion(20);
        app.Host.PressKey(Key.Right);
        Assert.Equal("您还有(2)道题未答,请问确认交卷吗?", app.Engine.Page.HandInDialog!.Message!.Text);
        app.Host.PressKey(Key.Y);
        app.Net.RunUntilIdle();

        var s = app.Summary;
        // The wrong figure includes the unanswered questions: 3 wrong plus 2 unanswered give 5.
        Assert.Equal(("15", "5", "2"), (s.RightLabel!.Text, s.WrongLabel!.Text, s.UnansweredLabel!.Text));
        Assert.Equal("18/20完成其他练习，考试更进一步", s.Subheading!.Text);
        // The score is the share of right answers out of a hundred, 15 of 20, and does not use the
        // paper's points.
        Assert.Equal(("75", 0.75f), (s.ScoreLabel!.Text, s.ScoreBar!.FillAmount));
        var timer = app.Engine.Page.Countdown!;
        // The paper's scoring: the 5 true/false and 10 single-choice answers right, half a point each.
        Assert.Equal("得分：7.5分/用时" + ScoreSummary.FormatTime(timer.Duration - timer.Remaining), s.PointsAndTime!.Text);
        // Makes sure that some time has really passed, since the text compared above would also
        // match with a time of zero.
        Assert.True(timer.Duration - timer.Remaining > TimeSpan.Zero);
        Assert.Contains(15, Scores(_server.TwentyPaperId));
        // Started from the full list (mode 4): no title was set and the buttons stay as they were.
        Assert.True(s.AgainButton!.View.ActiveSelf);
        Assert.True(s.ReturnButton!.View.ActiveSelf);

        // Return: back to the list.
        app.Host.Click(s.ReturnButton.View);
        Assert.False(app.QuizShown);
        Assert.True(list.View.ActiveInHierarchy);
    }

    /// <summary>
    /// The third answer is wrong, so 2 of 3 would be 66.67; the score drops the fraction instead of
    /// rounding up to 67.
    /// </summary>
    [Fact]
    public void Two_right_of_three_scores_66_and_again_clears_the_cells_and_shows_question_1()
    {
        using var app = new PracticeApp(_server);
        app.App.MockExamList!.StartExam(_server.ThreePaperId.ToString());
        app.WaitForQuestion(1);
        foreach (var answer in new[] { "A", "B", "D" })
        {
            app.AnswerWith(answer);
            app.Host.PressKey(Key.Right);
            app.Net.RunUntilIdle();
        }
        app.Host.PressKey(Key.Y);
        Assert.Equal("66", app.Summary.ScoreLabel!.Text);

        app.Host.Click(app.Summary.AgainButton!.View);
        app.WaitForQuestion(1);
        Assert.True(app.QuizShown);
        Assert.False(app.SummaryShown);
        Assert.Equal(3, app.Engine.Sheet.CellCount);
        // Starting again keeps the cells but resets the whole state of each, flags included, so
        // nothing from the first run can be counted in the second.
        Assert.All(app.Engine.Sheet.Cells, c => Assert.Equal((false, false, false, 0, ""), (c.Answered, c.IsRight, c.Flagged, c.Score, c.Answer)));
        Assert.All(app.Engine.Page.OptionToggles, t => Assert.False(t.Value));
    }

    [Fact]
    public void The_countdown_running_out_shows_the_summary_without_posting_a_score()
    {
        // Earlier hand-ins fill the wrong-question list on home, which pushes the mock-exam panel out of the window.
        foreach (var wrong in _server.Store.ListWrongQuestionsAsync(_server.StudentId).GetAwaiter().GetResult())
            _server.Store.DeleteWrongQuestionAsync(_server.StudentId, wrong.QuestionId).GetAwaiter().GetResult();
        using var app = new PracticeApp(_server);
        var panel = app.App.MockExamPanel!;
        app.RunUntil(() => panel.RowContainer!.ChildCount == 3, "the home mock-exam panel");
        app.Host.Seconds(0.3);
        // The row carries the paper's id as its name, the exam's name in child 1 and the part that
        // starts the exam in child 4.
        var row = panel.RowContainer!.GetChild(0);
        var paper = int.Parse(row.Name);
        var name = row.GetChild(1).GetComponent<Label>()!.Text;
        var scores = Scores(paper);
        app.Host.Click(row.GetChild(4));
        app.WaitForQuestion(1);
        // The key is looked up by question id because the test takes whichever paper is first on
        // the panel, so its answers aren't known beforehand.
        app.AnswerWith(_server.Keys[int.Parse(app.Engine.CurrentQuestionId)]);
        app.Host.PressKey(Key.Enter);
        Assert.True(app.DialogShown);

        app.Engine.Page.Countdown!.SetTime(TimeSpan.FromSeconds(2));
        // Slightly longer than the countdown, so it has run out whatever the frame steps are.
        app.Host.Seconds(2.2);
        Assert.True(app.SummaryShown);
        Assert.False(app.DialogShown);
        app.Net.RunUntilIdle();
        // The whole list must be unchanged: time-up shows the figures to the student but adds no
        // score to the store.
        Assert.Equal(scores, Scores(paper));
        Assert.Equal("1", app.Summary.RightLabel!.Text);
        // One right answer of half a point, after the two seconds the countdown was set to.
        Assert.Equal("得分：0.5分/用时00分02秒", app.Summary.PointsAndTime!.Text);
        // Started from the home panel (mode 2): the exam's name as title, neither again nor return.
        Assert.Equal(name, app.Summary.Title!.Text);
        Assert.False(app.Summary.AgainButton!.View.ActiveSelf);
        Assert.False(app.Summary.ReturnButton!.View.ActiveSelf);
    }

    /// <summary>
    /// What the back key does depends on what is on top: an open prompt is answered no, an open
    /// sheet is closed, a running quiz asks to hand in, and a summary returns to the list.
    /// </summary>
    [Fact]
    public void The_back_key_asks_to_hand_in_answers_no_in_the_dialog_closes_the_sheet_and_leaves_the_summary()
    {
        using var app = new PracticeApp(_server);
        app.App.HomeEntries.Find("mock")!.Open();
        var list = app.App.MockExamList!;
        app.RunUntil(() => list.RowContainer!.FindChild(_server.ThreePaperId.ToString()) != null, "the mock-exam list");
        list.StartExam(_server.ThreePaperId.ToString());
        app.WaitForQuestion(1);
        app.Host.Frames(2);

        app.Host.PressKey(Key.Escape);
        Assert.True(app.DialogShown);
        app.Host.PressKey(Key.Escape);
        Assert.False(app.DialogShown);
        Assert.False(app.SummaryShown);

        app.Host.PressKey(Key.Tab);
        app.Host.Seconds(0.4);
        Assert.True(app.Engine.Sheet.InView);
        app.Host.PressKey(Key.Escape);
        app.Host.Seconds(0.4);
        Assert.False(app.Engine.Sheet.InView);
        // The key that closed the sheet must not also reach the quiz below and open the prompt.
        Assert.False(app.DialogShown);

        app.Host.PressKey(Key.Enter);
        app.Host.PressKey(Key.Y);
        Assert.True(app.SummaryShown);
        app.Host.Frames(2);
        app.Host.PressKey(Key.Escape);
        Assert.False(app.QuizShown);
        Assert.True(list.View.ActiveInHierarchy);
        // No quit prompt: the home page stayed hidden under the quiz.
        Assert.False(app.Host.World.Root.Find("QuitPrompt")!.ActiveSelf);
    }

    /// <summary>
    /// Only the minutes within the hour are shown, so 75 minutes reads as 15 and the hour is lost.
    /// Both parts are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(5 * 60 + 7, "05分07秒")]
    [InlineData(75 * 60, "15分00秒")]
    [InlineData(0, "00分00秒")]
    [InlineData(59 * 60 + 59, "59分59秒")]
    public void The_time_used_is_two_digit_minutes_and_seconds_without_hours(int seconds, string text) =>
        Assert.Equal(text, ScoreSummary.FormatTime(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// Nothing is loaded here, so the total is 0 and the score's division has no valid divisor; the
    /// label and the bar must still show zero.
    /// </summary>
    [Fact]
    public void A_summary_of_a_paper_without_questions_shows_zeros()
    {
        using var app = new AppFixture();
        var engine = app.App.Quiz!;
        engine.View.SetActive(true);
        engine.Page.SummaryPanel!.SetActive(true);
        var s = engine.Page.SummaryPanel.GetComponent<ScoreSummary>()!;
        Assert.Equal(("0", "0", "0", "0", 0f), (s.RightLabel!.Text, s.WrongLabel!.Text, s.UnansweredLabel!.Text, s.ScoreLabel!.Text, s.ScoreBar!.FillAmount));
        Assert.Equal("0/0完成其他练习，考试更进一步", s.Subheading!.Text);
    }
}
