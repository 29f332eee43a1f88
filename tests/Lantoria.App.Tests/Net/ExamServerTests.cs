/*
 * Drives the app's request broker against the shared exam server and checks what a request leaves
 * behind in the data, events, notices and progress of a NetWorld. A broker call only starts a
 * request; RunUntil or RunUntilIdle then carries the world on until the reply has been handled,
 * and the asserts come after that. Most tests begin with LoggedIn, which hands over a world with a
 * session and emptied records. The contract test goes round the broker and posts to the endpoint
 * paths with a plain HttpClient.
 */
using Lantoria.App.Core;
using Lantoria.App.Net;

namespace Lantoria.App.Tests.Net;

/// <summary>The request spine against the real exam server on a loopback port.</summary>
public class ExamServerTests : IClassFixture<ExamServerFixture>
{
    private readonly ExamServerFixture _exam;

    public ExamServerTests(ExamServerFixture exam) => _exam = exam;

    /// <summary>
    /// Gives a world logged in as the fixture's student; the caller disposes it. Running until idle
    /// before the lists are cleared lets anything still under way arrive first. Otherwise it would
    /// land after the clearing and upset tests that compare Events as a whole.
    /// </summary>
    private NetWorld LoggedIn()
    {
        var net = NetWorld.RequestOnly(_exam.BaseAddress);
        net.Broker.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
        net.RunUntil(() => net.Events.Contains(Endpoints.UserLogin), what: "the login reply");
        net.RunUntilIdle();
        net.Events.Clear();
        net.Progress.Clear();
        net.Notices.Clear();
        return net;
    }

    [Fact]
    public void A_login_fills_the_login_state_and_the_session_answers_for_that_student()
    {
        using var net = NetWorld.RequestOnly(_exam.BaseAddress);
        // An id of -1 stands for nobody logged in, so the later match with the fixture's id must
        // come from the login reply.
        Assert.Equal(-1, net.Data.Account.Student_ID);
        net.Broker.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
        net.RunUntil(() => net.Events.Contains(Endpoints.UserLogin));

        var me = net.Data.Account;
        Assert.Equal(_exam.StudentId, me.Student_ID);
        Assert.Equal(ExamServerFixture.StudentName, me.Student_Name);
        Assert.Equal(ExamServerFixture.Login, me.Student_LogionName);
        Assert.Empty(net.Notices);
        Assert.DoesNotContain(net.Log, l => l.Contains(ExamServerFixture.Password));

        // The profile is answered only for the session's own student: the cookie travelled.
        net.Broker.LoadProfile();
        net.RunUntil(() => net.Events.Contains(Endpoints.GetStuForID));
        // The profile reply must put a new account object in place instead of changing the old
        // one, so code that kept a reference to the old object would not see the update.
        Assert.NotSame(me, net.Data.Account);
        Assert.Equal(_exam.StudentId, net.Data.Account.Student_ID);
        // The fixture stored the student with Sex 2, so the value has made the whole way through
        // the database and the reply.
        Assert.Equal(2, net.Data.Account.Student_Sex);
    }

    /// <summary>
    /// A refused login raises no event that could be waited for, so the test runs until idle and
    /// then checks that there is one notice, no event and the same account object.
    /// </summary>
    [Fact]
    public void A_wrong_password_is_told_once_and_changes_nothing()
    {
        using var net = NetWorld.RequestOnly(_exam.BaseAddress);
        var before = net.Data.Account;
        net.Broker.LogIn(ExamServerFixture.Login, "not-the-password");
        net.RunUntilIdle();

        Assert.Equal(new[] { "账号或密码错误" }, net.Notices);
        Assert.Empty(net.Events);
        Assert.Same(before, net.Data.Account);
        // With nobody logged in this gives 1, although the account itself holds -1.
        Assert.Equal(1, net.Data.StudentIdOrDefault());
    }

    [Fact]
    public void The_chapter_sweep_raises_the_four_subject_paths_then_its_final_event()
    {
        using var net = LoggedIn();
        net.Broker.LoadAllChapterLists();
        // Waits for the bare name, which is raised last; the four subject events carry full paths
        // and do not match it.
        net.RunUntil(() => net.Events.Contains("GetKnobEmphasisList"), what: "the end of the sweep");

        // The comparison covers order and number, so the subjects must be reported from 1 to 4 and
        // nothing may come between them.
        Assert.Equal(new[]
        {
            "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=1",
            "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=2",
            "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=3",
            "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=4",
            "GetKnobEmphasisList",
        }, net.Events);
        var lists = net.Data.ChapterLists;
        // The counts are 3, 1, 0 and 2. Subject 3 has no chapters, yet it still raises its event
        // and must leave an empty list, not null.
        Assert.Equal(ExamServerFixture.ChapterCounts, new[] { lists.Subject1.Count, lists.Subject2.Count, lists.Subject3.Count, lists.Subject4.Count });
        Assert.Equal("第2章 科目1", lists.Subject1[1].DK_Name);
    }

