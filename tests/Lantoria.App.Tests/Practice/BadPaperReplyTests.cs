using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Tests.Net;

namespace Lantoria.App.Tests.Practice;

/// <summary>A paper through a proxy that holds or spoils chosen replies of the real server.</summary>
public class BadPaperReplyTests : IClassFixture<PracticeServer>
{
    private readonly PracticeServer _server;

    public BadPaperReplyTests(PracticeServer server) => _server = server;

    private List<(int Paper, int Score)> Scores() => _server.Store.ListScoresAsync().GetAwaiter().GetResult()
        .Where(s => s.StudentId == _server.StudentId).Select(s => (s.PaperRef, s.Score)).ToList();

    [Fact]
    public async Task The_late_id_list_of_a_replaced_paper_is_dropped_and_the_score_goes_to_the_paper_taken()
    {
        await using var proxy = new MisbehavingProxy(_server.BaseAddress);
        var release = new TaskCompletionSource();
        var first = _server.ThreePaperId.ToString();
        proxy.Spoil = (request, path, real) =>
            path == Endpoints.Practice_test && request.BodyText.Contains("eid=" + first + "&")
                ? new Reply { Status = real.Status, Body = real.Body, ContentType = real.ContentType, HoldUntil = release.Task }
                : real;
        using var app = new PracticeApp(_server, through: proxy.BaseAddress);
        var before = Scores();

        app.App.MockExamList!.StartExam(first);
        app.Host.Frames(5);
        app.App.MockExamList!.StartExam(_server.TwentyPaperId.ToString());
        // The first paper's request is still held, so the quiz is waited for rather than every request.
        app.RunUntil(() => app.Topic.StartsWith("1、") && app.Engine.Sheet.Cells.Count == 20, "the second paper's first question");

        release.SetResult();
        app.Net.RunUntilIdle();
        app.Host.Frames(5);
        Assert.Equal(20, app.Engine.Sheet.Cells.Count);
        Assert.Equal(_server.TwentyPaperId.ToString(), app.Engine.PaperId);
        Assert.Contains(app.Net.Log, l => l.StartsWith(RequestBroker.StaleReplyLog));

        app.AnswerWith(_server.Keys[int.Parse(app.Engine.CurrentQuestionId)]);
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        app.Net.RunUntilIdle();
        var posted = Scores().Except(before).ToList();
        Assert.Equal(new[] { (_server.TwentyPaperId, 1) }, posted);
    }

    public static TheoryData<string, Func<Reply>> QuestionFailures => new()
    {
        { "server error page", () => Reply.Html(500, "Internal Server Error", "<html>500</html>") },
        { "no record", () => Reply.Envelope("[]") },
        { "null records", () => Reply.Envelope("[null,null]") },
        { "body cut short", () => Reply.Json("""{"Result":"ok","Error":0,"Da""") },
    };

    [Theory]
    [MemberData(nameof(QuestionFailures))]
    public async Task A_question_that_cannot_be_loaded_says_so_offers_a_retry_and_is_never_scored(string what, Func<Reply> failure)
    {
        _ = what;
        await using var proxy = new MisbehavingProxy(_server.BaseAddress);
        bool failing = true;
        proxy.Spoil = (_, path, real) => failing && path == Endpoints.GetQueForID ? failure() : real;
        using var app = new PracticeApp(_server, through: proxy.BaseAddress);
        var before = Scores();

        app.App.MockExamList!.StartExam(_server.ThreePaperId.ToString());
        var card = app.Engine.Page.Card!;
        app.RunUntil(() => card.Retry!.ActiveInHierarchy, "the retry button");
        Assert.StartsWith("1、" + QuestionCard.UnavailableText, app.Topic);
        Assert.All(app.Engine.Page.Options!.Children, o => Assert.False(o.ActiveSelf));
        Assert.NotEmpty(app.Net.Notices);

        // Nothing to answer, so a hand-in posts nothing and counts nothing as wrong.
        app.AnswerWith("A");
        Assert.False(app.Cell(1).Answered);
        app.Engine.End.AskToHandIn();
        app.Engine.Page.HandInDialog!.AnswerYes();
        app.Net.RunUntilIdle();
        Assert.Equal(before, Scores());

        // Once the server answers again, the retry button brings the question.
        app.Host.Click(app.Summary.ReturnButton!.View);
        app.App.MockExamList!.StartExam(_server.ThreePaperId.ToString());
        app.RunUntil(() => card.Retry!.ActiveInHierarchy, "the retry button again");
        failing = false;
        app.Host.Click(card.Retry!);
        app.WaitForQuestion(1);
        Assert.False(card.Retry!.ActiveSelf);
        Assert.True(app.Engine.Page.Options!.GetChild(0).ActiveSelf);
    }
}
