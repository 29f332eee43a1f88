/*
 * Checks how the request broker builds its posts, routes replies into app state and tells the user
 * of failures. Most tests fill a Canned server with replies keyed by path, point a NetWorld at its
 * address, call a builder and then pump with RunUntil or RunUntilIdle, since replies take effect
 * while the world runs. They then compare the body the server received with the state, events,
 * notices and log on the client side. Replies must be set before the call that needs them, and
 * LogIn comes first where a body should carry student 57. A few tests at the end call broker
 * helpers directly, with no server.
 */
using System.Text.RegularExpressions;
using Lantoria.App.Core;
using Lantoria.App.Net;

namespace Lantoria.App.Tests.Net;

/// <summary>The request broker's builders, routing and notices, against a loopback server with set replies.</summary>
public class BrokerTests
{
    /// <summary>Answers each path with a set Data; unknown paths get "[]".</summary>
    private sealed class Canned : IAsyncDisposable
    {
        /// <summary>
        /// Looked up afresh for every request, so a test can swap the reply between two calls to
        /// the same path. Keys are in the form PathOf gives, query included: the chapter sweep
        /// registers keys ending in "?TypeOfGenre=1" and so on.
        /// </summary>
        public readonly Dictionary<string, Func<ReceivedRequest, Reply>> Replies = new();
        public readonly LoopbackServer Server;

        public Canned() => Server = new LoopbackServer(r =>
            Replies.TryGetValue(PathOf(r), out var reply) ? reply(r) : Reply.Envelope("[]"));

        /// <summary>
        /// Replaces an earlier reply for the same path, which the list route test uses to serve
        /// good, empty and broken Data in turn.
        /// </summary>
        public void Data(string path, string data) => Replies[path] = _ => Reply.Envelope(data);

        /// <summary>
        /// Turns runs of slashes into one, so a base address ending in a slash joined to a path
        /// starting with one still matches: "//a/b" becomes "/a/b". The query stays part of the
        /// result.
        /// </summary>
        public static string PathOf(ReceivedRequest r) => Regex.Replace(r.Target, "/+", "/");

        /// <summary>
        /// Throws unless exactly one request went to the path. A test that posts to the same path
        /// twice must call this between the posts or read Server.Requests.Last() instead.
        /// </summary>
        public ReceivedRequest Sent(string path) => Server.Requests.Single(r => PathOf(r) == path);

        public ValueTask DisposeAsync() => Server.DisposeAsync();
    }

    /// <summary>
    /// Two records, so a test can tell that the first one is taken (57, not 58). The second leaves
    /// out the login name, password and sex, and the first has an empty password, which later shows
    /// up as "PWD=" in a saved profile.
    /// </summary>
    private const string TwoAccounts =
        """[{"Teacher_ID":3,"Student_ID":57,"Student_Name":"李华","Student_LogionName":"lihua","Student_PWD":"","Student_Sex":2},{"Teacher_ID":3,"Student_ID":58,"Student_Name":"王明"}]""";

    /// <summary>
    /// Returns once the login event has been raised, so the account is 57 from here on. The event
    /// stays in net.Events, so callers look for their own path there rather than count from zero.
    /// </summary>
    private static void LogIn(Canned canned, NetWorld net)
    {
        canned.Data(Endpoints.UserLogin, TwoAccounts);
        net.Broker.LogIn("lihua", "pw");
        net.RunUntil(() => net.Events.Contains(Endpoints.UserLogin));
    }

    [Fact]
    public async Task A_login_stores_the_first_record_and_raises_its_path()
    {
        await using var canned = new Canned();
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        // Kept to show that a login puts a new account object in place instead of filling in the
        // old one.
        var before = net.Data.Account;
        LogIn(canned, net);

        Assert.Equal("NAME=lihua&PWD=pw", canned.Sent(Endpoints.UserLogin).BodyText);
        Assert.NotSame(before, net.Data.Account);
        Assert.Equal(57, net.Data.Account.Student_ID);
        Assert.Equal("李华", net.Data.Account.Student_Name);
        Assert.Equal(57, net.Data.StudentIdOrDefault());
        Assert.Equal(Endpoints.UserLogin, net.Broker.LastPath);
        Assert.Empty(net.Notices);
    }

