using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Screens.StudyPlan;
using Lantoria.App.Tests.Net;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.StudyPlan;

/// <summary>The assembled app on the manual clock against the study-plan server, logged in as a new student.</summary>
public sealed class PlanApp : IDisposable
{
    public PlanApp(StudyPlanServer server, int studentId, string login)
    {
        Server = server;
        StudentId = studentId;
        Net = new NetWorld(server.BaseAddress);
        Net.Broker.LogIn(login, StudyPlanServer.Password);
        Net.RunUntil(() => Net.Events.Contains(Endpoints.UserLogin), what: "the login reply");
        Net.RunUntilIdle();
        Net.Notices.Clear();
    }

    public static async Task<PlanApp> StartAsync(StudyPlanServer server)
    {
        var (id, login) = await server.NewStudentAsync();
        return new PlanApp(server, id, login);
    }

    public StudyPlanServer Server { get; }
    public int StudentId { get; }
    public NetWorld Net { get; }
    public LantoriaApp App => Net.App;
    public QuizEngine Engine => App.Quiz!;
    public StudyPlanScreens Plan => App.StudyPlan!;
    public string Topic => Engine.Page.Card!.Topic!.Text;

    public void RunUntil(Func<bool> condition, string what, double seconds = 10) => Net.RunUntil(condition, seconds, what);

    public void WaitForQuestion(int n)
    {
        RunUntil(() => Topic.StartsWith(n + "、", StringComparison.Ordinal) && Engine.CurrentNumber == n.ToString(CultureInfo.InvariantCulture), $"question {n}");
        Net.RunUntilIdle();
    }

    /// <summary>The key of the question on the card.</summary>
    public string KeyOfCurrent => Server.Keys[int.Parse(Engine.CurrentQuestionId, CultureInfo.InvariantCulture)];

    public void Answer(bool right)
    {
        var key = KeyOfCurrent;
        var letter = right ? key : key == "A" ? "B" : "A";
        Net.Host.PressKey(Enum.Parse<Lantoria.Engine.Input.Key>(letter));
        Net.Host.Frames(1);
    }

    /// <summary>Hands in with the keyboard and confirms.</summary>
    public void HandIn()
    {
        Engine.End.AskToHandIn();
        RunUntil(() => Engine.Page.HandInDialog!.View.ActiveInHierarchy, "the hand-in prompt");
        Engine.Page.HandInDialog!.AnswerYes();
        RunUntil(() => Engine.Page.SummaryPanel!.ActiveInHierarchy, "the summary");
        Net.RunUntilIdle();
    }

    public void Dispose() => Net.Dispose();
}

public class StudyPlanTests(StudyPlanServer server) : IClassFixture<StudyPlanServer>
{
    private static string Day(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    [Fact]
    public async Task The_exam_date_set_in_the_sheet_reaches_the_server_and_home_shows_the_days_left_and_the_due_reviews()
    {
        using var app = await PlanApp.StartAsync(server);
        await server.Store.AddFavouriteAsync(app.StudentId, server.Singles[0]);
        await server.Store.AddFavouriteAsync(app.StudentId, server.Singles[1]);

        app.App.Home!.Hide();
        app.App.Home.Show();
        app.Net.RunUntilIdle();
        var home = app.Plan.Home!;
        app.RunUntil(() => home.DueToday!.Text == "今日待复习 2 题", "today's reviews on home");
        Assert.Equal("—", home.DaysLeft!.Text);

        var sheet = app.Plan.ExamDate!;
        app.Plan.OpenExamDate();
        app.Net.Host.Frames(1);
        Assert.True(sheet.Sheet!.IsOpen);
        var exam = DateOnly.FromDateTime(server.Clock.GetUtcNow().UtcDateTime).AddDays(45);
        sheet.Picker!.ShowMonth(exam.AddDays(-7).Year, exam.AddDays(-7).Month);
        app.Net.Host.Frames(1);
        // A tap a week early, then ↓ moves the day on by a week.
        var cell = sheet.Picker.View.Find("Days/Day" + (exam.AddDays(-7).DayNumber - sheet.Picker.GridStart.DayNumber))!;
        app.Net.Host.Click(cell);
        Assert.Null(sheet.Picker.Selected);
        app.Net.Host.PressKey(Lantoria.Engine.Input.Key.Down);
        app.Net.Host.Frames(1);
        Assert.Equal(exam, sheet.Picker.Marked);
        // Nothing is sent until the sheet is confirmed (Enter submits its form).
        Assert.Empty(app.Net.Notices);
        app.Net.Host.PressKey(Lantoria.Engine.Input.Key.Enter);
        app.RunUntil(() => app.Net.Notices.Contains(ExamDateSheet.SavedNotice), "the saved notice");
        app.RunUntil(() => home.DaysLeft.Text == "45", "the days left on home");
        Assert.False(sheet.Sheet.IsOpen);
        Assert.Equal(exam.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), (await server.Store.GetStudyPlanAsync(app.StudentId)).ExamDate);
    }

