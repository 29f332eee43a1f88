using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Platform;

namespace Lantoria.App.Tests.Net;

/// <summary>Replies a misbehaving server sends: null and malformed records, foreign profiles, huge and failed replies.</summary>
public class BadReplyTests
{
    private static string PathOf(ReceivedRequest r) => Regex.Replace(r.Target, "/+", "/");

    private static LoopbackServer Serve(Dictionary<string, Reply> replies) =>
        new(r => replies.TryGetValue(PathOf(r), out var reply) ? reply : Reply.Envelope("[]"));

    private const string Student57 = """[{"Teacher_ID":3,"Student_ID":57,"Student_Name":"李华","Student_LogionName":"lihua"}]""";

    private static void LogIn(NetWorld net)
    {
        net.Broker.LogIn("lihua", "pw");
        net.RunUntil(() => net.Events.Contains(Endpoints.UserLogin));
        net.Notices.Clear();
        net.Events.Clear();
    }

    public static TheoryData<string, int[]> MockExamLists => new()
    {
        { "[null,null]", [] },
        { """[null,{"SE_ID":4,"SE_Name":"一"},null]""", [4] },
        { """[{"SE_ID":"x"},{"SE_ID":5},7,[1],{"SE_ID":1.5}]""", [5] },
        { """[{"SE_ID":6,"SE_Name":{"a":1}},{"SE_ID":8,"SE_Name":"八"}]""", [8] },
    };

    [Theory]
    [MemberData(nameof(MockExamLists))]
    public async Task A_list_keeps_its_good_records_and_logs_each_one_left_out(string data, int[] kept)
    {
        await using var server = Serve(new() { [Endpoints.UserLogin] = Reply.Envelope(Student57), [Endpoints.GetSimulationExam] = Reply.Envelope(data) });
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        LogIn(net);
        net.Broker.LoadMockExams();
        net.RunUntil(() => net.Events.Contains(Endpoints.GetSimulationExam));

        Assert.Equal(kept, net.Data.MockExams.Select(e => e.SE_ID));
        int elements = System.Text.Json.JsonDocument.Parse(data).RootElement.GetArrayLength();
        Assert.Equal(elements - kept.Length, net.Log.Count(l => l.StartsWith(ReplyText.SkippedElementLog)));
        Assert.Empty(net.Notices);
    }

    public static TheoryData<string> ForeignProfiles => new()
    {
        "[]",
        "[null,null]",
        """[{"Student_ID":-2,"Student_Name":"负"}]""",
        """[{"Student_ID":58,"Student_Name":"别人"}]""",
        """[{"Student_Name":"无编号"}]""",
    };

    [Theory]
    [MemberData(nameof(ForeignProfiles))]
    public async Task A_profile_that_is_not_the_logged_in_students_own_keeps_the_account(string data)
    {
        await using var server = Serve(new() { [Endpoints.UserLogin] = Reply.Envelope(Student57), [Endpoints.GetStuForID] = Reply.Envelope(data) });
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        LogIn(net);
        var account = net.Data.Account;
        net.Broker.LoadProfile();
        net.RunUntilIdle();

        Assert.Same(account, net.Data.Account);
        Assert.Equal(57, net.Data.StudentIdOrDefault());
        Assert.Equal(new[] { RequestBroker.ReplyUnreadableNotice }, net.Notices);
        Assert.DoesNotContain(Endpoints.GetStuForID, net.Events);

        // The next screen asking for the student still gets the real one.
        net.Broker.LoadMockExams();
        net.RunUntilIdle();
        Assert.Contains("sid=57", server.Requests.Last(r => PathOf(r) == Endpoints.GetSimulationExam).BodyText);
    }

    [Fact]
    public async Task A_login_record_with_a_negative_id_names_nobody()
    {
        await using var server = Serve(new() { [Endpoints.UserLogin] = Reply.Envelope("""[{"Student_ID":-2,"Teacher_ID":-5}]""") });
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        net.Broker.LogIn("x", "y");
        net.RunUntilIdle();
        Assert.Equal(-1, net.Data.Account.Student_ID);
        Assert.Equal(-1, net.Data.Account.Teacher_ID);
    }