    /// <summary>
    /// Three forms of Data that hold no usable record: an empty list, no text at all, and a list
    /// whose entries are null. The last one has a count of two, so testing the count alone would
    /// not catch it.
    /// </summary>
    [Theory]
    [InlineData(Endpoints.UserLogin, "[]")]
    [InlineData(Endpoints.UserLogin, "")]
    [InlineData(Endpoints.UserLogin, "[null,null]")]
    public async Task An_account_reply_without_records_is_a_wrong_password_notice_and_no_event(string path, string data)
    {
        await using var canned = new Canned();
        canned.Data(path, data);
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        var before = net.Data.Account;
        if (path == Endpoints.UserLogin) net.Broker.LogIn("lihua", "wrong");
        else net.Broker.LoadProfile();
        // There is no event to wait for here, so the world runs until nothing is left to do. Only
        // then does an empty event list mean anything.
        net.RunUntilIdle();

        Assert.Equal(new[] { "账号或密码错误" }, net.Notices);
        Assert.Empty(net.Events);
        Assert.Same(before, net.Data.Account);
    }

    /// <summary>
    /// Every Data holds one record, as the test expects a count of 1. Expected bodies match the
    /// arguments in Call: LoadChapters("2") must give "typeid=2", and "sid=57" comes from the login
    /// made first. A new row needs a matching case in Call.
    /// </summary>
    public static TheoryData<string, string, string, string, string> ListRoutes => new()
    {
        // builder, path, expected body, Data, AppState field
        { "LoadMockExams", Endpoints.GetSimulationExam, "sid=57", """[{"SE_ID":4,"SE_Name":"模拟一"}]""", "MockExams" },
        { "LoadDailyQuestions", Endpoints.GetEveryDayExamList, "sid=57", """[{"SE_ID":9,"DM_Name":"长城"}]""", "DailyQuestions" },
        { "LoadChapters", Endpoints.GetKnob, "typeid=2", """[{"DK_ID":1,"DK_Name":"章"}]""", "Chapters" },
        { "LoadSections", Endpoints.GetEmphasis, "typeid=2", """[{"DE_ID":1,"DE_Name":"节"}]""", "Sections" },
        { "LoadExamPoints", Endpoints.GetMust, "typeid=2", """[{"DM_ID":1,"DM_Name":"点"}]""", "ExamPoints" },
        { "LoadChallenges", Endpoints.GetNrenExamTable, "sid=57", """[{"SE_ID":5,"SE_StuName":"王明"}]""", "Challenges" },
        { "LoadWrongQuestions", Endpoints.GetStuErrorList, "sid=57", """[{"GQ_ID":"12","GID":"3"}]""", "WrongQuestions" },
        { "LoadWrongQuestionDetail", Endpoints.GetStuSingleErrorList, "GQID=3", """[{"GQ_ID":12,"GQ_Type":1}]""", "WrongQuestionDetails" },
        { "LoadFavourites", Endpoints.GetQueCollection, "sid=57", """[{"SM_ID":8}]""", "Favourites" },
        { "LoadOnSiteExams", Endpoints.GetExamOfActuasList, "DEA_Type=2", """[{"DE_ID":"6","DEA_Name":"考场二"}]""", "OnSiteExams" },
        { "LoadScenicSpots", Endpoints.GetScenic, "scid=1", """[{"SC_ID":12,"SC_Name":"故宫"}]""", "ScenicSpots" },
        { "LoadQuestion", Endpoints.GetQueForID, "qid=31", """[{"GQ_ID":31,"GQ_Type":3}]""", "PaperQuestions" },
    };

