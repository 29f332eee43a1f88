using Lantoria.App.Core;
using Lantoria.App.Screens;
using Lantoria.App.Screens.Practice;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.Practice;

/// <summary>The mock-exam and teacher-paper lists: home panels, full pages, the listing under the summary, and starting from them.</summary>
public class PaperListTests : IClassFixture<PracticeServer>
{
    private readonly PracticeServer _server;

    public PaperListTests(PracticeServer server) => _server = server;

    private static List<(string Id, string Name, string Teacher, string Class, string Number)> Rows(ViewObject list) =>
        list.Children.Where(r => !r.IsDestroyed && r.ActiveSelf).Select(r => (r.Name, Text(r, 1), Text(r, 2), Text(r, 3), r.ChildCount > 5 ? Text(r, 5) : "")).ToList();

    private static string Text(ViewObject row, int child) => row.GetChild(child).GetComponentInChildren<Label>()?.Text ?? "";

    private List<PaperListRow> Papers(PaperKind kind, int classId) =>
        _server.Store.ListPapersAsync(kind, classId).GetAwaiter().GetResult().ToList();

    [Fact]
    public void Five_mock_exams_show_three_numbered_on_home_and_all_five_on_the_full_list()
    {
        using var app = new PracticeApp(_server);
        var expected = Papers(PaperKind.Mock, _server.ClassId);
        Assert.Equal(5, expected.Count);
        var panel = app.App.MockExamPanel!;
        app.RunUntil(() => Rows(panel.RowContainer!).Count == 3, "the home panel");
        Assert.Equal(expected.Take(3).Select((p, i) => (p.Id.ToString(), p.Name, "出题人：赵老师", "练习一班", (i + 1).ToString())),
            Rows(panel.RowContainer!));
        Assert.False(panel.Empty!.ActiveSelf);

        // The look-all button and the "mock" shortcut both open the full list.
        app.Host.Click(panel.LookAllButton!.View);
        var list = app.App.MockExamList!;
        Assert.True(list.View.ActiveInHierarchy);
        app.RunUntil(() => Rows(list.RowContainer!).Count == 5, "the full list");
        app.Host.Seconds(0.3);
        Assert.Equal(expected.Select((p, i) => (p.Id.ToString(), p.Name, (i + 1).ToString())),
            Rows(list.RowContainer!).Select(r => (r.Id, r.Name, r.Number)));
        Assert.Equal(5, app.Net.Data.MockExams.Count);

        // Back, then the shortcut: rebuilt, not duplicated.
        app.Host.Click(list.View.Find("TopBar/Back")!);
        Assert.False(list.View.ActiveSelf);
        app.App.HomeEntries.Find("mock")!.Open();
        app.Host.Seconds(0.3);
        app.Net.RunUntilIdle();
        app.Host.Frames(2);
        Assert.Equal(5, Rows(list.RowContainer!).Count);
    }

    [Fact]
    public void Ten_teacher_papers_show_three_on_home_and_ten_on_their_page_and_a_started_paper_runs_in_mode_6()
    {
        using var app = new PracticeApp(_server);
        var expected = Papers(PaperKind.Teacher, _server.ClassId);
        var panel = PanelOf(app, PaperListView.TeacherPanelName);
        app.RunUntil(() => Rows(panel.RowContainer!).Count == 3, "the teacher panel");
        Assert.Equal(expected.Take(3).Select((p, i) => (p.Id.ToString(), p.Name, "专项练习", p.TimeText, (i + 1).ToString())), Rows(panel.RowContainer!));

        app.App.HomeEntries.Find("teacher")!.Open();
        var page = app.Host.Require("Screens/" + PaperListView.TeacherPageName).GetComponent<TeacherPapers>()!;
        app.RunUntil(() => Rows(page.RowContainer!).Count == 10, "the teacher-paper page");
        Assert.Equal(expected.Select(p => p.Name), Rows(page.RowContainer!).Select(r => r.Name));

        // A list longer than its window scrolls with the wheel and with a drag, and not past its ends.
        app.Host.Seconds(0.1);
        var window = page.RowContainer!.Parent!.GetComponent<ScrollView>()!;
        var middle = Lantoria.Engine.Hosting.HeadlessHost.WorldCentre(window.View);
        app.Host.Wheel(middle, -1);
        Assert.True(window.ScrollOffset.Y > 0);
        app.Host.Wheel(middle, 10);
        Assert.Equal(0, window.ScrollOffset.Y, 1);
        app.Host.Drag(middle, middle + new System.Numerics.Vector2(0, 150), steps: 6);
        app.Host.Seconds(1);
        Assert.InRange(window.ScrollOffset.Y, 100, 400);
        window.ResetPosition();

        var row = page.RowContainer!.GetChild(0);
        app.Host.Click(row.GetChild(4));
        app.WaitForQuestion(1);
        Assert.Equal(QuizEngine.QuizMode.TeacherPaper, app.Engine.CurrentMode);
        Assert.Equal(row.Name, app.Engine.PaperId);
        Assert.Equal(Lantoria.App.Core.AppState.AnswerMode.答题模式, app.Net.Data.CurrentAnswerMode);
        Assert.Equal("老师试卷", app.Engine.Page.ModeTitle!.Text);

        app.AnswerWith(_server.Keys[int.Parse(app.Engine.CurrentQuestionId)]);
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        app.Net.RunUntilIdle();
        Assert.Equal(expected[0].Name, app.Summary.Title!.Text);
        Assert.True(app.Summary.AgainButton!.View.ActiveSelf);
        var posted = _server.Store.ListScoresAsync().GetAwaiter().GetResult().Where(s => s.StudentId == _server.StudentId && s.PaperRef == expected[0].Id);
        Assert.Contains(posted, s => s.Score == 1);

        // Return leads back to the teacher-paper page it was started from.
        app.Host.Click(app.Summary.ReturnButton!.View);
        Assert.True(page.View.ActiveInHierarchy);
        Assert.False(app.QuizShown);
    }

