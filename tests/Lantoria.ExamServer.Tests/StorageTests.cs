using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>The store on its own: migrations, inserts and their validation, key normalisation, options.</summary>
public sealed class StorageTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Reopening_keeps_data_and_applies_no_migration_twice(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        Assert.True(await server.Store.IsEmptyAsync());
        await server.Store.WriteAsync(w => w.AddClassAsync("一班"));
        Assert.False(await server.Store.IsEmptyAsync());

        await using var again = backend == Backend.Sqlite
            ? await ExamStore.OpenSqliteAsync(server.Options.SqliteFile)
            : await ExamStore.OpenPostgresAsync(server.Options.PostgresConnectionString!);
        Assert.False(await again.IsEmptyAsync());
        Assert.True(await again.ClassExistsAsync(1));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_failing_batch_leaves_nothing_behind(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        await Assert.ThrowsAsync<FormatException>(() => server.Store.WriteAsync(async w =>
        {
            var chapter = await w.AddChapterAsync(1, "章");
            await w.AddQuestionAsync(new NewQuestion(1, QuestionType.SingleChoice, "好题", ["甲", "乙"], "A", ChapterId: chapter));
            await w.AddQuestionAsync(new NewQuestion(1, QuestionType.SingleChoice, "坏题", ["甲", "乙"], "E", ChapterId: chapter));
        }));
        Assert.True(await server.Store.IsEmptyAsync());
        Assert.Empty(await server.Store.ListChaptersAsync(1));
    }

    [Fact]
    public async Task An_older_database_with_names_differing_only_in_case_stops_the_start_with_those_names()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lantoria-v1-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "lantoria.db");
        try
        {
            // A database as the first schema version left it, with "Li" and "li" side by side.
            await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"))
            {
                await connection.OpenAsync();
                var first = SchemaMigrations.All[0].Script.Replace("{ID}", "INTEGER PRIMARY KEY AUTOINCREMENT");
                await Dapper.SqlMapper.ExecuteAsync(connection, first
                    + "CREATE TABLE schema_migrations (version INTEGER PRIMARY KEY, applied_at TEXT NOT NULL);"
                    + "INSERT INTO schema_migrations VALUES (1, '2026-01-01T00:00:00Z');"
                    + "INSERT INTO classes (name, created_at) VALUES ('一班', '');"
                    + "INSERT INTO students (class_id, name, login_name, password_hash, created_at) VALUES (1, '李', 'Li', '', ''), (1, '黎', 'li', '', ''), (1, '王', 'wang', '', '');");
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => ExamStore.OpenSqliteAsync(file));
            Assert.EndsWith("Li, li", failure.Message);

            // Renamed, the database takes the new version and keeps its rows.
            await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file}"))
                await Dapper.SqlMapper.ExecuteAsync(connection, "UPDATE students SET login_name = 'li2' WHERE login_name = 'li'");
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            await using var store = await ExamStore.OpenSqliteAsync(file);
            Assert.NotNull(await store.FindStudentByLoginAsync("LI"));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Concurrent_writes_commit_or_fail_each_on_its_own(Backend backend)
    {
        // SQLite commits queued writes together: a failing one must take only itself back.
        await using var server = await TestServer.StartAsync(backend);
        var writes = Enumerable.Range(0, 200).Select(i => Task.Run(() => server.Store.WriteAsync(async w =>
        {
            var id = await w.AddClassAsync("班" + i);
            if (i % 3 == 0)
                throw new InvalidOperationException("refused " + i);
            return id;
        }))).ToList();
        await Task.WhenAll(writes.Select(t => t.ContinueWith(_ => { })));
        Assert.All(writes.Where((_, i) => i % 3 == 0), t => Assert.IsType<InvalidOperationException>(t.Exception?.InnerException));
        var kept = writes.Where((_, i) => i % 3 != 0).Select(t => t.Result).ToList();
        foreach (var id in kept)
            Assert.True(await server.Store.ClassExistsAsync(id));
        var count = await server.Store.ReadAsync(c => Dapper.SqlMapper.ExecuteScalarAsync<long>(c, "SELECT COUNT(*) FROM classes"), default);
        Assert.Equal(kept.Count, count);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Questions_take_their_parents_from_the_exam_point_and_check_the_subject(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var (chapter, section, point, id) = await server.Store.WriteAsync(async w =>
        {
            var chapter = await w.GetOrAddChapterAsync(2, "业务章");
            Assert.Equal(chapter, await w.GetOrAddChapterAsync(2, "业务章"));
            var section = await w.GetOrAddSectionAsync(chapter, "节");
            var point = await w.GetOrAddExamPointAsync(section, "点");
            var id = await w.AddQuestionAsync(new NewQuestion(2, QuestionType.TrueFalse, "判断", [], "错误", ExamPointId: point));
            await Assert.ThrowsAsync<ArgumentException>(() => w.AddQuestionAsync(new NewQuestion(1, QuestionType.TrueFalse, "错科目", [], "A", ExamPointId: point)));
            return (chapter, section, point, id);
        });
        var question = await server.Store.GetQuestionAsync(id);
        Assert.Equal((chapter, section, point), (question!.ChapterId, question.SectionId, question.ExamPointId));
        Assert.Equal(("B", "正确", "错误"), (question.Answer, question.OptionA, question.OptionB));
    }

    [Theory]
    [InlineData(QuestionType.MultipleChoice, "CA", "A,C")]
    [InlineData(QuestionType.MultipleChoice, "A&C&D", "A,C,D")]
    [InlineData(QuestionType.MultipleChoice, "a, c", "A,C")]
    [InlineData(QuestionType.MultipleChoice, "A#B#", "A,B")]
    [InlineData(QuestionType.SingleChoice, "d", "D")]
    [InlineData(QuestionType.TrueFalse, "正确", "A")]
    [InlineData(QuestionType.TrueFalse, "错", "B")]
    [InlineData(QuestionType.TrueFalse, "B", "B")]
    public void Keys_are_stored_as_comma_separated_letters(QuestionType type, string key, string stored) =>
        Assert.Equal(stored, AnswerKey.Normalize(type, key));

    [Theory]
    [InlineData(QuestionType.SingleChoice, "AB")]
    [InlineData(QuestionType.SingleChoice, "")]
    [InlineData(QuestionType.SingleChoice, "E")]
    [InlineData(QuestionType.MultipleChoice, "A")]
    [InlineData(QuestionType.MultipleChoice, "AZ")]
    [InlineData(QuestionType.TrueFalse, "C")]
    public void Invalid_keys_are_refused(QuestionType type, string key) =>
        Assert.Throws<FormatException>(() => AnswerKey.Normalize(type, key, optionCount: 4));

    [Theory]
    [InlineData("A,C", "A#C#", true)]
    [InlineData("A,C", "C#A#", true)]
    [InlineData("A,C", "A#", false)]
    [InlineData("A,C", "A#B#C#", false)]
    [InlineData("B", "", false)]
    public void Answers_are_checked_as_sets_of_letters(string key, string answer, bool right) =>
        Assert.Equal(right, AnswerKey.Matches(key, answer));

    [Fact]
    public void Command_line_switches_and_settings_file_fill_the_options()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lantoria-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "examserver.settings.json"),
                """{ "urls": "http://127.0.0.1:1", "ExamServer": { "DemoStudentPassword": "from-file", "MaxUploadBytes": 1000 } }""");
            var options = ExamServerOptions.Load(
                ["--urls", "http://127.0.0.1:7310", "--data-dir", "/tmp/x", "--postgres", "Host=h;Database=d", "--seed", "none", "--max-upload-bytes", "2000"],
                folder);
            Assert.Equal("http://127.0.0.1:7310", options.Urls);
            Assert.Equal("/tmp/x", options.DataDir);
            Assert.Equal("Host=h;Database=d", options.PostgresConnectionString);
            Assert.False(options.SeedDemoContent);
            Assert.Equal(2000, options.MaxUploadBytes);
            Assert.Equal("from-file", options.DemoStudentPassword);
            Assert.Equal("/tmp/x/lantoria.db", options.SqliteFile);
            Assert.Equal("/tmp/x/resources", options.FullResourceRoot);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_settings_file_supplies_the_demo_passwords()
    {
        var options = ExamServerOptions.Load([]);
        Assert.False(string.IsNullOrEmpty(options.DemoStudentPassword));
        Assert.False(string.IsNullOrEmpty(options.DemoTeacherPassword));
        Assert.True(options.SeedDemoContent);
    }
}