    [Fact]
    public void Three_screen_requests_started_in_the_same_frame_each_hear_only_their_own_reply()
    {
        using var net = LoggedIn();
        string? root = null, folder = null;
        List<KnowledgePoint>? chapters = null;
        // All three requests start before the world runs again, so they are pending together. Each
        // callback fills only its own variable, and a mixed-up reply would show as a wrong value
        // below.
        net.Broker.LoadSharedResourceRoot(d => root = d);
        net.Broker.FetchChapters("4", l => chapters = l);
        net.Broker.LoadSharedFolder("图片/二级", d => folder = d);
        net.RunUntil(() => root != null && folder != null && chapters != null);
        net.RunUntilIdle();

        Assert.Equal("readme.txt#图片#视频", root);
        Assert.Equal(2, chapters!.Count);
        // Listing the nested folder gives names without their path, and only those directly inside
        // it.
        Assert.Equal("故宫.png#讲解.mp4", folder);
        Assert.Empty(net.Events); // screen requests store nothing in the broker
    }

    [Fact]
    public void An_upload_posts_the_recording_with_its_file_name_and_progress_ends_with_one_full_notice()
    {
        using var net = LoggedIn();
        var recording = Path.Combine(net.Services.DataFolder.Root, "rehearsal-20240501-1.mp4");
        // That is 6,291,456 bytes, still under the 32 MiB the fixture allows through
        // MaxUploadBytes.
        var bytes = new byte[6 * 1024 * 1024]; // beyond the server's default body limit
        // The fixed seed gives the same bytes on each run; the first eight are then replaced by
        // the MP4 header.
        new Random(11).NextBytes(bytes);
        "\0\0\0\u0018ftyp"u8.CopyTo(bytes); // the server keeps only MP4 data
        File.WriteAllBytes(recording, bytes);

        var name = RequestBroker.LastPathPiece(recording);
        string? stored = null;
        net.Broker.UploadRehearsalRecording(timed: false, name, recording, data => stored = data, () => Assert.Fail("the upload failed"));
        net.RunUntil(() => stored != null, seconds: 20, what: "the upload reply");
        net.RunUntilIdle();

        Assert.StartsWith("/Upload/recordings/", stored);
        // The store is asked by file name alone, so the path prefix is cut off first. The call
        // blocks because the test method is not async.
        var row = _exam.Server.Store.FindUploadAsync(stored!["/Upload/recordings/".Length..]).GetAwaiter().GetResult();
        Assert.NotNull(row);
        Assert.Equal(name, row!.OriginalName);
        Assert.Equal(bytes.Length, row.SizeBytes);
        Assert.Equal(_exam.StudentId, row.StudentId);

        // The value 1 must come last and only once, with the rest from 0 up to but not including
        // 1: 0.3, 0.8, 1 passes, while 0.3, 1, 1 fails.
        Assert.Equal(1f, net.Progress[^1]);
        Assert.Equal(1, net.Progress.Count(p => p == 1f));
        Assert.All(net.Progress.SkipLast(1), p => Assert.True(p >= 0f && p < 1f, $"in-flight fraction {p}"));
    }

    /// <summary>
    /// Here the result arrives through an event and is kept in the broker's data, where the
    /// rehearsal upload hands it to a callback.
    /// </summary>
    [Fact]
    public void The_broker_upload_keeps_the_server_path_of_the_video()
    {
        using var net = LoggedIn();
        var recording = Path.Combine(net.Services.DataFolder.Root, "free-1.mp4");
        // Eleven bytes are enough: a box length of 24 and "ftyp" make it look like MP4, and three
        // filler bytes follow.
        File.WriteAllBytes(recording, new byte[] { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3 });
        net.Broker.UploadRecording("free-1.mp4", recording);
        net.RunUntil(() => net.Events.Contains(Endpoints.GetMediastream));

        Assert.StartsWith("/Upload/recordings/", net.Data.UploadedVideoUrl);
        Assert.EndsWith(".mp4", net.Data.UploadedVideoUrl);
    }

    /// <summary>Every request path of the contract, as the app posts it (the chapter-list path with its subject).</summary>
    public static TheoryData<string> ContractPaths()
    {
        var notRequests = new[] { Endpoints.image, Endpoints.video, Endpoints.Files, Endpoints.Recordings, Endpoints.A_daily_topic, Endpoints.OnGetKnobEmphasisList };
        var data = new TheoryData<string>();
        // IsLiteral picks the constants, so a path added to Endpoints becomes a test case by
        // itself unless it is named in the list above.
        foreach (var field in typeof(Endpoints).GetFields().Where(f => f.IsLiteral))
        {
            var path = (string)field.GetRawConstantValue()!;
            if (notRequests.Contains(path)) continue;
            // A path that ends in "=" still needs its value, so "TypeOfGenre=" is posted as
            // "TypeOfGenre=1".
            data.Add(path.EndsWith('=') ? path + "1" : path);
        }
        return data;
    }

    /// <summary>
    /// Posts an empty form without a login, so many paths may well refuse the request. Such errors
    /// pass: only an undecodable body, Error 404 or null Data fails. The trimmed base gives a
    /// single slash here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContractPaths))]
    public async Task Every_path_of_the_contract_is_answered_by_the_server_with_the_envelope(string path)
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync(_exam.BaseAddress.TrimEnd('/') + path, new FormUrlEncodedContent([]));
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(ReplyText.TryDecodeEnvelope(text, out var envelope, out var error), path + ": " + error + " " + text);
        Assert.False(envelope.Error == 404, path + " is not mapped: " + text);
        Assert.NotNull(envelope.Data);
    }
}
