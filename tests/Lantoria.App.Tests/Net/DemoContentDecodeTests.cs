/*
 * Runs requests over real HTTP against an in-process exam server seeded with its demo content and
 * checks that the replies parse into the app's record types with usable values. The fixture starts
 * the server once for the whole class, so rows written by one test stay visible to the others.
 * Tests log in through LogInAsync, which hands back a client holding the session cookie. Replies
 * pass through DataAsync, which checks the envelope, and then ListAsync or IdListsAsync gives the
 * data its shape. Ids from one reply feed the next request, so calls within a test must keep their
 * order.
 */
using System.Net;
using System.Net.Http.Headers;
using Lantoria.App.Net;
using Lantoria.App.Screens.Account;
using Lantoria.ExamServer.Hosting;

namespace Lantoria.App.Tests.Net;

/// <summary>The exam server with its demo content, started once for the decode tests.</summary>
public sealed class DemoServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Goes into the server options at start and into the login form in LogInAsync; one constant
    /// keeps the two equal, without which no demo student could log in.
    /// </summary>
    public const string StudentPassword = "demo-decode-student";

    /// <summary>
    /// The GUID gives each fixture a folder of its own, so two runs side by side do not share a
    /// data file and DisposeAsync can delete the whole folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lantoria-demo-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has finished. xUnit awaits that before it runs a test of the
    /// class, which is why the tests can use it without a null check.
    /// </summary>
    public RunningExamServer Server { get; private set; } = null!;

    /// <summary>Base address as the app keeps it, ending in "/": every path arrives with a doubled slash.</summary>
    public string BaseAddress => Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/";

    /// <summary>
    /// The folder must exist before the start because the server gets it as DataDir. Port 0 lets
    /// the system pick a free port, so the real address is known only from Server.BaseAddress
    /// afterwards.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        Server = await ExamServerHost.StartAsync(new ExamServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = _dir,
            Seed = "demo",
            DemoStudentPassword = StudentPassword,
            DemoTeacherPassword = "demo-decode-teacher",
        });
    }

    /// <summary>
    /// The server goes first so that it lets go of its files before the folder is deleted. An
    /// IOException, such as a file still in use, leaves the temp folder behind instead of failing
    /// the run.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Every list reply of the demo content decodes into the app's own records (exact keys, kinds and date texts)
/// and carries data a student can use: media and resource names resolve, papers hold their questions.
/// </summary>
public sealed class DemoContentDecodeTests : IClassFixture<DemoServerFixture>
{
    private readonly DemoServerFixture _demo;

    /// <summary>
    /// xUnit builds a new instance of the class for each test but passes in the same fixture, so
    /// the server is shared while the logins are not.
    /// </summary>
    public DemoContentDecodeTests(DemoServerFixture demo) => _demo = demo;

    /// <summary>A logged-in demo student talking the app's wire form (multipart text fields, cookies kept).</summary>
    private sealed class Student : IDisposable
    {
        private readonly string _base;
        public readonly HttpClient Http;

        public Student(string baseAddress)
        {
            _base = baseAddress;
            // Each Student has its own cookie container, which keeps sessions apart and lets one
            // test act as two students at the same time.
            Http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { Timeout = TimeSpan.FromSeconds(60) };
        }

        /// <summary>
        /// Posts the fields and returns the envelope's Data text. Three things must hold first: the
        /// body decodes as an envelope, Error is 0 and Data is not null. The HTTP status is not
        /// looked at. Failure messages start with the path because many callers run in loops.
        /// Calling it and dropping the result is still a check that the request succeeded.
        /// </summary>
        public async Task<string> DataAsync(string path, params (string Name, string Value)[] fields)
        {
            // Like the app's form: an empty form travels as an empty URL-encoded body.
            using HttpContent form = fields.Length == 0 ? new FormUrlEncodedContent([]) : new MultipartFormDataContent();
            // With no fields the loop body does not run, so the cast is reached only when the form
            // really is multipart.
            foreach (var (name, value) in fields)
                ((MultipartFormDataContent)form).Add(new StringContent(value), name);
            using var response = await Http.PostAsync(_base + path, form);
            var body = await response.Content.ReadAsStringAsync();
            Assert.True(ReplyText.TryDecodeEnvelope(body, out var root, out var error), path + ": " + error);
            Assert.True(root.Error == 0, path + ": " + root.Result);
            Assert.NotNull(root.Data);
            return root.Data!;
        }

