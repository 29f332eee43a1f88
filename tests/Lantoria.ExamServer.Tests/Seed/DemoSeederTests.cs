using Dapper;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Seed;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.Tests.Fixtures;
using Lantoria.ExamServer.Import;

namespace Lantoria.ExamServer.Tests.Seed;

public sealed class DemoSeederTests
{
    private const string StudentPassword = "demo-student-secret";
    private const string TeacherPassword = "demo-teacher-secret";

    private static Task<TestServer> StartSeededAsync(Backend backend) =>
        TestServer.StartAsync(backend, options =>
        {
            options.Seed = "demo";
            options.DemoStudentPassword = StudentPassword;
            options.DemoTeacherPassword = TeacherPassword;
        });

    private static Task<T> QueryAsync<T>(ExamStore store, string sql, object? parameters = null) =>
        store.ReadAsync(c => c.ExecuteScalarAsync<T>(sql, parameters)!, CancellationToken.None);

    private static async Task<IReadOnlyList<(int Id, string Kind, int? Part)>> PapersAsync(ExamStore store) =>
        (await store.ReadAsync(c => c.QueryAsync<(int, string, int?)>("SELECT id, kind, exam_part FROM papers ORDER BY id"), CancellationToken.None)).ToList();

    private static async Task<IReadOnlyList<int>> PaperTypesAsync(ExamStore store, int paperId) =>
        (await store.ReadAsync(c => c.QueryAsync<int>(
            "SELECT q.type FROM paper_questions pq JOIN questions q ON q.id = pq.question_id WHERE pq.paper_id = @paperId ORDER BY pq.position",
            new { paperId }), CancellationToken.None)).ToList();

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task The_server_starts_with_the_demo_school_and_its_bank(Backend backend)
    {
        await using var server = await StartSeededAsync(backend);
        var store = server.Store;

        Assert.True(await QueryAsync<long>(store, "SELECT COUNT(*) FROM questions") >= 400);
        foreach (var subject in new[] { 1, 2, 3, 4 })
        {
            Assert.True(await QueryAsync<long>(store, "SELECT COUNT(*) FROM questions WHERE subject_id = @subject", new { subject }) >= 90);
            Assert.InRange(await QueryAsync<long>(store, "SELECT COUNT(*) FROM chapters WHERE subject_id = @subject", new { subject }), 3, 6);
        }
        Assert.Equal(0, await QueryAsync<long>(store, "SELECT COUNT(*) FROM questions WHERE exam_point_id IS NULL OR explanation1 = '' OR explanation2 = ''"));

        Assert.Equal("导游资格考试培训班", await QueryAsync<string>(store, "SELECT name FROM classes WHERE id = 1"));
        Assert.True(await QueryAsync<long>(store, "SELECT COUNT(*) FROM students WHERE class_id = 1 AND state = 0") >= 3);
        Assert.NotNull(await QueryAsync<int?>(store, "SELECT teacher_id FROM classes WHERE id = 1"));
        var student = await store.FindStudentByLoginAsync("student01");
        Assert.True(PasswordHashing.Verify(student!.PasswordHash, StudentPassword));
        var teacher = await store.FindTeacherByLoginAsync("teacher01");
        Assert.True(PasswordHashing.Verify(teacher!.PasswordHash, TeacherPassword));

        var papers = await PapersAsync(store);
        var fullExams = 0;
        foreach (var (id, kind, _) in papers.Where(p => p.Kind is "mock" or "hall"))
        {
            var types = await PaperTypesAsync(store, id);
            if (types.Count != 165)
                continue;
            fullExams++;
            // the written exam's layout: 40 true/false, then 90 single, then 35 multiple choice
            Assert.Equal(Enumerable.Repeat(3, 40).Concat(Enumerable.Repeat(1, 90)).Concat(Enumerable.Repeat(2, 35)), types);
            Assert.Equal(165, types.Count);
            Assert.Equal(165, await QueryAsync<long>(store, "SELECT COUNT(DISTINCT question_id) FROM paper_questions WHERE paper_id = @id", new { id }));
        }
        Assert.True(fullExams >= 4, "full-format mock exams and exam-hall papers");
        Assert.Contains(papers, p => p.Kind == "mock" && p.Id > 0);
        Assert.Contains(papers, p => p.Kind == "hall" && p.Part == 1);
        Assert.Contains(papers, p => p.Kind == "hall" && p.Part == 2);
        Assert.Equal(2, papers.Count(p => p.Kind == "teacher"));
        var notForClass1 = await QueryAsync<long>(store,
            "SELECT COUNT(*) FROM papers p WHERE NOT EXISTS (SELECT 1 FROM paper_classes pc WHERE pc.paper_id = p.id AND pc.class_id = 1)");
        Assert.Equal(0, notForClass1);

        var spots = (await store.ListScenicSpotsAsync(classId: 1)).ToList();
        Assert.True(spots.Count >= 12);
        Assert.Equal([0, 1, 2, 3], spots.Select(s => s.DataType).Distinct().Order());
        Assert.True((await store.ListKnowledgeQuestionsAsync()).Count >= 20);
    }