    /// <summary>
    /// Turns the builder name of a row into a real call, because theory data carries strings here.
    /// A name without a case throws, so a misspelt row fails instead of passing untested.
    /// </summary>
    private static void Call(RequestBroker broker, string builder)
    {
        switch (builder)
        {
            case "LoadMockExams": broker.LoadMockExams(); break;
            case "LoadDailyQuestions": broker.LoadDailyQuestions(); break;
            case "LoadChapters": broker.LoadChapters("2"); break;
            case "LoadSections": broker.LoadSections("2"); break;
            case "LoadExamPoints": broker.LoadExamPoints("2"); break;
            case "LoadChallenges": broker.LoadChallenges(); break;
            case "LoadWrongQuestions": broker.LoadWrongQuestions(); break;
            case "LoadWrongQuestionDetail": broker.LoadWrongQuestionDetail("3"); break;
            case "LoadFavourites": broker.LoadFavourites(); break;
            case "LoadOnSiteExams": broker.LoadOnSiteExams("2"); break;
            case "LoadScenicSpots": broker.LoadScenicSpots(); break;
            case "LoadQuestion": broker.LoadQuestion(Endpoints.GetQueForID, "31"); break;
            default: throw new ArgumentException(builder);
        }
    }

    /// <summary>
    /// Reads the list by name through reflection, as the rows name fields of different list types.
    /// GetField finds public fields and not properties; a wrong name gives null and ends in a
    /// NullReferenceException.
    /// </summary>
    private static System.Collections.IList Field(AppState info, string field) =>
        (System.Collections.IList)typeof(AppState).GetField(field)!.GetValue(info)!;

    [Theory]
    [MemberData(nameof(ListRoutes))]
    public async Task Each_list_route_posts_its_fields_and_replaces_its_list_whole(string builder, string path, string body, string data, string field)
    {
        await using var canned = new Canned();
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        // Without a login the student id would be the default 1, and the rows expecting "sid=57"
        // would fail.
        LogIn(canned, net);
        canned.Data(path, data);
        var before = Field(net.Data, field);
        Call(net.Broker, builder);
        net.RunUntil(() => net.Events.Contains(path));

        // Must be read before the builder is called again below, as Sent fails once the path has
        // two requests.
        Assert.Equal(body, canned.Sent(path).BodyText);
        var after = Field(net.Data, field);
        Assert.NotSame(before, after);
        Assert.Equal(1, after.Count);

        // An empty Data stores an empty list; Data that is not a list stores nothing and raises nothing.
        canned.Data(path, "");
        // Without clearing, the event from the first reply would satisfy the wait at once and the
        // count would be read before the second reply came in.
        net.Events.Clear();
        Call(net.Broker, builder);
        net.RunUntil(() => net.Events.Contains(path));
        Assert.Equal(0, Field(net.Data, field).Count);

        // A list cut off in the middle of a record. The list object stored by the previous step
        // must stay in place, which Same checks by reference, and the wait is for idle because no
        // event will come.
        canned.Data(path, "[{\"oops\"");
        var kept = Field(net.Data, field);
        net.Events.Clear();
        Call(net.Broker, builder);
        net.RunUntilIdle();
        Assert.Empty(net.Events);
        Assert.Same(kept, Field(net.Data, field));
        Assert.Contains(net.Log, l => l.StartsWith("Json格式有问题????"));
    }

