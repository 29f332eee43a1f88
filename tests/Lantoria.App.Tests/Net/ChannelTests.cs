/*
 * Exercises the channels a screen uses for its own requests, and the loader that fetches the
 * shared resource root when its view is shown. A test starts a loopback server with one fixed
 * reply, opens a NetWorld on it, sends through a channel and runs the world until idle. Unlike
 * broker routes, a channel passes the Data text to its own handlers and raises no broker event.
 * The last test links a fake browser, then shows and hides a view to drive the loader.
 */
using System.Text.RegularExpressions;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Messaging;

namespace Lantoria.App.Tests.Net;

/// <summary>Per-screen channels and the resource root loader, against a loopback listener with set replies.</summary>
public class ChannelTests
{
    private static string PathOf(ReceivedRequest r) => Regex.Replace(r.Target, "/+", "/");

    [Fact]
    public async Task A_channel_hands_Data_undecoded_to_its_handler_and_stores_nothing()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("x&3,4&5&"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var heard = new List<(string, string)>();
        var channel = new RequestChannel(net.App);
        var form = new RequestForm();
        form.AddField("eid", "9");
        // The handler is added after the request has been sent and still hears the reply, because
        // replies are handed over while the world runs and not inside Get.
        channel.Get(Endpoints.CollectionAndError_GetQue, form);
        channel.changeEvent += (p, d) => heard.Add((p, d));
        // Set as soon as Get returns. When a request cannot start it stays null, as a later test
        // checks.
        Assert.NotNull(channel.request);
        net.RunUntilIdle();

        Assert.Equal(new[] { (Endpoints.CollectionAndError_GetQue, "x&3,4&5&") }, heard);
        Assert.Equal(Endpoints.CollectionAndError_GetQue, channel.Fun);
        Assert.Equal("eid=9", server.Requests.Single().BodyText);
        Assert.Empty(net.Events);
        Assert.Empty(net.Notices);
        Assert.Contains(Endpoints.CollectionAndError_GetQue, net.Log);
        Assert.Contains(net.App.ServerAddress + Endpoints.CollectionAndError_GetQue, net.Log);
    }

    /// <summary>
    /// An HTML error page, an empty body, a JSON null, and an object whose Data is an array instead
    /// of text. The status does not decide: three of the four arrive with 200.
    /// </summary>
    [Theory]
    [InlineData(404, "<html><body>Not Found</body></html>")]
    [InlineData(200, "")]
    [InlineData(200, "null")]
    [InlineData(200, "{\"Data\":[1,2]}")]
    public async Task A_reply_that_is_no_envelope_reaches_no_handler_and_is_logged(int status, string body)
    {
        await using var server = new LoopbackServer(_ => new Reply
        {
            Status = status,
            Reason = status == 200 ? "OK" : "Not Found",
            Body = System.Text.Encoding.UTF8.GetBytes(body),
        });
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        // Shared by both kinds of channel. Each gets the same bad reply, so the count must stay 0
        // while the log gains two entries, one for each channel.
        int calls = 0;
        var channel = new RequestChannel(net.App);
        channel.Get(Endpoints.GetScenicofID, new RequestForm());
        channel.changeEvent += (_, _) => calls++;
        var folder = new FolderListingChannel(net.App);
        folder.GetFileReturn("图片");
        folder.changeEvent += (_, _) => calls++;
        net.RunUntilIdle();

        Assert.Equal(0, calls);
        Assert.Equal(2, net.Log.Count(l => l.StartsWith("Json格式有问题????")));
    }

