using System.Text;
using Dapper;
using Lantoria.ExamServer.Admin;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.Admin;

/// <summary>The admin command line run in-process against a real store in a temp data dir (or a PostgreSQL schema).</summary>
public sealed class AdminCommandTests : IDisposable
{
    private readonly string _workDir = Path.Combine(Path.GetTempPath(), "lantoria-admin-" + Guid.NewGuid().ToString("N"));

    public AdminCommandTests() => Directory.CreateDirectory(_workDir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_workDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed record Outcome(int ExitCode, string Output, string Error);

    private static string[] Target(TestServer server) =>
        server.Options.PostgresConnectionString is { Length: > 0 } postgres ? ["--postgres", postgres] : ["--data-dir", server.DataDir];

    private async Task<Outcome> RunAsync(string[] target, string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await AdminCommand.RunAsync(["admin", .. args, .. target], new StringReader(stdin), output, error,
            interactive: false, settingsDirectory: _workDir);
        return new Outcome(code, output.ToString(), error.ToString());
    }

    private static Task<T> ScalarAsync<T>(ExamStore store, string sql, object? parameters = null) =>
        store.ReadAsync(c => c.ExecuteScalarAsync<T>(sql, parameters)!, CancellationToken.None);

    private static int IdFrom(Outcome outcome)
    {
        Assert.True(outcome.ExitCode == 0, outcome.Error);
        // "created class 3: ..."
        var words = outcome.Output.Split(' ', ':');
        return int.Parse(words[2]);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_student_created_on_the_command_line_logs_in_to_the_running_server(Backend backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var target = Target(server);

        IdFrom(await RunAsync(target, "t-secret-1\n", "create", "teacher", "--name", "周老师", "--login", "zhou", "--password-stdin"));
        var classId = IdFrom(await RunAsync(target, "", "create", "class", "--name", "春季班", "--teacher", "zhou"));
        var studentId = IdFrom(await RunAsync(target, "s-secret-1\n", "create", "student", "--name", "赵一鸣", "--login", "zhao01",
            "--class", classId.ToString(), "--sex", "2", "--card-id", "000000200101010011", "--password-stdin"));

        using var client = server.NewClient();
        var record = await client.LoginAsync("zhao01", "s-secret-1");
        Assert.Equal(studentId, record.GetProperty("Student_ID").GetInt32());
        Assert.Equal("赵一鸣", record.GetProperty("Student_Name").GetString());
        Assert.Equal(2, record.GetProperty("Student_Sex").GetInt32());
        Assert.Equal("000000200101010011", record.GetProperty("Student_CardID").GetString());

        var listed = await RunAsync(target, "", "list", "classes");
        Assert.Contains($"{classId}\t春季班\tteacher: zhou\tstudents: 1", listed.Output);
        var stored = await server.Store.FindStudentByLoginAsync("zhao01");
        Assert.DoesNotContain("s-secret-1", stored!.PasswordHash);
    }

    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "", ["create", "student", "--name", "甲", "--login", "new1", "--class", "999", "--password-stdin"], "no class with id 999" },
        { "password-1\n", ["create", "student", "--name", "甲", "--login", "taken", "--class", "1", "--password-stdin"], "the login 'taken' is already taken" },
        { "password-1\n", ["create", "teacher", "--name", "甲", "--login", "taken", "--password-stdin"], "the login 'taken' is already taken" },
        { "12345\n", ["create", "student", "--name", "甲", "--login", "new2", "--class", "1", "--password-stdin"], "at least 6 characters" },
        { "", ["create", "student", "--name", "甲", "--login", "new3", "--class", "1"], "--password-stdin" },
        { "", ["create", "student", "--name", "甲", "--login", "new4", "--class", "1", "--sex", "3", "--password-stdin"], "--sex must be 1" },
        { "", ["create", "class", "--name", "乙班", "--teacher", "nobody"], "no teacher with login 'nobody'" },
        { "", ["create", "class", "--name", "  "], "--name must not be empty" },
        { "", ["assign", "mock-exam", "--exam", "77", "--class", "1"], "no paper with id 77" },
        { "", ["assign", "paper", "--paper", "1", "--class", "5"], "no class with id 5" },
        { "", ["create", "class"], "--name" },
        { "", ["import", "questions", "missing.csv"], "missing.csv: no such file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_request_exits_1_with_its_reason_and_stores_nothing(string stdin, string[] args, string reason)
    {
        var target = new[] { "--data-dir", Path.Combine(_workDir, "data") };
        IdFrom(await RunAsync(target, "", "create", "class", "--name", "甲班"));
        IdFrom(await RunAsync(target, "password-0\n", "create", "student", "--name", "已有", "--login", "taken", "--class", "1", "--password-stdin"));

        var outcome = await RunAsync(target, stdin, args);

        Assert.Equal(1, outcome.ExitCode);
        Assert.Contains(reason, outcome.Error);
        await using var store = await ExamStore.OpenSqliteAsync(Path.Combine(_workDir, "data", "lantoria.db"));
        Assert.Equal(1, await ScalarAsync<long>(store, "SELECT COUNT(*) FROM classes"));
        Assert.Equal(1, await ScalarAsync<long>(store, "SELECT COUNT(*) FROM students"));
        Assert.Equal(0, await ScalarAsync<long>(store, "SELECT COUNT(*) FROM teachers"));
    }

    [Fact]
    public async Task Importing_refuses_a_file_with_a_bad_line_whole_then_takes_the_corrected_file()
    {
        var target = new[] { "--data-dir", Path.Combine(_workDir, "data") };
        const string header = "subject,chapter,section,point,type,question,A,B,C,D,answer,explanation1\n";
        var bad = Path.Combine(_workDir, "bank.csv");
        await File.WriteAllTextAsync(bad, header
            + "3,旅游法,合同,订立,single,包价旅游合同应当采用什么形式,口头,书面,任意,电子,B,《旅游法》规定应当采用书面形式。\n"
            + "3,旅游法,合同,订立,multiple,\"题二\n（续）\",甲,乙,丙,丁,AX,\n"
            + "9,旅游法,合同,订立,truefalse,题三,,,,,A,\n", new UTF8Encoding(true));
        var json = Path.Combine(_workDir, "more.json");
        await File.WriteAllTextAsync(json, """
            { "subject": 1, "chapters": [ { "name": "历史", "sections": [ { "name": "先秦", "points": [ { "name": "夏商",
              "questions": [ { "type": "truefalse", "question": "夏朝实行世袭制。", "answer": "正确" } ] } ] } ] } ] }
            """);

        var refused = await RunAsync(target, "", "import", "questions", bad, json);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("nothing was stored (2 problems)", refused.Error);
        Assert.Contains("bank.csv:3: answer: key letter 'X'", refused.Error);
        Assert.Contains("bank.csv:5: subject must be 1 to 4", refused.Error);

        var checkedOnly = await RunAsync(target, "", "import", "questions", json, "--dry-run");
        Assert.Contains("checked 1 questions: no problems (nothing stored)", checkedOnly.Output);
        await using (var store = await ExamStore.OpenSqliteAsync(Path.Combine(_workDir, "data", "lantoria.db")))
            Assert.Equal(0, await ScalarAsync<long>(store, "SELECT COUNT(*) FROM questions"));

        await File.WriteAllTextAsync(bad, header
            + "3,旅游法,合同,订立,single,包价旅游合同应当采用什么形式,口头,书面,任意,电子,B,《旅游法》规定应当采用书面形式。\n"
            + "3,旅游法,合同,订立,multiple,\"题二\n（续）\",甲,乙,丙,丁,AD,\n");
        var imported = await RunAsync(target, "", "import", "questions", bad, json);
        Assert.True(imported.ExitCode == 0, imported.Error);
        Assert.Contains("imported 3 questions (new: 2 chapters, 2 sections, 2 exam points)", imported.Output);

        var again = await RunAsync(target, "", "import", "questions", json);
        Assert.Contains("more.json:2: this question is already in the bank", again.Error);
    }

    [Fact]
    public async Task A_mock_exam_assigned_on_the_command_line_reaches_the_class_and_its_scores_export_as_csv()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite);
        var target = Target(server);
        var classId = IdFrom(await RunAsync(target, "", "create", "class", "--name", "导游一班"));
        var studentId = IdFrom(await RunAsync(target, "pw-secret\n", "create", "student", "--name", "钱多多", "--login", "qian",
            "--class", classId.ToString(), "--password-stdin"));
        var paperId = await server.Store.WriteAsync(async w =>
        {
            var question = await w.AddQuestionAsync(new NewQuestion(3, QuestionType.TrueFalse, "导游证有效期为3年。", [], "A"));
            return await w.AddPaperAsync(new NewPaper(PaperKind.Mock, "模拟卷,第一套", [question]));
        });

        Assert.Empty(await server.Store.ListPapersAsync(PaperKind.Mock, classId));
        var assigned = await RunAsync(target, "", "assign", "mock-exam", "--exam", paperId.ToString(), "--class", classId.ToString());
        Assert.Equal($"mock paper {paperId} is now available to class {classId}\n", assigned.Output.ReplaceLineEndings("\n"));
        Assert.Equal(paperId, Assert.Single(await server.Store.ListPapersAsync(PaperKind.Mock, classId)).Id);
        Assert.Contains($"{paperId}\t模拟卷,第一套", (await RunAsync(target, "", "list", "papers", "--class", classId.ToString())).Output);

        await server.Store.AddScoreAsync(studentId, paperId, 88);
        var file = Path.Combine(_workDir, "scores.csv");
        var exported = await RunAsync(target, "", "export", "scores", "--class", classId.ToString(), "--output", file);
        Assert.Contains("wrote 1 scores", exported.Output);

        var bytes = await File.ReadAllBytesAsync(file);
        Assert.Equal(Encoding.UTF8.Preamble.ToArray(), bytes[..3]);
        var lines = Encoding.UTF8.GetString(bytes[3..]).ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        Assert.Equal("score_id,student_id,login,student_name,class_id,paper_id,paper_name,score,posted_at", lines[0]);
        Assert.StartsWith($"1,{studentId},qian,钱多多,{classId},{paperId},\"模拟卷,第一套\",88,", lines[1]);
        Assert.Equal(2, lines.Length);

        var cheeky = IdFrom(await RunAsync(target, "pw-secret\n", "create", "student", "--name", "=HYPERLINK(\"http://x\")", "--login", "sun",
            "--class", classId.ToString(), "--password-stdin"));
        await server.Store.AddScoreAsync(cheeky, paperId, 60);
        var withFormula = await RunAsync(target, "", "export", "scores", "--class", classId.ToString());
        Assert.Contains("\"'=HYPERLINK(\"\"http://x\"\")\"", withFormula.Output);

        var toStdout = await RunAsync(target, "", "export", "scores", "--class", (classId + 1).ToString());
        Assert.Equal("score_id,student_id,login,student_name,class_id,paper_id,paper_name,score,posted_at", toStdout.Output.Trim());
    }
}