        /// <summary>
        /// The data must open with "[" before it is decoded, so a reply holding a single object or
        /// a plain text fails here with that text in the message.
        /// </summary>
        public async Task<List<T>> ListAsync<T>(string path, params (string Name, string Value)[] fields)
        {
            var data = await DataAsync(path, fields);
            Assert.StartsWith("[", data);
            return ReplyText.DecodeList<T>(data);
        }

        /// <summary>The three id pieces read the way the quiz engine reads them.</summary>
        public async Task<(string[] TrueFalse, string[] Single, string[] Multiple)> IdListsAsync(string path, params (string Name, string Value)[] fields)
        {
            // The data is one text of four pieces joined by "&", of which the first is not used.
            // For example x&1,2,&7,& gives true/false ids 1 and 2, single choice id 7 and no
            // multiple choice ids. Dropping empty entries makes the trailing comma harmless and
            // turns an empty piece into an empty array instead of one blank id.
            var parts = (await DataAsync(path, fields)).Replace("\"", "").Split('&');
            Assert.Equal(4, parts.Length);
            static string[] Ids(string piece) => piece.Split(',', StringSplitOptions.RemoveEmptyEntries);
            return (Ids(parts[1]), Ids(parts[2]), Ids(parts[3]));
        }

        /// <summary>
        /// By default the call returns once the headers are in, so checking the status and type of
        /// a large picture or video does not wait for its body. The caller must dispose the reply
        /// to free the connection.
        /// </summary>
        public async Task<HttpResponseMessage> GetAsync(string url, bool headersOnly = true) =>
            await Http.GetAsync(url, headersOnly ? HttpCompletionOption.ResponseHeadersRead : HttpCompletionOption.ResponseContentRead);

        public void Dispose() => Http.Dispose();
    }

    /// <summary>
    /// The account list must hold exactly one entry, and it must carry the login name that was
    /// sent. The returned client holds the session cookie for later calls, and the caller owns it
    /// and has to dispose it.
    /// </summary>
    private async Task<(Student Client, UserAccount Me)> LogInAsync(string login)
    {
        var client = new Student(_demo.BaseAddress);
        var me = Assert.Single(await client.ListAsync<UserAccount>("/Login/UserLogin", ("NAME", login), ("PWD", DemoServerFixture.StudentPassword)));
        Assert.True(me.Student_ID > 0);
        Assert.Equal(login, me.Student_LogionName);
        Assert.False(string.IsNullOrEmpty(me.Student_Name));
        return (client, me);
    }

