using System.CommandLine;
using System.Globalization;
using System.Text;
using CsvHelper;
using Dapper;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Admin;

/// <summary>The admin verbs and what each one does to the store.</summary>
internal static partial class AdminVerbs
{
    private static readonly Option<string?> DataDir = new("--data-dir")
    {
        Description = "data folder of the server (its SQLite file lives there)",
        Recursive = true,
    };

    private static readonly Option<string?> Postgres = new("--postgres")
    {
        Description = "PostgreSQL connection string; used instead of the SQLite file",
        Recursive = true,
    };

    public static RootCommand Build(AdminContext context)
    {
        var root = new RootCommand("Lantoria exam server administration");
        root.Options.Add(DataDir);
        root.Options.Add(Postgres);
        root.Subcommands.Add(CreateCommand(context));
        root.Subcommands.Add(ImportCommand(context));
        root.Subcommands.Add(AssignCommand(context));
        root.Subcommands.Add(ExportCommand(context));
        root.Subcommands.Add(ListCommand(context));
        return root;
    }

    /// <summary>Runs a verb with its store open; refusals become one "error:" line and exit code 1.</summary>
    private static void OnRun(Command command, AdminContext context, Func<ParseResult, ExamStore, CancellationToken, Task> action) =>
        command.SetAction(async (result, cancellationToken) =>
        {
            try
            {
                var options = context.LoadOptions(result.GetValue(DataDir), result.GetValue(Postgres));
                await using var store = await AdminContext.OpenStoreAsync(options, cancellationToken);
                await action(result, store, cancellationToken);
                return 0;
            }
            catch (AdminException e)
            {
                await context.Error.WriteLineAsync("error: " + e.Message);
                return 1;
            }
            catch (QuestionImportException e)
            {
                await context.Error.WriteLineAsync($"error: import refused, nothing was stored ({e.Problems.Count} problem{(e.Problems.Count == 1 ? "" : "s")}):");
                foreach (var problem in e.Problems)
                    await context.Error.WriteLineAsync("  " + problem);
                return 1;
            }
        });

    private static Command CreateCommand(AdminContext context)
    {
        var create = new Command("create", "create a class, a teacher or a student");

        var className = new Option<string>("--name") { Description = "class name", Required = true };
        var classTeacher = new Option<string?>("--teacher") { Description = "login of the class's teacher" };
        var createClass = new Command("class", "create a class") { className, classTeacher };
        OnRun(createClass, context, async (result, store, ct) =>
        {
            var name = RequireText(result.GetValue(className), "--name");
            int? teacherId = null;
            if (result.GetValue(classTeacher) is { Length: > 0 } login)
                teacherId = (await store.FindTeacherByLoginAsync(login, ct))?.Id ?? throw new AdminException($"no teacher with login '{login}'");
            var id = await store.WriteAsync(w => w.AddClassAsync(name, teacherId), ct);
            await context.Output.WriteLineAsync($"created class {id}: {name}");
        });

        var teacherName = new Option<string>("--name") { Description = "full name", Required = true };
        var teacherLogin = new Option<string>("--login") { Description = "account name", Required = true };
        var teacherStdin = new Option<bool>("--password-stdin") { Description = "read the password from the first line of standard input" };
        var createTeacher = new Command("teacher", "create a teacher account") { teacherName, teacherLogin, teacherStdin };
        OnRun(createTeacher, context, async (result, store, ct) =>
        {
            var name = RequireText(result.GetValue(teacherName), "--name");
            var login = RequireText(result.GetValue(teacherLogin), "--login");
            await RequireFreeLoginAsync(store, login, ct);
            var password = context.ReadNewPassword(result.GetValue(teacherStdin));
            var id = await store.WriteAsync(w => w.AddTeacherAsync(name, login, password), ct);
            await context.Output.WriteLineAsync($"created teacher {id}: {name} ({login})");
        });

        var studentName = new Option<string>("--name") { Description = "full name", Required = true };
        var studentLogin = new Option<string>("--login") { Description = "account name", Required = true };
        var studentClass = new Option<int>("--class") { Description = "class id", Required = true };
        var studentSex = new Option<int>("--sex") { Description = "1 male, 2 female", DefaultValueFactory = _ => 1 };
        var studentPhone = new Option<string?>("--phone") { Description = "mobile number" };
        var studentCard = new Option<string?>("--card-id") { Description = "identity-card number (shown on the candidate card)" };
        var studentStdin = new Option<bool>("--password-stdin") { Description = "read the password from the first line of standard input" };
        var createStudent = new Command("student", "create an active student account")
        {
            studentName, studentLogin, studentClass, studentSex, studentPhone, studentCard, studentStdin,
        };
        OnRun(createStudent, context, async (result, store, ct) =>
        {
            var name = RequireText(result.GetValue(studentName), "--name");
            var login = RequireText(result.GetValue(studentLogin), "--login");
            var classId = result.GetValue(studentClass);
            var sex = result.GetValue(studentSex);
            if (sex is not (1 or 2))
                throw new AdminException("--sex must be 1 (male) or 2 (female)");
            if (!await store.ClassExistsAsync(classId, ct))
                throw new AdminException($"no class with id {classId}");
            await RequireFreeLoginAsync(store, login, ct);
            var password = context.ReadNewPassword(result.GetValue(studentStdin));
            var id = await store.WriteAsync(w => w.AddStudentAsync(new NewStudent(classId, name, login, password,
                Phone: result.GetValue(studentPhone) ?? "", CardId: result.GetValue(studentCard) ?? "", Sex: sex)), ct);
            await context.Output.WriteLineAsync($"created student {id}: {name} ({login}) in class {classId}");
        });

        create.Subcommands.Add(createClass);
        create.Subcommands.Add(createTeacher);
        create.Subcommands.Add(createStudent);
        return create;
    }

