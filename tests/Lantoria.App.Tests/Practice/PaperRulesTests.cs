using Lantoria.App.Screens.Practice;
using Lantoria.ExamServer.Storage;
using Lantoria.Engine.Widgets;
using G = Lantoria.App.Screens.Practice.QuizEngine.QuizMode;

namespace Lantoria.App.Tests.Practice;

/// <summary>A paper's time limit and scoring: read from its list entry, shown on the countdown and in the summary.</summary>
public class PaperRulesTests : IClassFixture<PracticeServer>
{
    private readonly PracticeServer _server;

    public PaperRulesTests(PracticeServer server) => _server = server;

    [Theory]
    [InlineData("限时45分钟", 45)]
    [InlineData("限时45分钟，2027-01-31截止", 45)]
    [InlineData("45分钟", 45)]
    [InlineData("限时 120 分钟", 120)]
    [InlineData("限时0分钟", null)]
    [InlineData("不限时", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Minutes_are_read_from_a_papers_time_text(string? text, int? minutes) => Assert.Equal(minutes, PaperRules.MinutesIn(text));

    [Theory]
    // A stated limit wins over the text; a paper stating none falls back to its text, then to its mode.
    [InlineData(G.TeacherPaper, 30, "限时45分钟", 30)]
    [InlineData(G.TeacherPaper, 0, "限时45分钟", 45)]
    [InlineData(G.TeacherPaper, 0, "专项练习", 0)]
    [InlineData(G.MockExam, 0, null, 90)]
    [InlineData(G.MockExamList, 60, null, 60)]
    [InlineData(G.ExamHall, 0, null, 90)]
    [InlineData(G.Challenge, 0, null, 0)]
    [InlineData(G.DailyQuestion, 0, null, 0)]
    [InlineData(G.ChapterPractice, 0, null, 0)]
    public void The_time_limit_comes_from_the_paper_then_its_text_then_its_mode(G mode, int listed, string? text, int minutes) =>
        Assert.Equal(minutes, PaperRules.ForPaper(mode, listed, 0, 0, 0, text).TimeLimitMinutes);

    [Fact]
    public void A_paper_listing_no_points_takes_its_modes_and_a_challenge_counts_multiple_choice_twice()
    {
        Assert.Equal(new QuestionPoints(2, 1, 3), PaperRules.ForPaper(G.MockExam, 0, 2, 1, 3).Points);
        Assert.Equal(QuestionPoints.Exam, PaperRules.ForPaper(G.TeacherPaper, 0, 0, 0, 0).Points);
        Assert.Equal(QuestionPoints.Challenge, PaperRules.ForMode(G.Challenge).Points);
        Assert.Equal(QuestionPoints.One, PaperRules.ForMode(G.DailyQuestion).Points);
        Assert.Equal("7.5", QuestionPoints.Format(7.5));
        Assert.Equal("12", QuestionPoints.Format(12));
    }

    private static bool ClockShown(PracticeApp app) => app.Engine.Page.Countdown!.View.Parent!.ActiveInHierarchy;
    private static string Clock(PracticeApp app) => app.Engine.Page.Countdown!.View.GetComponent<Label>()!.Text;

    [Fact]
    public void A_teacher_paper_counts_down_its_own_minutes_and_chapter_practice_has_no_countdown()
    {
        using var app = new PracticeApp(_server);
        var papers = _server.Store.ListPapersAsync(PaperKind.Teacher, _server.ClassId).GetAwaiter().GetResult().ToList();
        app.App.HomeEntries.Find("teacher")!.Open();
        var panel = app.Host.Require("Screens/" + PaperListView.TeacherPageName).GetComponent<TeacherPapers>()!;
        app.RunUntil(() => panel.RowContainer!.Children.Count(r => r.ActiveSelf) == 10, "the teacher-paper page");
        app.Host.Seconds(0.3);
        var row = panel.RowContainer!.GetChild(0);
        var minutes = PaperRules.MinutesIn(papers.Single(p => p.Id.ToString() == row.Name).TimeText)!.Value;
        app.Host.Click(row.GetChild(4));
        app.WaitForQuestion(1);
        Assert.True(ClockShown(app));
        Assert.Equal(TimeSpan.FromMinutes(minutes), app.Engine.Page.Countdown!.Duration);
        // The clock shows what is left of the paper's minutes (a few seconds went on loading the question).
        var left = TimeSpan.Parse(Clock(app));
        Assert.InRange(left, TimeSpan.FromMinutes(minutes) - TimeSpan.FromSeconds(15), TimeSpan.FromMinutes(minutes));
        app.Host.Seconds(3.1);
        Assert.InRange(TimeSpan.Parse(Clock(app)), left - TimeSpan.FromSeconds(4), left - TimeSpan.FromSeconds(2));
        app.Engine.LeaveQuiz();

        app.StartChapter(_server.ChapterId);
        Assert.False(ClockShown(app));
        Assert.False(app.Engine.Page.Countdown!.Running);
        // No countdown, yet the summary still tells the time spent.
        app.Host.Seconds(3);
        app.AnswerWith(_server.Keys[int.Parse(app.Engine.CurrentQuestionId)]);
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        app.Net.RunUntilIdle();
        Assert.InRange(app.Engine.Clock.TimeUsed.TotalSeconds, 3, 30);
        Assert.StartsWith("得分：1分/用时00分", app.Summary.PointsAndTime!.Text);
    }
}