    [Fact]
    public async Task Every_spot_has_its_media_in_the_media_dir_in_the_right_format()
    {
        await using var server = await StartSeededAsync(Backend.Sqlite);
        var mediaDir = server.Options.FullMediaDir;
        long total = 0;

        foreach (var spot in await server.Store.ListScenicSpotsAsync(classId: null))
        {
            var pictures = spot.PicAddress.Split(',');
            Assert.NotEmpty(pictures);
            foreach (var name in pictures)
            {
                var bytes = await File.ReadAllBytesAsync(Path.Combine(mediaDir, "image", name));
                total += bytes.Length;
                var (width, height) = MediaFiles.JpegSize(bytes);
                if (spot.DataType == (int)ScenicMediaKind.PanoramaPicture)
                    Assert.Equal(2 * height, width); // equirectangular
            }
            var isVideo = spot.DataType is (int)ScenicMediaKind.Video or (int)ScenicMediaKind.PanoramaVideo;
            Assert.Equal(isVideo, spot.VideoAddress.Length > 0);
            if (!isVideo)
                continue;
            var video = await File.ReadAllBytesAsync(Path.Combine(mediaDir, "video", spot.VideoAddress));
            total += video.Length;
            var boxes = MediaFiles.Mp4TopLevelBoxes(video).ToList();
            Assert.Equal("ftyp", boxes[0]);
            Assert.True(boxes.IndexOf("moov") < boxes.IndexOf("mdat"), "moov before mdat, so playback starts before the whole file is fetched");
            Assert.True(MediaFiles.Contains(video, "avc1"), "H.264 video track");
            Assert.True(MediaFiles.Contains(video, "mp4a"), "AAC audio track");
        }
        Assert.InRange(total, 1, 12L * 1024 * 1024);
    }

    [Fact]
    public async Task The_shared_resource_tree_holds_texts_pictures_videos_and_a_nested_folder()
    {
        await using var server = await StartSeededAsync(Backend.Sqlite);
        var root = server.Options.FullResourceRoot;

        Assert.Empty(Directory.GetFiles(root));
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.Contains(files, f => f.EndsWith(".txt", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(".jpg", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Contains(files, f => f.Count(c => c == Path.DirectorySeparatorChar) >= 2 && f.EndsWith(".mp4", StringComparison.Ordinal));
        Assert.Contains(files, f => f.Count(c => c == Path.DirectorySeparatorChar) >= 2 && f.EndsWith(".jpg", StringComparison.Ordinal));
        // entry names are split at "#" and typed by "." in the listing
        Assert.DoesNotContain(files, f => f.Contains('#'));
        Assert.DoesNotContain(Directory.GetDirectories(root, "*", SearchOption.AllDirectories), d => Path.GetFileName(d).Contains('.'));
        // Shared texts come as UTF-8 and, as on many school servers, GB18030: each reads in one of them.
        var strictUtf8 = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);
        var gb18030 = System.Text.CodePagesEncodingProvider.Instance.GetEncoding(54936)!;
        var gbTexts = 0;
        foreach (var text in files.Where(f => f.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)))
        {
            var bytes = await File.ReadAllBytesAsync(Path.Combine(root, text));
            string decoded;
            try { decoded = strictUtf8.GetString(bytes); }
            catch (System.Text.DecoderFallbackException) { decoded = gb18030.GetString(bytes); gbTexts++; }
            Assert.Contains('。', decoded);
        }
        Assert.True(gbTexts >= 1, "a GB18030 text");
    }

    [Fact]
    public async Task Seeding_again_changes_nothing_and_keeps_files_a_school_replaced()
    {
        await using var server = await StartSeededAsync(Backend.Sqlite);
        var questions = await QueryAsync<long>(server.Store, "SELECT COUNT(*) FROM questions");
        var replaced = Path.Combine(server.Options.FullMediaDir, "image", "gugong-1.jpg");
        await File.WriteAllBytesAsync(replaced, [0xFF, 0xD8, 0xFF, 0xD9]);

        Assert.False(await DemoSeeder.SeedIfEmptyAsync(server.Store, server.Options, DemoContent.DefaultDirectory, CancellationToken.None));

        Assert.Equal(questions, await QueryAsync<long>(server.Store, "SELECT COUNT(*) FROM questions"));
        Assert.Equal(2, await QueryAsync<long>(server.Store, "SELECT COUNT(*) FROM classes"));
        Assert.Equal(4, (await File.ReadAllBytesAsync(replaced)).Length);
    }

    [Fact]
    public async Task Without_demo_passwords_the_server_refuses_to_seed_rather_than_create_open_accounts()
    {
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(Backend.Sqlite, options =>
        {
            options.Seed = "demo";
            options.DemoStudentPassword = "";
            options.DemoTeacherPassword = "";
        }));
        Assert.Contains("DemoStudentPassword", failure.Message);
    }

