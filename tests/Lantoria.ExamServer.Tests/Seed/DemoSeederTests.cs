using Dapper;
using Lantoria.ExamServer.Seed;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.Tests.Fixtures;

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
}