    private static string Sid(UserAccount me) => me.Student_ID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Fetches each id on its own through byIdPath and checks the question behind it. The piece an
    /// id came from fixes the type its question must have: 3 for true/false, 1 for single choice, 2
    /// for multiple choice. An empty piece is passed over, so callers that need questions of a kind
    /// must check for that themselves.
    /// </summary>
    private static async Task AssertQuestionsAsync(Student client, string byIdPath, (string[] TrueFalse, string[] Single, string[] Multiple) ids)
    {
        foreach (var (pieceIds, type) in new[] { (ids.TrueFalse, 3), (ids.Single, 1), (ids.Multiple, 2) })
            foreach (var id in pieceIds)
            {
                var q = Assert.Single(await client.ListAsync<PaperQuestion>(byIdPath, ("qid", id)));
                Assert.Equal(id, q.GQ_ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Assert.Equal(type, q.GQ_Type);
                Assert.False(string.IsNullOrEmpty(q.GQ_Content));
                Assert.NotEqual(DateTime.MinValue, q.GQ_CreateTime);
                // The key is a list of capital letters joined by bare commas: "A,C" gives two
                // letters, while "A, C" fails the pattern because of the blank. The number of
                // letters must then suit the type: A or B for true/false, one letter for single
                // choice, two or more for multiple choice.
                var letters = q.GQ_Answer!.Split(',');
                Assert.All(letters, l => Assert.Matches("^[A-F]$", l));
                if (type == 3) Assert.Contains(q.GQ_Answer, new[] { "A", "B" });
                if (type == 1) Assert.Single(letters);
                if (type == 2) Assert.True(letters.Length >= 2, $"multiple choice {id} has one key");
                foreach (var letter in letters)
                {
                    // Builds the property name from the letter, so key "C" reads GQ_OptionC. The
                    // lookup happens at run time: renaming an option property on PaperQuestion
                    // still compiles and fails only here.
                    var option = typeof(PaperQuestion).GetProperty("GQ_Option" + letter)!.GetValue(q) as string;
                    Assert.False(string.IsNullOrEmpty(option), $"question {id} keys option {letter} that is empty");
                }
            }
    }

    /// <summary>
    /// Walks down from subject to chapter, section and point. The id found on one level is sent as
    /// "typeid" to ask for the next, and at each level only the first entry is followed.
    /// </summary>
    [Fact]
    public async Task Account_and_catalogue_replies_decode_and_name_the_four_subjects_down_to_exam_points()
    {
        var (client, me) = await LogInAsync("student01");
        using var _ = client;
        var profile = Assert.Single(await client.ListAsync<UserAccount>("/Contact/GetStuForID", ("sid", Sid(me))));
        Assert.Equal(me.Student_ID, profile.Student_ID);
        // The profile must bring back the password as an empty text; null would fail as well as a
        // filled value.
        Assert.Equal("", profile.Student_PWD);

        // Both paths must answer with the same entry shape and list student01 with the delete mark
        // at 0.
        foreach (var path in new[] { "/Stuaudit/tABLES", "/StudentManagement/StudentTable" })
        {
            var entries = await client.ListAsync<StudentEntry>(path, ("tid", "0"));
            Assert.Contains(entries, e => e.Student_LogionName == "student01" && e.Student_IsDelete == 0);
        }

        for (int subject = 1; subject <= 4; subject++)
        {
            var chapters = await client.ListAsync<ChapterEntry>("/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=" + subject);
            Assert.NotEmpty(chapters);
            // DateTime.MinValue is the type's default, so a date that was never filled in while
            // decoding shows up here. The other date checks in this class work the same way.
            Assert.All(chapters, c => Assert.NotEqual(DateTime.MinValue, c.CreateTime));

            var knobs = await client.ListAsync<KnowledgePoint>("/QuestionManagement/GetKnob", ("typeid", subject.ToString()));
            // Compares the ids as sequences, so both paths must name the same chapters in the same
            // order. Since the first list is not empty, knobs[0] exists as well.
            Assert.Equal(chapters.Select(c => c.DK_ID), knobs.Select(k => k.DK_ID));
            var chapter = knobs[0];
            var sections = await client.ListAsync<KnowledgePoint>("/QuestionManagement/GetEmphasis", ("typeid", chapter.DK_ID.ToString()));
            Assert.NotEmpty(sections);
            Assert.All(sections, s => Assert.False(string.IsNullOrEmpty(s.DE_Name)));
            var points = await client.ListAsync<KnowledgePoint>("/QuestionManagement/GetMust", ("typeid", sections[0].DE_ID.ToString()));
            Assert.NotEmpty(points);
            Assert.All(points, p => Assert.True(p.DM_ID > 0 && !string.IsNullOrEmpty(p.DM_Name)));

            // The three kinds are joined before the check because a chapter may lack one of them;
            // it only has to offer some question.
            var set = await client.IdListsAsync("/ZhangJieLianXi/GetQue", ("dkid", chapter.DK_ID.ToString()));
            Assert.NotEmpty(set.TrueFalse.Concat(set.Single).Concat(set.Multiple));
        }
    }

    /// <summary>
    /// Covers three sources of papers: mock exams, teacher papers and on-site exams. For each, a
    /// list is read first and its ids are used to fetch the question ids.
    /// </summary>
    [Fact]
    public async Task Papers_of_class_one_list_and_every_question_of_one_full_mock_exam_decodes()
    {
        var (client, me) = await LogInAsync("student01");
        using var _ = client;

        var mocks = await client.ListAsync<MockExam>("/Student/GetSimulationExam", ("sid", Sid(me)));
        Assert.NotEmpty(mocks);
        Assert.All(mocks, m => Assert.False(string.IsNullOrEmpty(m.SE_Name) || string.IsNullOrEmpty(m.Teacher_Name)));
        var full = 0;
        foreach (var mock in mocks)
        {
            var ids = await client.IdListsAsync("/ActualTest/GetQues", ("eid", mock.SE_ID.ToString()), ("sid", Sid(me)));
            Assert.NotEmpty(ids.Single);
            // Exactly 40 true/false, 90 single and 35 multiple choice ids, 165 in all, make a full
            // paper. Other mock exams need only have single choice questions.
            if (ids.TrueFalse.Length == 40 && ids.Single.Length == 90 && ids.Multiple.Length == 35)
            {
                // The old value of full is 0 only at the first match. The check of each question,
                // which costs 165 requests, therefore runs once, while later matches are still
                // counted.
                if (full++ == 0) await AssertQuestionsAsync(client, "/ActualTest/GetQueForID", ids);
            }
        }
        Assert.True(full >= 1, "a mock exam in the real exam's format");

        var teacherPapers = await client.ListAsync<TeacherPaper>("/Teacher/GetCompetitions");
        // The exact count rests on the demo seed, so adding or removing a teacher paper there
        // means changing this number too.
        Assert.Equal(2, teacherPapers.Count);
        foreach (var paper in teacherPapers)
        {
            Assert.False(string.IsNullOrEmpty(paper.C_Name) || string.IsNullOrEmpty(paper.C_Type) || string.IsNullOrEmpty(paper.C_Times));
            // The paper's id travels in the field "dkid", which carries a chapter id on the
            // practice path. Each question of both papers is then fetched through the teacher
            // path.
            await AssertQuestionsAsync(client, "/Teacher/GetQueForID", await client.IdListsAsync("/Teacher/GetQue", ("dkid", paper.C_ID.ToString())));
        }

        foreach (var part in new[] { "1", "2" })
        {
            var halls = await client.ListAsync<OnSiteExam>("/ExamOfActuas/GetExamOfActuasList", ("DEA_Type", part));
            Assert.NotEmpty(halls);
            foreach (var hall in halls)
            {
                Assert.NotEqual(DateTime.MinValue, hall.CreateTime);
                // On-site exams get their ids from GetQue, while mock exams use GetQues. DE_ID is
                // already text in this record, so it is sent as it is.
                var ids = await client.IdListsAsync("/ActualTest/GetQue", ("eid", hall.DE_ID!));
                Assert.NotEmpty(ids.Single);
            }
        }
    }

    /// <summary>
    /// Takes one student through four features in turn, each building on ids from the step before.
    /// The exact counts need student03 and student04 to start with no daily question, challenge,
    /// wrong question or favourite, so another test that writes such rows for them would break this
    /// one.
    /// </summary>
    [Fact]
    public async Task Daily_question_challenge_wrong_questions_and_favourites_decode()
    {
        var (client, me) = await LogInAsync("student03");
        var (classmate, mate) = await LogInAsync("student04");
        // In a using declaration the underscore is a real variable and not a discard, so the
        // second client needs a different name.
        using var _ = client;
        using var __ = classmate;

        // Follows the first chapter, section and point of subject 3; the index throws if one of
        // these levels is empty.
        var chapter = (await client.ListAsync<KnowledgePoint>("/QuestionManagement/GetKnob", ("typeid", "3")))[0];
        var section = (await client.ListAsync<KnowledgePoint>("/QuestionManagement/GetEmphasis", ("typeid", chapter.DK_ID.ToString())))[0];
        var point = (await client.ListAsync<KnowledgePoint>("/QuestionManagement/GetMust", ("typeid", section.DE_ID.ToString())))[0];
        // The reply's data is the new paper's id as bare digits. It must come back as SE_ID of the
        // student's only daily entry.
        var paper = await client.DataAsync("/EveryDay/InsertEveryDayExam",
            ("kemu", "3"), ("zhang", chapter.DK_ID.ToString()), ("jie", section.DE_ID.ToString()), ("kaodian", point.DM_ID.ToString()), ("sid", Sid(me)));
        Assert.True(int.Parse(paper) > 0);
        var daily = Assert.Single(await client.ListAsync<DailyQuestion>("/EveryDay/GetEveryDayExamList", ("sid", Sid(me))));
        Assert.Equal(int.Parse(paper), daily.SE_ID);
        Assert.Equal(point.DM_Name, daily.DM_Name);
        // SE_NAME is a date in this record, so it gets the date check and not a text check.
        Assert.NotEqual(DateTime.MinValue, daily.SE_NAME);
        var dailyIds = await client.IdListsAsync("/CollectionAndError/GetQue", ("eid", paper));
        await AssertQuestionsAsync(client, "/ZhangJieLianXi/GetQuestionID", dailyIds);

        // The classmate is addressed by display name, the sender by id. Fields without a value are
        // still sent, as empty texts.
        var challenge = await client.DataAsync("/Student/InsertNrena",
            ("ename", "法规小挑战"), ("kemu", "3"), ("zhang", chapter.DK_ID.ToString()), ("jie", ""), ("kaodian", ""),
            ("type", "1"), ("typeofpeople", "1"), ("starttime", ""), ("endtime", ""),
            ("danxuan", "3"), ("duoxuan", "1"), ("panduan", "2"), ("stuname", mate.Student_Name!), ("stunames", mate.Student_Name!), ("sid", Sid(me)));
        Assert.True(int.Parse(challenge) > 0);
        // Read through the classmate's own client, so the request carries the receiver's session
        // and not the sender's.
        var received = Assert.Single(await classmate.ListAsync<Challenge>("/Student/GetNrenExamTable", ("sid", Sid(mate))));
        Assert.Equal(me.Student_Name, received.SE_StuName);
        Assert.Equal(chapter.DK_Name, received.DK_Name);
        var challengeIds = await classmate.IdListsAsync("/Contact/GetQue", ("eid", received.SE_ID.ToString()));
        // The tuple runs true/false, single, multiple, so the request for panduan 2, danxuan 3 and
        // duoxuan 1 reads back as (2, 3, 1).
        Assert.Equal((2, 3, 1), (challengeIds.TrueFalse.Length, challengeIds.Single.Length, challengeIds.Multiple.Length));

        // A multiple choice question is used because its key has several letters, so the separator
        // must show: the wrong question detail joins them with "&", the favourite with a comma.
        var multiple = challengeIds.Multiple[0];
        // The list ends in a comma on purpose: a text such as "17,9," must store two wrong
        // questions, not a third blank one.
        await client.DataAsync("/ActualTest/InsertErrorID", ("sid", Sid(me)), ("ids", multiple + "," + challengeIds.Single[0] + ","));
        var wrong = await client.ListAsync<WrongQuestion>("/StuQuesError/GetStuErrorList", ("sid", Sid(me)));
        Assert.Equal(2, wrong.Count);
        var entry = Assert.Single(wrong, w => w.GQ_ID == multiple);
        Assert.False(string.IsNullOrEmpty(entry.GQ_Content));
        // The detail path must accept either id of the entry, its own GID or the question's GQ_ID,
        // and lead to the same question both times.
        foreach (var gqid in new[] { entry.GID!, entry.GQ_ID! })
        {
            var detail = Assert.Single(await client.ListAsync<WrongQuestionDetail>("/StuQuesError/GetStuSingleErrorList", ("GQID", gqid)));
            Assert.Equal(multiple, detail.GQ_ID.ToString());
            Assert.Contains("&", detail.GQ_Answer);
            Assert.NotEqual(DateTime.MinValue, detail.GQ_CreateTime);
        }

        await client.DataAsync("/CollectionAndError/InsertQueCollection", ("sid", Sid(me)), ("qid", multiple));
        Assert.Equal("1", await client.DataAsync("/CollectionAndError/GetCollectState", ("sid", Sid(me)), ("qid", multiple)));
        var favourite = Assert.Single(await client.ListAsync<Favourite>("/CollectionAndError/GetQueCollection", ("sid", Sid(me))));
        Assert.Equal(2, favourite.GQ_Type);
        Assert.Contains(",", favourite.GQ_Answer);
        Assert.NotEqual(DateTime.MinValue, favourite.CreateTime);
        Assert.False(string.IsNullOrEmpty(favourite.DM_Name));
    }

    /// <summary>
    /// Checks the spots and their media first, then stores a rehearsal row and asks twice for a
    /// knowledge question.
    /// </summary>
    [Fact]
    public async Task Scenic_spots_name_media_that_resolve_and_a_rehearsal_gets_two_different_knowledge_questions()
    {
        var (client, me) = await LogInAsync("student02");
        using var _ = client;

        var spots = await client.ListAsync<ScenicSpot>("/Scenic/GetScenic", ("scid", Sid(me)));
        Assert.True(spots.Count >= 12);
        // Sorting the distinct values and comparing them with 0 to 3 demands that all four data
        // types occur and that no other does.
        Assert.Equal(new[] { 0, 1, 2, 3 }, spots.Select(s => s.SC_DataType).Distinct().Order());
        Assert.Equal(spots.Count, (await client.ListAsync<ScenicSpot>("/Scenic/GetScenic", ("scid", "1"))).Count);
        foreach (var spot in spots)
        {
            Assert.False(string.IsNullOrEmpty(spot.SC_Name));
            // The address field holds one or more file names joined by commas, and each one must
            // be served as a JPEG.
            foreach (var picture in spot.SC_Pic_Address!.Split(','))
            {
                using var reply = await client.GetAsync(_demo.BaseAddress + "/Upload/image/" + picture);
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
                Assert.Equal("image/jpeg", reply.Content.Headers.ContentType?.MediaType);
            }
            if (spot.SC_DataType is 1 or 3)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, _demo.BaseAddress + "/Upload/video/" + spot.SC_Video_Address);
                // Both ends of a range count, so 0 to 99 asks for 100 bytes. A server that ignored
                // the header would answer 200, so status 206 shows that ranges work, which players
                // need for seeking.
                request.Headers.Range = new RangeHeaderValue(0, 99);
                using var reply = await client.Http.SendAsync(request);
                Assert.Equal(HttpStatusCode.PartialContent, reply.StatusCode);
                Assert.Equal("video/mp4", reply.Content.Headers.ContentType?.MediaType);
            }
            var byId = (await client.ListAsync<ScenicSpot>("/Scenic/GetScenicofID", ("scid", spot.SC_ID.ToString())))[0];
            Assert.Equal(spot.SC_Name, byId.SC_Name);
        }