    [Fact]
    public void The_same_rule_draws_the_same_paper_and_a_bank_too_small_is_an_error()
    {
        var content = DemoContent.Load(DemoContent.DefaultDirectory);
        var bank = content.QuestionFiles.SelectMany(f => f.Questions).Select((q, i) => new Lantoria.ExamServer.Import.StoredQuestion(i + 1, q)).ToList();
        var rule = content.Papers.MockExams[0].Rule;

        Assert.Equal(PaperDraw.Draw(bank, rule), PaperDraw.Draw(bank, rule));
        Assert.NotEqual(PaperDraw.Draw(bank, rule), PaperDraw.Draw(bank, rule with { Seed = rule.Seed + 1 }));
        var failure = Assert.Throws<InvalidDataException>(() => PaperDraw.Draw(bank, rule with { Subjects = [3], Truefalse = 400 }));
        Assert.Contains("needs 400 questions", failure.Message);
    }

    [Fact]
    public async Task Papers_split_each_part_by_subject_keep_quizzes_on_topic_and_send_their_time_limit_and_scoring()
    {
        await using var server = await StartSeededAsync(Backend.Sqlite);
        var content = DemoContent.Load(DemoContent.DefaultDirectory);

        foreach (var (_, rule) in content.Papers.All)
        {
            var drawn = (await server.Store.ReadAsync(c => c.QueryAsync<(int Subject, int Type, string Chapter)>(
                """
                SELECT q.subject_id, q.type, ch.name FROM paper_questions pq
                JOIN papers p ON p.id = pq.paper_id JOIN questions q ON q.id = pq.question_id JOIN chapters ch ON ch.id = q.chapter_id
                WHERE p.name = @Name
                """, new { rule.Name }), CancellationToken.None)).ToList();
            Assert.Equal(rule.Truefalse + rule.Single + rule.Multiple, drawn.Count);
            foreach (var (type, count) in new[] { (3, rule.Truefalse), (1, rule.Single), (2, rule.Multiple) })
            {
                var perSubject = rule.Subjects.Select(s => drawn.Count(q => q.Type == type && q.Subject == s)).ToList();
                Assert.True(perSubject.Max() - perSubject.Min() <= 1, $"{rule.Name}: type {type} drawn {string.Join("/", perSubject)} from subjects {string.Join(",", rule.Subjects)}");
                Assert.Equal(count, perSubject.Sum());
            }
            if (rule.Chapters.Count > 0)
                Assert.All(drawn, q => Assert.Contains(q.Chapter, rule.Chapters));
        }

        using var app = new AppClient(server.BaseUrl);
        await app.LoginAsync("student01", StudentPassword);
        var student = (await server.Store.FindStudentByLoginAsync("student01"))!.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var replies = (await app.PostAsync("/Student/GetSimulationExam", ("sid", student))).Rows()
            .Select(r => (r.GetProperty("SE_Name").GetString()!, r))
            .Concat((await app.PostAsync("/ExamOfActuas/GetExamOfActuasList", ("DEA_Type", "1"))).Rows().Select(r => (r.GetProperty("DEA_Name").GetString()!, r)))
            .Concat((await app.PostAsync("/ExamOfActuas/GetExamOfActuasList", ("DEA_Type", "2"))).Rows().Select(r => (r.GetProperty("DEA_Name").GetString()!, r)))
            .Concat((await app.PostAsync("/Teacher/GetCompetitions")).Rows().Select(r => (r.GetProperty("C_Name").GetString()!, r)))
            .Select(r => (Name: r.Item1, Row: r.Item2))
            .ToList();
        var fullPapers = replies.Where(r => r.Name.Contains("第一部分（科目一、二）", StringComparison.Ordinal) || r.Name.Contains("第二部分（科目三、四）", StringComparison.Ordinal)).ToList();
        Assert.True(fullPapers.Count >= 6, "mock and exam-hall papers of both parts, named by their subjects");
        foreach (var (name, row) in replies)
        {
            var rule = content.Papers.All.Single(p => p.Rule.Name == name).Rule;
            Assert.Equal(rule.Minutes, row.GetProperty("TimeLimitMinutes").GetInt32());
            Assert.Equal(rule.Points.Truefalse, row.GetProperty("PointsTrueFalse").GetDouble());
            Assert.Equal(rule.Points.Single, row.GetProperty("PointsSingle").GetDouble());
            Assert.Equal(rule.Points.Multiple, row.GetProperty("PointsMultiple").GetDouble());
            if (rule.Truefalse + rule.Single + rule.Multiple == 165)
            {
                Assert.Equal(90, row.GetProperty("TimeLimitMinutes").GetInt32());
                // 40 × 0.5 + 90 × 0.5 + 35 × 1: a full paper is worth 100 points
                Assert.Equal(100, 40 * rule.Points.Truefalse + 90 * rule.Points.Single + 35 * rule.Points.Multiple);
            }
        }
    }

