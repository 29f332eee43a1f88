using System.Text.RegularExpressions;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Messaging;

namespace Lantoria.App.Tests.Net;

/// <summary>The broker's screen requests (their replies go to the caller alone), against a loopback listener with set replies.</summary>
public class ScreenRequestTests
{
    private static string PathOf(ReceivedRequest r) => Regex.Replace(r.Target, "/+", "/");

    [Fact]
    public async Task A_text_reply_reaches_its_caller_undecoded_and_nothing_is_stored()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("x&3,4&5&"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var heard = new List<string>();
        Assert.NotNull(net.Broker.LoadDailyQuestionIds("9", heard.Add));
        net.RunUntilIdle();

        Assert.Equal(["x&3,4&5&"], heard);
        Assert.Equal("eid=9", server.Requests.Single().BodyText);
        Assert.Empty(net.Events);
        Assert.Empty(net.Notices);
        Assert.Contains(Endpoints.CollectionAndError_GetQue, net.Log);
        Assert.Contains(net.App.ServerAddress + Endpoints.CollectionAndError_GetQue, net.Log);
    }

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
        int calls = 0, failures = 0;
        net.Broker.LoadSpot("3", _ => calls++, () => failures++);
        net.Broker.LoadSharedFolder("图片", _ => calls++, () => failures++);
        net.RunUntilIdle();

        Assert.Equal(0, calls);
        Assert.Equal(2, failures);
        Assert.Equal(2, net.Log.Count(l => l.StartsWith("Json格式有问题????")));
    }

    [Fact]
    public async Task A_request_without_a_reply_handler_still_sends_and_drops_the_reply_quietly()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope(""));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        net.Broker.DeleteWrongQuestion("12");
        net.RunUntilIdle();

        var sent = server.Requests.Single();
        Assert.Equal(Endpoints.DelStuQuesErr, PathOf(sent));
        Assert.Equal("GQID=12", sent.BodyText);
        Assert.Empty(net.Notices);
        Assert.DoesNotContain(net.ErrorLog, l => l.Contains("reply handler failed"));
    }

    [Fact]
    public async Task A_folder_listing_asks_with_the_folder_path_and_hands_the_listing_undecoded_to_its_caller()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("\"故宫.png#讲解.mp4\""));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var heard = new List<string>();
        net.Broker.LoadSharedFolder("图片/二级", heard.Add);
        net.RunUntilIdle();

        Assert.Equal(["\"故宫.png#讲解.mp4\""], heard);
        Assert.Empty(net.Events);
        Assert.Equal(Endpoints.GetFileReturn, PathOf(server.Requests.Single()));
        Assert.Equal("file=%E5%9B%BE%E7%89%87%2F%E4%BA%8C%E7%BA%A7", server.Requests.Single().BodyText);
        Assert.Contains("请求:图片/二级", net.Log);
    }

    [Fact]
    public async Task The_top_folder_is_a_plain_GET_without_a_body_and_a_refused_one_is_logged_and_reaches_no_caller()
    {
        int asked = 0;
        await using var server = new LoopbackServer(_ => ++asked == 1
            ? Reply.Envelope("\"图片#视频\"")
            : new Reply { Status = 404, Reason = "Not Found", Body = System.Text.Encoding.UTF8.GetBytes("<html></html>") });
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var heard = new List<string>();
        net.Broker.LoadTopSharedFolder(heard.Add);
        net.RunUntil(() => heard.Count == 1);
        net.Broker.LoadTopSharedFolder(heard.Add);
        net.RunUntil(() => net.ErrorLog.Any());
        net.RunUntilIdle();

        Assert.Equal(["\"图片#视频\""], heard);
        Assert.All(server.Requests, r =>
        {
            Assert.Equal("GET", r.Method);
            Assert.Equal(Endpoints.GetFileReturn, PathOf(r));
            Assert.Empty(r.Body);
        });
        Assert.Equal(2, server.Requests.Count);
        Assert.Contains(net.ErrorLog, l => l.StartsWith(net.App.ServerAddress + Endpoints.GetFileReturn + " ", StringComparison.Ordinal));
        Assert.Empty(net.Notices);
    }

    [Fact]
    public void A_request_that_cannot_start_publishes_the_server_address_notice()
    {
        using var net = NetWorld.RequestOnly("not an address");
        var notices = new List<Message>();
        net.Host.World.Bus.Subscribe(nameof(NoticeKind.ErrorMessage), notices.Add);
        Assert.Null(net.Broker.LoadExamHallQuestionIds("1", _ => Assert.Fail("no reply can come")));
        net.Broker.LoadSharedFolder("图片", _ => Assert.Fail("no reply can come"));

        Assert.Equal(2, notices.Count);
        Assert.All(notices, n => Assert.StartsWith("无法完成请求,请检查服务器地址:", (string)n.Data!));
        Assert.Equal(0, net.Workers);
    }
}