        // The fifth spot exists because at least 12 were demanded above. Its id is sent as both
        // p_id and sc_id, with the videos empty and the question ids at 0.
        var drawn = spots[4];
        var row = await client.DataAsync("/ActualTest/InsertVideo", ("sid", Sid(me)), ("p_id", drawn.SC_ID.ToString()), ("sc_id", drawn.SC_ID.ToString()),
            ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"));
        Assert.True(int.Parse(row) > 0);
        // The two requests are the same field for field, yet the replies must differ in id and
        // title; a fixed pick for this sc_id would fail.
        var first = (await client.ListAsync<KnowledgeQuestion>("/ActualTest/GetKnowledge_Question", ("sc_id", "12")))[0];
        var second = (await client.ListAsync<KnowledgeQuestion>("/ActualTest/GetKnowledge_Question", ("sc_id", "12")))[0];
        Assert.NotEqual(first.KQ_ID, second.KQ_ID);
        Assert.NotEqual(first.KQ_Titel, second.KQ_Titel);
        Assert.All(new[] { first, second }, q => Assert.False(string.IsNullOrEmpty(q.KQ_Titel)));
        Assert.All(new[] { first, second }, q => Assert.NotEqual(DateTime.MinValue, q.CreateTime));
    }

    /// <summary>
    /// Walks the whole resource tree from the top folders down and requests each file found, so a
    /// listed name that cannot be opened fails with its path.
    /// </summary>
    [Fact]
    public async Task Every_shared_resource_listed_resolves_under_the_files_url()
    {
        var (client, _) = await LogInAsync("student01");
        using var __ = client;

        // Names are joined by "#". Top names must have no dot, because a dot is what tells a file
        // from a folder further down.
        var top = (await client.DataAsync("/Exam_TSS/GetTSS")).Replace("\"", "").Split('#');
        Assert.True(top.Length > 1);
        Assert.All(top, name => Assert.DoesNotContain(".", name));
        // The same listing must come from GetFileReturn by plain GET without a folder. The body is
        // wanted here, so the call waits for all of it.
        using (var plain = await client.GetAsync(_demo.BaseAddress + "/Exam_TSS/GetFileReturn", headersOnly: false))
        {
            Assert.True(ReplyText.TryDecodeEnvelope(await plain.Content.ReadAsStringAsync(), out var root, out _));
            Assert.Equal(top, root.Data!.Replace("\"", "").Split('#'));
        }

        // Holds folder paths still to be listed, relative to the root. A folder b found in a is
        // queued as a/b, so the loop goes level by level and ends when no folder is left.
        var folders = new Queue<string>(top);
        int files = 0, nested = 0;
        while (folders.Count > 0)
        {
            var folder = folders.Dequeue();
            var names = (await client.DataAsync("/Exam_TSS/GetFileReturn", ("file", folder))).Replace("\"", "").Split('#', StringSplitOptions.RemoveEmptyEntries);
            // A folder in the demo tree must not be empty, since it would show the student a blank
            // page.
            Assert.NotEmpty(names);
            foreach (var name in names)
            {
                var path = folder + "/" + name;
                if (!name.Contains('.'))
                {
                    nested++;
                    folders.Enqueue(path);
                    continue;
                }
                files++;
                // The base address ends in a slash, so three slashes come before Files and two
                // after it; the server has to resolve that form.
                using var reply = await client.GetAsync(_demo.BaseAddress + "//Files//" + path);
                Assert.True(reply.StatusCode == HttpStatusCode.OK, path);
                var kind = reply.Content.Headers.ContentType?.MediaType ?? "";
                // An extension outside the three listed ones falls to the last arm, which compares
                // the type with itself and so passes. For those files only the status counts.
                Assert.Contains(Path.GetExtension(name).ToLowerInvariant() switch { ".txt" => "text/plain", ".jpg" => "image/jpeg", ".mp4" => "video/mp4", _ => kind }, kind);
            }
        }
        // The lower bounds keep the test from passing on a tree with hardly anything in it, where
        // the loop would have little to check.
        Assert.True(files >= 6, "texts, pictures and videos");
        Assert.True(nested >= 1, "a nested folder");
    }
}