    [Fact]
    public async Task Files_of_one_subject_that_name_the_same_chapter_fill_one_chapter()
    {
        await using var server = await StartSeededAsync(Backend.Sqlite);
        var content = DemoContent.Load(DemoContent.DefaultDirectory);
        var shared = content.QuestionFiles
            .SelectMany((file, index) => file.Questions.Select(q => (q.Subject, q.Chapter, File: index)))
            .Distinct()
            .GroupBy(x => (x.Subject, x.Chapter))
            .Where(g => g.Count() >= 2)
            .Select(g => g.Key)
            .ToList();
        Assert.NotEmpty(shared); // e.g. 浙江, filled by 4-zhejiang.json and 4-zhejiang-more.json

        foreach (var (subject, chapter) in shared)
        {
            Assert.Equal(1, await QueryAsync<long>(server.Store, "SELECT COUNT(*) FROM chapters WHERE subject_id = @subject AND name = @chapter", new { subject, chapter }));
            var given = content.QuestionFiles.SelectMany(f => f.Questions).Where(q => q.Subject == subject && q.Chapter == chapter).ToList();
            Assert.Equal(given.Select(q => q.Section).Distinct().Count(), await QueryAsync<long>(server.Store,
                "SELECT COUNT(*) FROM sections s JOIN chapters c ON c.id = s.chapter_id WHERE c.subject_id = @subject AND c.name = @chapter", new { subject, chapter }));
            Assert.Equal(given.Count, await QueryAsync<long>(server.Store,
                "SELECT COUNT(*) FROM questions q JOIN chapters c ON c.id = q.chapter_id WHERE c.subject_id = @subject AND c.name = @chapter", new { subject, chapter }));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task The_shipped_settings_seed_the_schools_own_province_into_papers_spots_and_oral_questions(Backend backend)
    {
        var province = ExamServerOptions.Load([], AppContext.BaseDirectory).SchoolProvince;
        Assert.Equal("浙江省", province);
        await using var server = await TestServer.StartAsync(backend, options =>
        {
            options.Seed = "demo";
            options.DemoStudentPassword = StudentPassword;
            options.DemoTeacherPassword = TeacherPassword;
            options.SchoolProvince = province;
        });
        var content = DemoContent.Load(DemoContent.DefaultDirectory, province);

        // Every 地方导游 question on a part-two paper comes from the province's own chapter.
        var localChapters = (await server.Store.ReadAsync(c => c.QueryAsync<string>(
            "SELECT DISTINCT ch.name FROM papers p JOIN paper_questions pq ON pq.paper_id = p.id JOIN questions q ON q.id = pq.question_id " +
            "JOIN chapters ch ON ch.id = q.chapter_id WHERE q.subject_id = 4"), CancellationToken.None)).ToList();
        Assert.Equal(["浙江"], localChapters);
        Assert.Equal(0, await QueryAsync<long>(server.Store, "SELECT COUNT(*) FROM chapters WHERE subject_id = 4 AND name <> '浙江'"));

        // What the app lists: the province's spots, and oral questions that are general or about those spots.
        using var app = server.NewClient();
        var student = await app.LoginAsync("student01", StudentPassword);
        var listed = (await app.PostAsync("/Scenic/GetScenic", ("scid", student.GetProperty("Student_ID").GetInt32().ToString()))).Rows()
            .Select(s => s.GetProperty("SC_Name").GetString()).Order().ToList();
        Assert.Equal(content.Spots.Select(s => s.Name).Order(), listed);
        Assert.Contains("杭州西湖", listed);
        Assert.DoesNotContain("故宫博物院", listed);
        var oral = await server.Store.ListKnowledgeQuestionsAsync();
        Assert.Equal(content.KnowledgeQuestions.Select(q => q.Title).Order(), oral.Select(q => q.Title).Order());
        Assert.True(oral.Count >= 60);
    }

    [Fact]
    public void A_school_province_keeps_only_its_own_local_questions_spots_and_their_knowledge_questions()
    {
        var all = DemoContent.Load(DemoContent.DefaultDirectory);
        var zhejiang = DemoContent.Load(DemoContent.DefaultDirectory, "浙江省");

        Assert.Equal("浙江省", zhejiang.Province);
        var local = zhejiang.QuestionFiles.Where(f => f.Questions.Any(q => q.Subject == 4)).ToList();
        Assert.NotEmpty(local);
        Assert.All(local, f => Assert.Equal("浙江省", f.Province));
        Assert.True(all.QuestionFiles.Count(f => f.Province is not null) > local.Count, "the demo holds other provinces too");
        Assert.Equal(all.QuestionFiles.Where(f => f.Province is null).Sum(f => f.Questions.Count),
            zhejiang.QuestionFiles.Where(f => f.Province is null).Sum(f => f.Questions.Count));
        Assert.NotEmpty(zhejiang.Spots);
        Assert.All(zhejiang.Spots, s => Assert.Equal(33, s.Province));
        var kept = zhejiang.Spots.Select(s => s.Name).ToHashSet();
        Assert.All(zhejiang.KnowledgeQuestions, q => Assert.True(q.Spot is null || kept.Contains(q.Spot)));
        Assert.Contains(zhejiang.KnowledgeQuestions, q => q.Spot is null);
    }

    [Theory]
    [InlineData("浙江", "", "is not a province name")]
    [InlineData("海南省", "", "no 地方导游 file names the province 海南省")]
    [InlineData("", """{ "subject": 4, "chapters": [ { "name": "章", "sections": [ { "name": "节", "points": [ { "name": "点", "questions": [ { "type": "truefalse", "question": "无省份的题目。", "answer": "A" } ] } ] } ] } ] }""", "names its province")]
    [InlineData("", """{ "subject": 4, "province": "浙江", "chapters": [ { "name": "章", "sections": [ { "name": "节", "points": [ { "name": "点", "questions": [ { "type": "truefalse", "question": "省名不全的题目。", "answer": "A" } ] } ] } ] } ] }""", "names its province")]
    [InlineData("", """{ "subject": 2, "province": "浙江省", "chapters": [ { "name": "章", "sections": [ { "name": "节", "points": [ { "name": "点", "questions": [ { "type": "truefalse", "question": "业务题。", "answer": "A" } ] } ] } ] } ] }""", "only a 地方导游 file")]
    public void Province_mistakes_are_refused_before_anything_is_stored(string province, string extraFile, string expected)
    {
        var directory = Path.Combine(Path.GetTempPath(), "lantoria-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyTree(DemoContent.DefaultDirectory, directory);
            if (extraFile.Length > 0)
                File.WriteAllText(Path.Combine(directory, "questions", "4-extra.json"), extraFile);
            var failure = Assert.ThrowsAny<Exception>(() => DemoContent.Load(directory, province));
            Assert.Contains(expected, failure.Message);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        // Media and resources are not read by the checks here; questions, demo and scenic files are.
        foreach (var folder in new[] { "questions", "demo", "scenic" })
        {
            Directory.CreateDirectory(Path.Combine(to, folder));
            foreach (var file in Directory.GetFiles(Path.Combine(from, folder)))
                File.Copy(file, Path.Combine(to, folder, Path.GetFileName(file)));
        }
        Directory.CreateDirectory(Path.Combine(to, "resources"));
        foreach (var kind in new[] { "image", "video" })
        {
            Directory.CreateDirectory(Path.Combine(to, "media", kind));
            foreach (var file in Directory.GetFiles(Path.Combine(from, "media", kind)))
                File.Copy(file, Path.Combine(to, "media", kind, Path.GetFileName(file)));
        }
    }
}