    private static Command ImportCommand(AdminContext context)
    {
        var files = new Argument<string[]>("files") { Description = "question files, .csv or .json (formats: Import/README.md)", Arity = ArgumentArity.OneOrMore };
        var dryRun = new Option<bool>("--dry-run") { Description = "only check the files; store nothing" };
        var questions = new Command("questions", "add questions to the bank: all files in one transaction, all or nothing") { files, dryRun };
        OnRun(questions, context, async (result, store, ct) =>
        {
            var parsed = new List<ParsedQuestions>();
            foreach (var path in result.GetValue(files) ?? [])
            {
                if (!File.Exists(path))
                    throw new AdminException($"{path}: no such file");
                parsed.Add(QuestionImporter.ReadFile(path));
            }
            if (result.GetValue(dryRun))
            {
                var problems = parsed.SelectMany(p => p.Problems).ToList();
                if (problems.Count > 0)
                    throw new QuestionImportException(problems);
                await context.Output.WriteLineAsync($"checked {parsed.Sum(p => p.Questions.Count)} questions: no problems (nothing stored)");
                return;
            }
            var summary = await QuestionImporter.ImportAsync(store, parsed, ct);
            await context.Output.WriteLineAsync(
                $"imported {summary.Questions.Count} questions (new: {summary.ChaptersAdded} chapters, {summary.SectionsAdded} sections, {summary.ExamPointsAdded} exam points)");
        });
        var import = new Command("import", "import data");
        import.Subcommands.Add(questions);
        return import;
    }

    private static Command AssignCommand(AdminContext context)
    {
        var paper = new Option<int>("--paper", "--exam") { Description = "id of the mock exam, exam-hall paper or teacher paper", Required = true };
        var classId = new Option<int>("--class") { Description = "class id", Required = true };
        var assignPaper = new Command("paper", "make a mock exam (or an exam-hall or teacher paper) available to a class") { paper, classId };
        assignPaper.Aliases.Add("mock-exam");
        OnRun(assignPaper, context, async (result, store, ct) =>
        {
            var paperId = result.GetValue(paper);
            var targetClass = result.GetValue(classId);
            if (!await store.ClassExistsAsync(targetClass, ct))
                throw new AdminException($"no class with id {targetClass}");
            var kind = await store.ReadAsync(c => c.ExecuteScalarAsync<string?>("SELECT kind FROM papers WHERE id = @paperId", new { paperId }), ct)
                ?? throw new AdminException($"no paper with id {paperId}");
            if (kind is not ("mock" or "hall" or "teacher"))
                throw new AdminException($"paper {paperId} is a {kind} paper, which belongs to its students and cannot be assigned");
            await store.WriteAsync(w => w.AssignPaperToClassAsync(paperId, targetClass), ct);
            await context.Output.WriteLineAsync($"{kind} paper {paperId} is now available to class {targetClass}");
        });
        var assign = new Command("assign", "assign papers to classes");
        assign.Subcommands.Add(assignPaper);
        return assign;
    }