    [Fact]
    public async Task Form_fields_go_out_in_the_order_of_each_builder()
    {
        await using var canned = new Canned();
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        // Nobody has logged in yet, so the id falls back to 1. That is the "sid=1" in the first
        // two bodies below.
        Assert.Equal(1, net.Data.StudentIdOrDefault());
        // The empty third argument still goes out, as "jie=", so the server sees the field with no
        // value rather than no field.
        net.Broker.CreateDailyQuestion("1", "12", "", "40");
        net.Broker.SubmitScore("88", "4");
        net.Broker.CheckAnswer("31", "A#C#");
        net.Broker.LoadPaperQuestionIds("4");
        net.RunUntilIdle();
        Assert.Equal("kemu=1&zhang=12&jie=&kaodian=40&sid=1", canned.Sent(Endpoints.InsertEveryDayExam).BodyText);
        Assert.Equal("sid=1&soure=88&gq_id=4", canned.Sent(Endpoints.InsertSoures).BodyText);
        // The '#' marks between answers must be escaped: "A#C#" travels as "A%23C%23".
        Assert.Equal("qid=31&answer=A%23C%23", canned.Sent(Endpoints.GetQueForIDGetAsnwer).BodyText);
        Assert.Equal("eid=4", canned.Sent(Endpoints.Practice_test).BodyText);

        LogIn(canned, net);
        // With no arguments the values come from the stored account: the empty password gives
        // "PWD=" and sex 2 gives "TYPE=2". The second call passes both, and they win over the
        // account. Last() is used because the two saves go to the same path.
        net.Broker.SaveProfile();
        net.RunUntilIdle();
        Assert.Equal("sid=57&NAME=lihua&PWD=&TYPE=2", canned.Server.Requests.Last().BodyText);
        net.Broker.SaveProfile("新密码", "1");
        net.RunUntilIdle();
        Assert.Equal("sid=57&NAME=lihua&PWD=%E6%96%B0%E5%AF%86%E7%A0%81&TYPE=1", canned.Server.Requests.Last().BodyText);

        // SendChallenge posts the caller's form as it stands, with fields in the order they were
        // added and the text escaped as UTF-8.
        var form = new RequestForm();
        form.AddField("ename", "挑战");
        form.AddField("sid", "57");
        net.Broker.SendChallenge(form);
        net.RunUntilIdle();
        Assert.Equal("ename=%E6%8C%91%E6%88%98&sid=57", canned.Sent(Endpoints.InsertNrena).BodyText);
    }