    [Fact]
    public void A_class_with_two_teacher_papers_sees_both()
    {
        using var app = new PracticeApp(_server, PracticeServer.OtherLogin);
        var panel = PanelOf(app, PaperListView.TeacherPanelName);
        app.RunUntil(() => Rows(panel.RowContainer!).Count == 2, "the teacher panel");
        Assert.Equal(new[] { ("二班卷B", "45分钟", "1"), ("二班卷A", "30分钟", "2") }, Rows(panel.RowContainer!).Select(r => (r.Name, r.Class, r.Number)));
        // And no mock exam: the panel says so.
        var mocks = app.App.MockExamPanel!;
        app.RunUntil(() => mocks.Empty!.ActiveSelf, "the empty mock-exam panel");

        // Each home panel is as tall as what it shows: the next section follows the last row without a row's gap,
        // and the empty mock panel keeps room for its hint only.
        app.Host.Frames(2);
        var lastRow = LayoutBounds.OfSubtree(panel.RowContainer!.Children.Last(r => r.ActiveSelf && !r.IsDestroyed))!.Value;
        var section = panel.View.Parent!;
        var stacked = section.Parent!.Children.Where(c => c.ActiveSelf).ToList();
        var nextTop = LayoutBounds.OfSubtree(stacked[stacked.IndexOf(section) + 1])!.Value.Y;
        Assert.InRange(nextTop - lastRow.Bottom, 0, 100);
        var emptyPanel = LayoutBounds.OfSubtree(mocks.View)!.Value;
        Assert.InRange(emptyPanel.Height, 200, 320);
    }

    private static TeacherPapers PanelOf(PracticeApp app, string name) =>
        app.Host.World.Root.FindDeep(name)!.GetComponent<TeacherPapers>()!;

    [Fact]
    public void The_listing_under_the_summary_is_rebuilt_without_duplicates_and_starts_another_exam_from_the_list()
    {
        using var app = new PracticeApp(_server);
        app.App.MockExamList!.StartExam(_server.ThreePaperId.ToString());
        app.WaitForQuestion(1);
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        var listing = app.App.MockExamListing!;
        app.RunUntil(() => Rows(listing.RowContainer!).Count == 5, "the listing");
        listing.View.SetActive(false);
        listing.View.SetActive(true);
        app.Net.RunUntilIdle();
        app.Host.Frames(2);
        Assert.Equal(5, Rows(listing.RowContainer!).Count);
        Assert.All(Rows(listing.RowContainer!), r => Assert.Equal("", r.Number));

        var first = listing.RowContainer!.GetChild(0);
        int shown = app.Shown;
        app.Host.Click(first.GetChild(4));
        app.RunUntil(() => app.Shown > shown, "the other exam's first question");
        Assert.False(app.SummaryShown);
        Assert.True(app.QuizShown);
        Assert.Equal((QuizEngine.QuizMode.MockExamList, first.Name, 2, "1"),
            (app.Engine.CurrentMode, app.Engine.PaperId, app.Engine.Sheet.CellCount, app.Engine.CurrentNumber));
    }

    [Fact]
    public void The_exam_hall_helpers_set_the_heading_by_part_and_lend_the_part_two_pictures()
    {
        using var app = new AppFixture();
        var panel = app.App.MockExamPanel!;
        panel.ShowPartHeading(2);
        Assert.Equal("第二部分考试", panel.Heading!.Text);
        panel.ShowPartHeading(3);
        Assert.Equal("第二部分考试", panel.Heading.Text);
        panel.ShowPartHeading(1);
        Assert.Equal("第一部分考试", panel.Heading.Text);

        var row = new ViewObject("row", app.Host.World.Root);
        for (int i = 0; i < 7; i++) new ViewObject("c" + i, row).AddComponent(new Picture());
        panel.AddPartTwoPictures(row);
        Assert.Equal(panel.PartTwoButtonPicture!.Color, row.GetChild(5).GetComponent<Picture>()!.Color);
        Assert.Equal(panel.PartTwoIconPicture!.Color, row.GetChild(6).GetComponent<Picture>()!.Color);
    }
}