    /// <summary>
    /// Deleting a wrong question is sent without listening for the answer. The missing handler must
    /// not show up as a failed reply handler in the error log.
    /// </summary>
    [Fact]
    public async Task A_channel_without_handlers_still_sends_and_drops_the_reply_quietly()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope(""));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var form = new RequestForm();
        form.AddField("GQID", "12");
        new RequestChannel(net.App).Get(Endpoints.DelStuQuesErr, form);
        net.RunUntilIdle();

        var sent = server.Requests.Single();
        Assert.Equal(Endpoints.DelStuQuesErr, PathOf(sent));
        Assert.Equal("GQID=12", sent.BodyText);
        Assert.Empty(net.Notices);
        Assert.DoesNotContain(net.ErrorLog, l => l.Contains("reply handler failed"));
    }

    [Fact]
    public async Task A_folder_channel_reports_the_folder_it_asked_for()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("\"故宫.png#讲解.mp4\""));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var heard = new List<(string, string)>();
        var folder = new FolderListingChannel(net.App);
        folder.GetFileReturn("图片/二级");
        folder.changeEvent += (p, d) => heard.Add((p, d));
        net.RunUntilIdle();

        // The handler hears the folder that was asked for, where a plain channel gives the request
        // path; the endpoint is kept in LastPath. In the body the slash inside the folder name is
        // escaped as %2F.
        Assert.Equal(new[] { ("图片/二级", "\"故宫.png#讲解.mp4\"") }, heard);
        Assert.Equal(Endpoints.GetFileReturn, folder.LastPath);
        Assert.Equal(Endpoints.GetFileReturn, PathOf(server.Requests.Single()));
        Assert.Equal("file=%E5%9B%BE%E7%89%87%2F%E4%BA%8C%E7%BA%A7", server.Requests.Single().BodyText);
        Assert.Contains("请求:图片/二级", net.Log);
    }

    [Fact]
    public void A_channel_that_cannot_start_publishes_the_server_address_notice_without_a_sender()
    {
        using var net = NetWorld.RequestOnly("not an address");
        var notices = new List<Message>();
        // Subscribed before the calls, since the notice is published while Get and GetFileReturn
        // run and no frame follows.
        net.Host.World.Bus.Subscribe(nameof(NoticeKind.ErrorMessage), notices.Add);
        var channel = new RequestChannel(net.App);
        channel.Get(Endpoints.GetTSS, new RequestForm());
        new FolderListingChannel(net.App).GetFileReturn("图片");

        Assert.Equal(2, notices.Count);
        Assert.All(notices, n =>
        {
            Assert.Null(n.Sender);
            Assert.StartsWith("无法完成请求,请检查服务器地址:", (string)n.Data!);
        });
        Assert.Null(channel.request);
        Assert.Equal(0, net.Workers);
    }

    /// <summary>
    /// Starts with old entries, so a first clearing that did nothing would be noticed, and counts
    /// the clearings.
    /// </summary>
    private sealed class Browser : ISharedResourceLists
    {
        public List<string> Pictures { get; } = new() { "old.jpg" };
        public List<string> Videos { get; } = new() { "old.mp4" };
        public int Clears;

        public void ClearResourceLists()
        {
            Clears++;
            Pictures.Clear();
            Videos.Clear();
        }
    }

    [Fact]
    public async Task Showing_and_hiding_the_resource_view_twice_posts_the_root_twice_and_empties_the_lists_each_time()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("图片#视频#readme.txt"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var browser = new Browser();
        net.App.ScreenLinks.SharedResources = browser;
        try
        {
            var view = net.Host.World.CreateView("SharedResources");
            // The view is switched off before the loader is added, so that the first request comes
            // from the SetActive(true) in round 1 and the number of events equals the round.
            view.SetActive(false);
            view.AddComponent(new SharedResourceRootLoader());

            for (int round = 1; round <= 2; round++)
            {
                view.SetActive(true);
                net.RunUntil(() => net.Events.Count == round);
                Assert.Equal("图片#视频#readme.txt", net.Data.SharedResourceRoot);
                // New entries in every round make the emptying visible a second time. The lists
                // are checked right after hiding, with no frame between, so clearing must happen
                // within SetActive(false), once for each hide.
                browser.Pictures.Add("a.jpg");
                browser.Videos.Add("b.mp4");
                view.SetActive(false);
                Assert.Equal(round, browser.Clears);
                Assert.Empty(browser.Pictures);
                Assert.Empty(browser.Videos);
            }

            Assert.Equal(2, server.Requests.Count(r => PathOf(r) == Endpoints.GetTSS));
            Assert.All(server.Requests, r => Assert.Empty(r.Body));
            Assert.Equal(new[] { Endpoints.GetTSS, Endpoints.GetTSS }, net.Events);
        }
        finally
        {
            net.App.ScreenLinks.SharedResources = null;
        }
    }
}