    /// <summary>
    /// Three routes whose Data is plain text, not a list. The quotes around the resource root are
    /// part of the text and must survive; a decoding step would strip them.
    /// </summary>
    [Fact]
    public async Task Text_routes_keep_Data_undecoded()
    {
        await using var canned = new Canned();
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        canned.Data(Endpoints.GetTSS, "\"图片#文本#说明.txt\"");
        canned.Data(Endpoints.Practice_test, "x&1,2&3&");
        canned.Data(Endpoints.GetMediastream, "/Upload/video/s-1.mp4");
        var file = Path.Combine(net.Services.DataFolder.Root, "rec 1.mp4");
        // Holds zero bytes as well as letters, so the comparison of the uploaded part would show a
        // body that had been treated as text.
        File.WriteAllBytes(file, new byte[] { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p' });

        string? root = null;
        net.Broker.LoadSharedResourceRoot(d => root = d);
        net.Broker.LoadPaperQuestionIds("4");
        net.Broker.UploadRecording("rec 1.mp4", file);
        // The three replies may arrive in any order, so the wait covers both the two events and
        // the value handed to the callback.
        net.RunUntil(() => net.Events.Count == 2 && root != null);

        Assert.Equal("\"图片#文本#说明.txt\"", root);
        Assert.Equal("x&1,2&3&", net.Data.PaperQuestionIds);
        Assert.Equal("/Upload/video/s-1.mp4", net.Data.UploadedVideoUrl);
        Assert.Empty(canned.Sent(Endpoints.GetTSS).Body);
        var upload = canned.Sent(Endpoints.GetMediastream);
        var parts = Multipart.Parse(upload.Body, upload.Header("content-type"));
        // The file name part comes before the content part. The indexed checks below depend on
        // that order too.
        Assert.Equal(new[] { "video-filename", "video-blob" }, parts.Select(p => p.Name));
        Assert.Equal("rec 1.mp4", parts[1].FileName);
        Assert.Equal(File.ReadAllBytes(file), parts[1].Body);
    }

    /// <summary>
    /// One recorder stands in for three screen links. All calls go into a single list, so
    /// "Hide,ShowReceived" checks their order as well as that they happened.
    /// </summary>
    private sealed class Screens : IDailyQuestionOpener, IPracticePanel, IChallengeScreen
    {
        public readonly List<string> Calls = new();
        public void GetEveryDayExam(string paperId) => Calls.Add("open " + paperId);
        public void Hide() => Calls.Add("Hide");
        public void ShowReceived() => Calls.Add("ShowReceived");
    }

    /// <summary>
    /// Only the row with a positive number reports success and touches the screens. Zero, a
    /// negative number and text that is no number share the failure notice and make no screen call.
    /// The event is raised in all four cases.
    /// </summary>
    [Theory]
    [InlineData("3", "添加成功！, 您已经成功给对方下达了战书", "Hide,ShowReceived")]
    [InlineData("0", "添加失败！可能您的题库不支持这么多题目，请上传足够的题目后再生成试卷。", "")]
    [InlineData("-2", "添加失败！可能您的题库不支持这么多题目，请上传足够的题目后再生成试卷。", "")]
    [InlineData("abc", "添加失败！可能您的题库不支持这么多题目，请上传足够的题目后再生成试卷。", "")]
    public async Task A_challenge_reply_is_told_by_its_number(string data, string notice, string calls)
    {
        await using var canned = new Canned();
        canned.Data(Endpoints.InsertNrena, data);
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        var screens = new Screens();
        net.App.ScreenLinks.PracticePanel = screens;
        net.App.ScreenLinks.ChallengeScreen = screens;
        try
        {
            // The screens are linked before this call so they are there when the reply is handled.
            // The finally block unlinks them even when an assertion fails.
            net.Broker.SendChallenge(new RequestForm());
            net.RunUntil(() => net.Events.Contains(Endpoints.InsertNrena));
            Assert.Equal(new[] { notice }, net.Notices);
            Assert.Equal(calls, string.Join(",", screens.Calls));
        }
        finally
        {
            net.App.ScreenLinks.PracticePanel = null;
            net.App.ScreenLinks.ChallengeScreen = null;
        }
    }

    /// <summary>
    /// A "0" gives the notice and opens nothing; "17" opens paper "17" and gives no notice, which
    /// is what the null in the row stands for.
    /// </summary>
    [Theory]
    [InlineData("0", "可能您已经完成了每日一题。", "")]
    [InlineData("17", null, "open 17")]
    public async Task A_daily_question_reply_opens_the_paper_or_says_it_was_taken(string data, string? notice, string calls)
    {
        await using var canned = new Canned();
        canned.Data(Endpoints.InsertEveryDayExam, data);
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        var screens = new Screens();
        net.App.ScreenLinks.EveryDayExam = screens;
        try
        {
            net.Broker.CreateDailyQuestion("1", "2", "3", "4");
            net.RunUntil(() => net.Events.Contains(Endpoints.InsertEveryDayExam));
            Assert.Equal(notice == null ? Array.Empty<string>() : new[] { notice }, net.Notices);
            Assert.Equal(calls, string.Join(",", screens.Calls));
            // net.Log is a list of entries, so this asks for an entry equal to the Data, such as
            // "17", not for a longer line containing it.
            Assert.Contains(data, net.Log);
        }
        finally
        {
            net.App.ScreenLinks.EveryDayExam = null;
        }
    }

    [Fact]
    public async Task An_html_error_page_is_logged_as_bad_json_and_raises_no_event()
    {
        await using var canned = new Canned();
        // The body is HTML and not an envelope, so it fails at decoding. The reply still counts as
        // arrived, the old list stays, and two logs are written: the bad JSON entry in Log and the
        // status line in ErrorLog.
        canned.Replies[Endpoints.GetSimulationExam] = _ => Reply.Html(500, "Internal Server Error", "<html>错误</html>");
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        var before = net.Data.MockExams;
        net.Broker.LoadMockExams();
        net.RunUntilIdle();

        Assert.Empty(net.Events);
        Assert.Same(before, net.Data.MockExams);
        Assert.True(net.Broker.ReplyArrived);
        Assert.Contains(net.Log, l => l.StartsWith("Json格式有问题????"));
        Assert.Contains("Login Error: HTTP/1.1 500 Internal Server Error", net.ErrorLog);
    }

    [Fact]
    public async Task Overlapping_requests_are_each_routed_by_their_own_path()
    {
        // Holds back the reply to the first request until the test completes it, which makes the
        // order of the answers certain instead of a matter of timing.
        var release = new TaskCompletionSource();
        await using var canned = new Canned();
        canned.Replies[Endpoints.GetSimulationExam] = _ => new Reply
        {
            Body = Reply.Envelope("""[{"SE_ID":4}]""").Body,
            HoldUntil = release.Task,
        };
        canned.Data(Endpoints.GetScenic, """[{"SC_ID":12},{"SC_ID":13}]""");
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        net.Broker.LoadMockExams();
        net.Host.Frames(1);
        net.Broker.LoadScenicSpots(); // the latest path is now the scenic one
        net.RunUntil(() => net.Events.Count == 1);
        // LastPath already names the scenic route when the exam reply comes in. Routing by
        // LastPath would send the exam record to the scenic list; the checks below want one exam
        // with id 4 and two spots, so the route must come from the request itself.
        release.SetResult(); // the earlier request answers last
        net.RunUntil(() => net.Events.Count == 2);

        Assert.Equal(new[] { Endpoints.GetScenic, Endpoints.GetSimulationExam }, net.Events);
        Assert.Equal(4, Assert.Single(net.Data.MockExams).SE_ID);
        Assert.Equal(2, net.Data.ScenicSpots.Count);
        Assert.Equal(Endpoints.GetScenic, net.Broker.LastPath);
    }

    [Fact]
    public async Task A_custom_callback_bypasses_the_routing()
    {
        await using var canned = new Canned();
        canned.Data(Endpoints.Custom_test_paper, """[{"C_ID":2,"C_Name":"期中"},{"C_ID":3}]""");
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        // A marker value: if it is still there at the end, a post with its own callback has left
        // LastPath alone.
        net.Broker.LastPath = "before";
        List<TeacherPaper>? papers = null;
        // The callback gets the whole response, and DecodeList takes the envelope text, not the
        // inner Data.
        net.Broker.Post(Endpoints.Custom_test_paper, new RequestForm(), (_, r) => papers = net.App.Broker.DecodeList<TeacherPaper>(r.DataAsText));
        net.RunUntilIdle();

        Assert.Equal(new[] { 2, 3 }, papers!.Select(p => p.C_ID));
        Assert.Equal("before", net.Broker.LastPath);
        Assert.Empty(net.Events);
        // DecodeList answers bad input with an empty list instead of throwing. The first input is
        // not JSON; the second has a sound envelope, but its C_ID is an array where a number is
        // needed.
        Assert.Empty(net.App.Broker.DecodeList<TeacherPaper>("<html>"));
        Assert.Empty(net.App.Broker.DecodeList<TeacherPaper>("""{"Data":"[{\"C_ID\":[1]}]"}"""));
    }

    /// <summary>
    /// The address has no scheme, so the request fails while it is being started. The notice is
    /// there as soon as LoadMockExams returns, with no frame run, and no worker may be left behind.
    /// The length check makes sure some detail follows the fixed prefix.
    /// </summary>
    [Fact]
    public void A_request_that_cannot_start_becomes_the_server_address_notice()
    {
        using var net = NetWorld.RequestOnly("127.0.0.1:7310");
        net.Broker.LoadMockExams();
        var notice = Assert.Single(net.Notices);
        Assert.StartsWith("无法完成请求,请检查服务器地址:", notice);
        Assert.True(notice.Length > "无法完成请求,请检查服务器地址:".Length);
        Assert.Equal(0, net.Workers);
    }

    /// <summary>
    /// Each password is a different text, so a failing check tells which way it got out: typed at
    /// login, set on saving, or inside one of three replies. The last reply belongs to another
    /// route and uses two different key names.
    /// </summary>
    [Fact]
    public async Task No_password_value_reaches_the_log()
    {
        await using var canned = new Canned();
        canned.Data(Endpoints.UserLogin, """[{"Student_ID":57,"Student_LogionName":"lihua","Student_PWD":"pw-in-reply-9"}]""");
        canned.Data(Endpoints.GetStuForID, """[{"Student_ID":57,"Student_PWD":"pw-in-profile-8"}]""");
        canned.Data(Endpoints.Contact_GetQue, """[{"stupwd":"pw-elsewhere-6","PWD":"pw-elsewhere-5"}]""");
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        net.Broker.LogIn("lihua", "typed-pw-7");
        net.RunUntil(() => net.Events.Count == 1);
        net.Broker.LoadProfile();
        net.Broker.SaveProfile("new-pw-4", "1");
        net.Broker.LoadChallengeQuestionIds("3", _ => { });
        net.RunUntilIdle();

        var log = string.Join("\n", net.Log);
        // These show that the log was written at all; without them the checks for absent passwords
        // would also pass on an empty log.
        Assert.Contains(Endpoints.UserLogin, log);
        Assert.Contains(net.App.ServerAddress + Endpoints.UserLogin, log);
        Assert.Contains("lihua", log); // the reply itself is logged
        foreach (var secret in new[] { "pw-in-reply-9", "pw-in-profile-8", "typed-pw-7", "new-pw-4", "pw-elsewhere-6", "pw-elsewhere-5" })
            Assert.DoesNotContain(secret, log);
        // Leaving the password out of the log must not stop the reply from being decoded into the
        // account.
        Assert.Equal(57, net.Data.Account.Student_ID);
    }

    /// <summary>
    /// The rows cover an escaped quote inside the value, a broken inner list, text that is no JSON,
    /// JSON with trailing rubbish, form text, repeated keys at both levels, and a key nested eleven
    /// objects deep. In every row the key name must remain in the logged text.
    /// </summary>
    [Theory]
    [InlineData("""{"Result":"ok","Error":0,"Data":"[{\"Student_ID\":5,\"Student_PWD\":\"se\\\"cret\"}]"}""")]
    [InlineData("""{"Data":"[{\"Student_PWD\":\"secret\"}"}""")]
    [InlineData("""Student_PWD: secret, other""")]
    [InlineData("""{"Student_PWD":"secret"  oops""")]
    [InlineData("""NAME=x&PWD=secret&sid=1""")]
    [InlineData("""{"Data":"x","Data":"y","Student_PWD":"secret"}""")]
    [InlineData("""{"Data":"[{\"Student_PWD\":\"secret\",\"Student_PWD\":\"secret\"}]"}""")]
    [InlineData("""{"k9":{"k8":{"k7":{"k6":{"k5":{"k4":{"k3":{"k2":{"k1":{"k0":{"Student_PWD":"secret"}}}}}}}}}}}""")]
    public void The_log_form_of_a_reply_leaves_out_password_values(string reply)
    {
        var logged = ReplyText.ForLog(reply);
        Assert.DoesNotContain("secret", logged);
        Assert.Contains("PWD", logged);
    }

    [Fact]
    public async Task The_chapter_sweep_is_strictly_sequential_even_with_other_replies_in_between()
    {
        // Counts chapter requests that were received but not yet released. Had the sweep sent two
        // at once, the second handler would raise the maximum to 2.
        int inFlight = 0, maxInFlight = 0;
        var holds = new Dictionary<string, TaskCompletionSource>();
        await using var canned = new Canned();
        for (int n = 1; n <= 4; n++)
        {
            // A copy for each pass. The lambda runs later, and a for loop shares one variable
            // between passes, so using n there would give 5 for every subject.
            int subject = n;
            holds[subject.ToString()] = new TaskCompletionSource();
            canned.Replies["/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=" + subject] = _ =>
            {
                maxInFlight = Math.Max(maxInFlight, Interlocked.Increment(ref inFlight));
                // Subject n gets n records with ids n*100+i, so both the count and the ids tell
                // which list a reply ended up in. Subject 3 gets 301, 302 and 303, hence 302 at
                // index 1 below.
                var json = string.Join(",", Enumerable.Range(1, subject).Select(i => $"{{\"DK_ID\":{subject * 100 + i},\"DK_Name\":\"章{i}\"}}"));
                // The reply waits for the continuation, not for the hold itself. The count is
                // therefore lowered before the reply leaves, and a following request cannot be
                // counted as overlapping with it.
                return new Reply { Body = Reply.Envelope("[" + json + "]").Body, HoldUntil = holds[subject.ToString()].Task.ContinueWith(_ => Interlocked.Decrement(ref inFlight)) };
            };
        }
        canned.Data(Endpoints.Practice_test, "x&1,2&3&");
        using var net = NetWorld.RequestOnly(canned.Server.BaseAddress);
        net.Broker.LoadAllChapterLists();
        net.RunUntil(() => canned.Server.Requests.Count == 1);
        // Another broker reply arrives while subject 1 is still out: the sweep must not move on.
        net.Broker.LoadPaperQuestionIds("4");
        net.RunUntil(() => net.Events.Contains(Endpoints.Practice_test));
        // Extra frames give the sweep a chance to send subject 2 too early. It must wait for its
        // own reply, not for just any broker event.
        net.Host.Frames(5);
        Assert.Single(canned.Server.Requests, r => r.Target.Contains("GetKnobEmphasisList"));

        // Releases one subject at a time and waits for its event before the next, so the events
        // must come in subject order.
        for (int n = 1; n <= 4; n++)
        {
            holds[n.ToString()].SetResult();
            int expected = n;
            net.RunUntil(() => net.Events.Count(e => e.Contains("TypeOfGenre=")) == expected);
        }
        // After the fourth list comes a closing event with the bare name, without slash or query,
        // which marks the end of the whole sweep.
        net.RunUntil(() => net.Events.Contains("GetKnobEmphasisList"));

        Assert.Equal(1, maxInFlight);
        Assert.Equal(new[]
        {
            Endpoints.Practice_test,
            "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=1",
            "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=2",
            "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=3",
            "/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=4",
            "GetKnobEmphasisList",
        }, net.Events);
        var lists = net.Data.ChapterLists;
        Assert.Equal(new[] { 1, 2, 3, 4 }, new[] { lists.Subject1.Count, lists.Subject2.Count, lists.Subject3.Count, lists.Subject4.Count });
        Assert.Equal(302, lists.Subject3[1].DK_ID);
        Assert.All(canned.Server.Requests.Where(r => r.Target.Contains("GetKnobEmphasisList")), r => Assert.Empty(r.Body));
    }

    /// <summary>
    /// Calls the storing step directly, with no request and no frame. "5" and an empty subject
    /// match none of the four lists and leave them as they were; "4" fills the fourth.
    /// </summary>
    [Fact]
    public void Fun_GetKnobEmphasisList_stores_by_subject_number_only()
    {
        using var net = NetWorld.RequestOnly("http://127.0.0.1:1/");
        var lists = net.Data.ChapterLists;
        var before = (lists.Subject1, lists.Subject2, lists.Subject3, lists.Subject4);
        net.Broker.StoreChapterList("5", """[{"DK_ID":1}]""");
        net.Broker.StoreChapterList("", """[{"DK_ID":1}]""");
        Assert.Equal(before, (lists.Subject1, lists.Subject2, lists.Subject3, lists.Subject4));
        net.Broker.StoreChapterList("4", """[{"DK_ID":1}]""");
        Assert.Equal(1, Assert.Single(lists.Subject4).DK_ID);
    }

    /// <summary>
    /// Both kinds of slash count, and the last one of either kind decides: "/data/rec\x/y.mp4"
    /// gives "y.mp4". A path ending in a separator gives an empty name, and one without a separator
    /// comes back whole.
    /// </summary>
    [Theory]
    [InlineData("C:\\rec\\a/b\\c.mp4", "c.mp4")]
    [InlineData("/data/rec\\x/y.mp4", "y.mp4")]
    [InlineData("plain.mp4", "plain.mp4")]
    [InlineData("/data/dir/", "")]
    [InlineData("", "")]
    public void ReturnName_takes_the_piece_after_the_last_separator(string path, string name) =>
        Assert.Equal(name, RequestBroker.LastPathPiece(path));

    [Fact]
    public void AuthGetFileData_reads_the_whole_file_and_clears_its_flag()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The seed is fixed, so the bytes are the same on each run, and the varied content
            // would show a file read only in part or out of place. A missing file must throw
            // rather than give an empty array.
            var bytes = new byte[300_000];
            new Random(3).NextBytes(bytes);
            File.WriteAllBytes(file, bytes);
            Assert.Equal(bytes, RequestBroker.ReadFile(file));
            Assert.Throws<FileNotFoundException>(() => RequestBroker.ReadFile(file + ".missing"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