    [Fact]
    public async Task A_review_session_grades_each_answer_again_good_or_hard_by_its_time_and_sends_the_wrong_list_setting()
    {
        using var app = await PlanApp.StartAsync(server);
        foreach (var q in server.Singles.Take(3)) await server.Store.AddFavouriteAsync(app.StudentId, q);
        var review = app.Plan.Review!;
        review.SlowSeconds = 5;
        var grades = new List<(string Qid, int Grade, ReviewOutcomeRecord? Outcome)>();
        review.Graded += (q, g, o) => grades.Add((q, g, o));

        review.Start();
        app.WaitForQuestion(1);
        Assert.Equal("今日复习", app.Engine.Page.ModeTitle!.Text);
        Assert.True(app.Engine.Answers.AnalysisInUse);
        var first = app.Engine.CurrentQuestionId;
        app.Net.Host.Frames(1 * 50);
        app.Answer(right: true);
        app.Net.Host.PressKey(Lantoria.Engine.Input.Key.Right);
        app.WaitForQuestion(2);
        var second = app.Engine.CurrentQuestionId;
        app.Answer(right: false);
        app.Net.Host.PressKey(Lantoria.Engine.Input.Key.Right);
        app.WaitForQuestion(3);
        var third = app.Engine.CurrentQuestionId;
        // Right, but after the student's five seconds.
        app.Net.Host.Frames(6 * 50);
        app.Answer(right: true);
        app.RunUntil(() => grades.Count == 2, "the first two grades");
        app.HandIn();
        app.RunUntil(() => grades.Count == 3 && grades.All(g => g.Outcome != null), "the third grade");

        Assert.Equal([(first, ReviewSession.Good), (second, ReviewSession.Again), (third, ReviewSession.Hard)], grades.Select(g => (g.Qid, g.Grade)));
        var today = Day(server.Clock.GetUtcNow());
        Assert.All(grades, g => Assert.True(string.CompareOrdinal(g.Outcome!.NextDue, today) > 0, g.Qid + " due " + g.Outcome.NextDue));
        Assert.Empty(await server.Store.ListDueReviewsAsync(app.StudentId, 50));
        // A graded review counts in the statistics once (the review log), not again at hand-in.
        var stats = await server.Store.GetStudyStatisticsAsync(app.StudentId, 7);
        Assert.Equal(3, stats.PerDay.Sum(d => d.Answered));
        Assert.Equal(2, stats.PerDay.Sum(d => d.Correct));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task Three_right_reviews_in_a_row_leave_the_wrong_list_only_with_the_setting(bool leaves, bool stillListed)
    {
        var (id, login) = await server.NewStudentAsync();
        var question = server.TrueFalse[0];
        await server.Store.RecordWrongAnswersAsync(id, [question]);
        for (int round = 0; round < 3; round++)
        {
            // Each review waits for its due day; the login is made afresh on that day.
            var due = await NextDueAsync(id);
            while (Day(server.Clock.GetUtcNow()) != due) server.Clock.Advance(TimeSpan.FromDays(1));
            using var app = new PlanApp(server, id, login);
            app.Plan.Review!.LeavesWrongList = leaves;
            int graded = 0;
            app.Plan.Review.Graded += (_, _, o) => { if (o != null) graded++; };
            app.Plan.Review.Start();
            app.WaitForQuestion(1);
            app.Answer(right: true);
            app.HandIn();
            app.RunUntil(() => graded == 1, "the grade of round " + (round + 1));
        }
        var listed = (await server.Store.ListWrongQuestionsAsync(id)).Any(w => w.QuestionId == question);
        Assert.Equal(stillListed, listed);
    }

    private async Task<string> NextDueAsync(int studentId)
    {
        for (int day = 0; day < 400; day++)
        {
            if ((await server.Store.ListDueReviewsAsync(studentId, 50)).Count > 0) return Day(server.Clock.GetUtcNow());
            server.Clock.Advance(TimeSpan.FromDays(1));
        }
        throw new InvalidOperationException("nothing came due");
    }

    [Fact]
    public async Task The_mistakes_paper_takes_the_newest_wrong_questions_of_the_chosen_subject_up_to_the_chosen_size_and_runs_to_a_summary()
    {
        using var app = await PlanApp.StartAsync(server);
        // Wrong answers one minute apart: singles 0, 1, 2, then a true/false of subject 2, then single 3.
        foreach (var q in new[] { server.Singles[0], server.Singles[1], server.Singles[2], server.TrueFalse[1], server.Singles[3] })
        {
            await server.Store.RecordWrongAnswersAsync(app.StudentId, [q]);
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }
        var mistakes = app.Plan.Mistakes!;
        string[] Ids(string[] ids) => ids.Where(i => i.Length > 0).ToArray();

        app.Plan.OpenMistakes();
        app.Net.Host.Frames(1);
        app.Net.Host.PressKey(Lantoria.Engine.Input.Key.D2); // 导游基础
        app.Net.Host.Frames(1);
        mistakes.PickSize(3);
        app.Net.Host.PressKey(Lantoria.Engine.Input.Key.Enter);
        app.WaitForQuestion(1);
        Assert.Equal(1, mistakes.Subject);
        Assert.Equal(new[] { server.Singles[3], server.Singles[2], server.Singles[1] }.Select(i => i.ToString(CultureInfo.InvariantCulture)), Ids(app.Engine.Sheet.SingleChoiceIds));
        Assert.Empty(Ids(app.Engine.Sheet.TrueFalseIds));
        Assert.True(app.Engine.Answers.AnalysisInUse);

        app.Answer(right: true);
        app.HandIn();
        var summary = app.Engine.Page.SummaryPanel!.GetComponent<ScoreSummary>()!;
        Assert.Equal("1", summary.RightLabel!.Text);
        Assert.Equal("2", summary.WrongLabel!.Text);
        Assert.StartsWith("我的错题卷", summary.Title!.Text);

        app.Engine.LeaveQuiz();
        app.Plan.OpenMistakes();
        app.Net.Host.Frames(1);
        app.Net.Host.PressKey(Lantoria.Engine.Input.Key.D1); // all subjects
        app.Net.Host.Frames(1);
        mistakes.PickSize(10);
        mistakes.Start();
        app.WaitForQuestion(1);
        Assert.Equal(new[] { server.TrueFalse[1].ToString(CultureInfo.InvariantCulture) }, Ids(app.Engine.Sheet.TrueFalseIds));
        Assert.Equal(4, Ids(app.Engine.Sheet.SingleChoiceIds).Length);
    }

    [Fact]
    public async Task Answers_of_an_answering_quiz_are_logged_at_hand_in_and_a_memorised_chapter_logs_nothing()
    {
        using var app = await PlanApp.StartAsync(server);
        var starter = app.Net.Host.World.CreateView("Starter").AddComponent(new Practice.TestStarter());
        app.App.QuizStarters.Register(QuizEngine.QuizMode.ChapterPractice, starter);

        void StartChapter(AppState.AnswerMode mode)
        {
            app.Net.Data.CurrentAnswerMode = mode;
            var chapter = server.SingleChapter.ToString(CultureInfo.InvariantCulture);
            app.Engine.LoadPaper(QuizEngine.QuizMode.ChapterPractice, chapter, ids => app.Net.Broker.LoadChapterPracticeIds(chapter, ids));
            app.WaitForQuestion(1);
        }

        StartChapter(AppState.AnswerMode.背题模式);
        app.Answer(right: true);
        app.HandIn();
        Assert.Equal(0, (await server.Store.GetStudyStatisticsAsync(app.StudentId, 7)).PerDay.Sum(d => d.Answered));

        app.Engine.LeaveQuiz();
        StartChapter(AppState.AnswerMode.答题模式);
        app.Net.Host.Frames(2 * 50);
        app.Answer(right: true);
        app.Net.Host.PressKey(Lantoria.Engine.Input.Key.Right);
        app.WaitForQuestion(2);
        app.Answer(right: false);
        app.HandIn();
        app.RunUntil(() => server.Store.GetStudyStatisticsAsync(app.StudentId, 7).Result.PerDay.Sum(d => d.Answered) == 2, "two logged answers");
        var stats = await server.Store.GetStudyStatisticsAsync(app.StudentId, 7);
        Assert.Equal(1, stats.PerDay.Single().Correct);
        Assert.InRange(stats.SecondsSpent, 2, 10);
        Assert.Equal(2, stats.PerChapter.Single(c => c.Id == server.SingleChapter).Answered);
    }

    [Fact]
    public async Task The_statistics_page_shows_the_figures_of_a_fixture_of_answers()
    {
        var (id, login) = await server.NewStudentAsync();
        // Three days with answers, the last two in a row up to today, and two mock scores.
        var s = server.Singles;
        await server.Store.LogAnswersAsync(id, [(s[0], true, 30), (s[1], false, 30)], AnswerMode.Practice);
        server.Clock.Advance(TimeSpan.FromDays(2));
        await server.Store.LogAnswersAsync(id, [(s[0], true, 60), (s[1], true, 60), (s[2], true, 60), (s[3], false, 60), (server.TrueFalse[0], false, 60), (server.TrueFalse[1], false, 60)], AnswerMode.Practice);
        await server.Store.AddScoreAsync(id, server.MockPaper, 48);
        server.Clock.Advance(TimeSpan.FromDays(1));
        await server.Store.LogAnswersAsync(id, [(s[4], true, 90)], AnswerMode.Practice);
        await server.Store.AddScoreAsync(id, server.MockPaper, 72);

        using var app = new PlanApp(server, id, login);
        var page = app.Plan.Statistics!;
        app.Plan.OpenStatistics();
        app.RunUntil(() => page.Figures != null, "the statistics");
        var f = page.Figures!;

        Assert.Equal("9", page.Answered!.Text);
        Assert.Equal("56%", page.Accuracy!.Text);    // 5 of 9
        Assert.Equal("8分", page.TimeSpent!.Text);    // 60 + 360 + 90 seconds
        Assert.Equal("2", page.Streak!.Text);
        // Today is the last filled cell; the busiest day is darkest, the one-answer day lightest.
        int todayCell = f.Today.DayNumber - f.GridStart.DayNumber;
        Assert.Equal([1, 0, 4, 1], f.Levels[(todayCell - 3)..(todayCell + 1)]);
        Assert.All(f.Answered.Skip(todayCell + 1), n => Assert.Equal(-1, n));
        Assert.False(page.HeatCells[todayCell + 1].View.ActiveSelf);
        Assert.Equal(84, f.Answered.Length);

        Assert.Equal("71% · 7题", page.SubjectBars[0].Value.Text);   // 5 of 7 in subject 1
        Assert.Equal("0% · 2题", page.SubjectBars[1].Value.Text);
        Assert.Equal("未作答", page.SubjectBars[2].Value.Text);
        // Weakest chapter first.
        Assert.Equal("第一章 导游服务程序", page.ChapterBars[0].Name.Text);
        Assert.False(page.ChapterBars[2].Row.ActiveSelf);

        Assert.Equal(2, page.ScoreLine!.Points.Length);
        Assert.Equal(0.48f, page.ScoreLine.Points[0].Y, 3);
        Assert.Equal(0.72f, page.ScoreLine.Points[1].Y, 3);
        Assert.Equal("最近一次 72 分 · 已过线", page.ScoreLatest!.Text);
    }
}