    private static Command ExportCommand(AdminContext context)
    {
        var classId = new Option<int?>("--class") { Description = "only this class" };
        var output = new Option<string?>("--output", "-o") { Description = "CSV file to write (UTF-8 with BOM, opens in Excel); standard output when left out" };
        var scores = new Command("scores", "export posted scores as CSV") { classId, output };
        OnRun(scores, context, async (result, store, ct) =>
        {
            var rows = await store.ListScoresAsync(result.GetValue(classId), ct);
            if (result.GetValue(output) is { Length: > 0 } path)
            {
                await using (var file = new StreamWriter(path, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)))
                    await WriteScoresAsync(file, rows);
                await context.Output.WriteLineAsync($"wrote {rows.Count} scores to {path}");
            }
            else
                await WriteScoresAsync(context.Output, rows);
        });
        var export = new Command("export", "export data");
        export.Subcommands.Add(scores);
        export.Subcommands.Add(ExportRecordingCommand(context));
        return export;
    }

    private static async Task WriteScoresAsync(TextWriter writer, IReadOnlyList<ScoreRow> rows)
    {
        await using var csv = new CsvWriter(writer, CultureInfo.InvariantCulture, leaveOpen: true);
        foreach (var header in new[] { "score_id", "student_id", "login", "student_name", "class_id", "paper_id", "paper_name", "score", "posted_at" })
            csv.WriteField(header);
        await csv.NextRecordAsync();
        foreach (var row in rows)
        {
            csv.WriteField(row.Id);
            csv.WriteField(row.StudentId);
            csv.WriteField(SpreadsheetText(row.LoginName));
            csv.WriteField(SpreadsheetText(row.StudentName));
            csv.WriteField(row.ClassId);
            csv.WriteField(row.PaperRef);
            csv.WriteField(SpreadsheetText(row.PaperName));
            csv.WriteField(row.Score);
            csv.WriteField(row.CreatedAt);
            await csv.NextRecordAsync();
        }
        await csv.FlushAsync();
    }

    /// <summary>
    /// Names come from students' own registrations; one starting like a formula would run as one when the
    /// file is opened in a spreadsheet, so it is written as text.
    /// </summary>
    internal static string SpreadsheetText(string value) =>
        value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r' ? "'" + value : value;

    private static Command ListCommand(AdminContext context)
    {
        var classes = new Command("classes", "list classes with their teacher and number of students");
        OnRun(classes, context, async (_, store, ct) =>
        {
            var rows = await store.ReadAsync(c => c.QueryAsync<(int Id, string Name, string Teacher, long Students)>(
                """
                SELECT c.id, c.name, COALESCE(t.login_name, ''), (SELECT COUNT(*) FROM students s WHERE s.class_id = c.id)
                FROM classes c LEFT JOIN teachers t ON t.id = c.teacher_id ORDER BY c.id
                """), ct);
            foreach (var row in rows)
                await context.Output.WriteLineAsync($"{row.Id}\t{row.Name}\tteacher: {(row.Teacher.Length > 0 ? row.Teacher : "-")}\tstudents: {row.Students}");
        });

        var kind = new Option<string>("--kind") { Description = "mock, hall or teacher", DefaultValueFactory = _ => "mock" };
        kind.AcceptOnlyFromAmong("mock", "hall", "teacher");
        var classId = new Option<int?>("--class") { Description = "only papers available to this class" };
        var papers = new Command("papers", "list papers of a kind") { kind, classId };
        OnRun(papers, context, async (result, store, ct) =>
        {
            var paperKind = result.GetValue(kind) switch { "hall" => PaperKind.Hall, "teacher" => PaperKind.Teacher, _ => PaperKind.Mock };
            foreach (var row in await store.ListPapersAsync(paperKind, result.GetValue(classId), cancellationToken: ct))
                await context.Output.WriteLineAsync($"{row.Id}\t{row.Name}\tteacher: {(row.TeacherName.Length > 0 ? row.TeacherName : "-")}");
        });

        var list = new Command("list", "list what the store holds");
        list.Subcommands.Add(classes);
        list.Subcommands.Add(papers);
        list.Subcommands.Add(ListRehearsalsCommand(context));
        return list;
    }

    private static string RequireText(string? value, string option) =>
        string.IsNullOrWhiteSpace(value) ? throw new AdminException($"{option} must not be empty") : value.Trim();

    private static async Task RequireFreeLoginAsync(ExamStore store, string login, CancellationToken ct)
    {
        if (await store.FindStudentByLoginAsync(login, ct) is not null || await store.FindTeacherByLoginAsync(login, ct) is not null)
            throw new AdminException($"the login '{login}' is already taken");
    }
}