    [Fact]
    public async Task Null_chapter_lists_show_empty_subjects_and_a_failing_screen_does_not_end_the_app()
    {
        await using var server = new LoopbackServer(r => PathOf(r).StartsWith(Endpoints.GetKnobEmphasisList)
            ? Reply.Envelope(PathOf(r).EndsWith('2') ? """[{"DK_ID":3,"DK_Name":"第三章"},null]""" : "[null,null]")
            : Reply.Envelope("[]"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        int raised = 0;
        net.Broker.ChapterListsChanged += lists =>
        {
            raised++;
            Assert.Empty(lists.Subject1);
            Assert.Equal(3, Assert.Single(lists.Subject2).DK_ID);
            throw new InvalidOperationException("a screen that cannot show the lists");
        };
        net.Broker.LoadAllChapterLists();
        net.RunUntil(() => raised == 1);
        net.Host.Frames(3);
        Assert.Contains(net.ErrorLog, l => l.Contains("a screen that cannot show the lists"));
    }

    public static TheoryData<string, Func<Reply>, string> FailedReplies => new()
    {
        { "HTML error page", () => Reply.Html(500, "Internal Server Error", "<html><body>500</body></html>"), RequestBroker.StartFailedNotice + "服务器回复错误（HTTP 500）" },
        { "HTML page with 200", () => Reply.Html(200, "OK", "<html>维护中</html>"), RequestBroker.ReplyUnreadableNotice },
        { "truncated JSON", () => Reply.Json("""{"Result":"ok","Error":0,"Data":"[{"""), RequestBroker.ReplyUnreadableNotice },
        { "invalid UTF-8", () => new Reply { Body = [0xFF, 0xFE, 0x7B, 0xC3] }, RequestBroker.ReplyUnreadableNotice },
        { "Data not a list", () => Reply.Envelope("""{"SE_ID":1}"""), RequestBroker.ReplyUnreadableNotice },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public async Task A_request_whose_reply_is_unusable_tells_the_student_in_chinese(string what, Func<Reply> reply, string notice)
    {
        _ = what;
        await using var server = Serve(new() { [Endpoints.GetSimulationExam] = reply() });
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        bool shown = false;
        net.Broker.LoadMockExams(_ => shown = true);
        net.RunUntilIdle();
        Assert.Equal(new[] { notice }, net.Notices);
        Assert.Empty(net.Events);
        Assert.False(shown, "the screen's callback gets no list it could show");
    }

    [Fact]
    public async Task A_reply_past_the_size_limit_after_inflating_is_dropped_with_a_notice_and_logged_only_in_part()
    {
        // 4 MiB of JSON squeezed into a few KiB of gzip, against a 1 MiB limit.
        var big = "{\"Result\":\"ok\",\"Error\":0,\"Data\":\"" + new string('a', 4 << 20) + "\"}";
        var squeezed = new MemoryStream();
        using (var gzip = new GZipStream(squeezed, CompressionLevel.SmallestSize, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(big));
        Assert.True(squeezed.Length < 64 * 1024);
        var replies = new Dictionary<string, Reply>
        {
            [Endpoints.GetSimulationExam] = new Reply { Body = squeezed.ToArray(), ExtraHeaders = ["Content-Encoding: gzip"] },
            [Endpoints.GetEveryDayExamList] = Reply.Json("{\"Result\":\"ok\",\"Error\":0,\"Data\":\"[]\",\"Pad\":\"" + new string('b', 900 * 1024) + "\"}"),
        };
        await using var server = Serve(replies);
        using var net = NetWorld.RequestOnly(server.BaseAddress, s => s.Settings.SetInt(HttpTransport.MaxReplySettingKey, 1));
        net.Broker.LoadMockExams();
        net.RunUntilIdle();
        Assert.Equal(new[] { RequestBroker.ReplyTooLargeNotice }, net.Notices);
        Assert.Empty(net.Events);

        // Under the limit the reply is taken, and the log holds only its beginning.
        net.Notices.Clear();
        net.Broker.LoadDailyQuestions();
        net.RunUntilIdle();
        Assert.Contains(Endpoints.GetEveryDayExamList, net.Events);
        Assert.Empty(net.Notices);
        Assert.All(net.Log, l => Assert.True(l.Length < FileLog.MostCharacters + 200, "a log line of " + l.Length));
    }
}
