using System.Net;
using System.Text;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.TeacherConsole;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.Console;

/// <summary>Facility and discrimination per question, the outcomes they are built from, and the CSV export.</summary>
public sealed class ItemAnalysisTests
{
    private static readonly QuestionRow[] Questions = [new() { Id = 11 }, new() { Id = 12 }, new() { Id = 13 }];

    /// <summary>One attempt per row: score id, student, and the question ids answered right.</summary>
    private static List<AttemptAnswerRow> Attempts(params (int ScoreId, int StudentId, int[] Right)[] attempts) =>
        attempts.SelectMany(a => Questions.Select(q => new AttemptAnswerRow
        {
            ScoreId = a.ScoreId, StudentId = a.StudentId, QuestionId = q.Id, Correct = a.Right.Contains(q.Id) ? 1 : 0,
        })).ToList();

    public static TheoryData<string, List<AttemptAnswerRow>, double?[], double?[], string?[]> Cases => new()
    {
        {
            // Six students ranked 3,2,2,1,1,1: top third = the first two, bottom third = the last two.
            // Student 1's later retake (all wrong) must not count.
            "six students",
            Attempts((1, 1, [11, 12, 13]), (2, 2, [11, 12]), (3, 3, [11, 13]), (4, 4, [11]), (5, 5, [11]), (6, 6, [13]), (7, 1, [])),
            [5 / 6.0, 2 / 6.0, 3 / 6.0],
            [0.5, 1.0, 0.0],
            [null, null, "区分度低"]
        },
        {
            "two students: too few for thirds",
            Attempts((1, 1, [11, 12, 13]), (2, 2, [11])),
            [1.0, 0.5, 0.5],
            [null, null, null],
            ["偏易", null, null]
        },
        {
            // Only the weakest student gets question 11 right: it misleads the strong ones.
            "misleading question",
            Attempts((1, 1, [12, 13]), (2, 2, [12]), (3, 3, [11])),
            [1 / 3.0, 2 / 3.0, 1 / 3.0],
            [-1.0, 1.0, 1.0],
            ["可能误导：低分组答对更多", null, null]
        },
        {
            "nobody answered yet",
            [],
            [null, null, null],
            [null, null, null],
            [null, null, null]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Facility_and_discrimination_on_small_fixtures(string label, List<AttemptAnswerRow> answers, double?[] facility, double?[] discrimination, string?[] verdicts)
    {
        var analysis = ItemAnalysis.Analyse(Questions, answers);
        Assert.Equal([1, 2, 3], analysis.Select(a => a.Position));
        for (var i = 0; i < Questions.Length; i++)
        {
            Assert.True(Near(facility[i], analysis[i].Facility), $"{label}: facility of question {i + 1} is {analysis[i].Facility}");
            Assert.True(Near(discrimination[i], analysis[i].Discrimination), $"{label}: discrimination of question {i + 1} is {analysis[i].Discrimination}");
            Assert.Equal(verdicts[i], analysis[i].Verdict);
        }
    }

    private static bool Near(double? expected, double? actual) =>
        expected is null ? actual is null : actual is { } value && Math.Abs(value - expected.Value) < 1e-9;

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Outcomes_come_from_the_score_and_wrong_ids_the_app_posts(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var paper = w.HallPart1;
        var (trueFalse, single) = (w.Point1TrueFalse[2], w.Point1Single[2]);

        async Task HandInAsync(Account student, int right, string wrongIds)
        {
            using var app = await school.LoginAsync(student);
            await app.PostAsync("/ActualTest/InsertSoures", ("sid", student.Id.ToString()), ("soure", right.ToString()), ("gq_id", paper.ToString()));
            Assert.Equal(0, (await app.PostAsync("/ActualTest/InsertErrorID", ("sid", student.Id.ToString()), ("ids", wrongIds))).Error);
        }

        await HandInAsync(w.Alice, 1, $"{single},");
        await HandInAsync(w.Bob, 2, "");
        // Wrong ids that are not the paper's, and wrong ids long after the score, belong to no attempt.
        using (var bob = await school.LoginAsync(w.Bob))
        {
            await bob.PostAsync("/ActualTest/InsertSoures", ("sid", w.Bob.Id.ToString()), ("soure", "0"), ("gq_id", paper.ToString()));
            await bob.PostAsync("/ActualTest/InsertErrorID", ("sid", w.Bob.Id.ToString()), ("ids", $"{w.Chapter2Single[0]},"));
            school.Server.Clock.Advance(TimeSpan.FromMinutes(11));
            await bob.PostAsync("/ActualTest/InsertErrorID", ("sid", w.Bob.Id.ToString()), ("ids", $"{trueFalse},{single},"));
        }

        var answers = await school.Server.Store.ListAttemptAnswersAsync(paper, w.ClassId);
        Assert.Equal(
            [(w.Alice.Id, trueFalse, 1), (w.Alice.Id, single, 0), (w.Bob.Id, trueFalse, 1), (w.Bob.Id, single, 1)],
            answers.Select(a => (a.StudentId, a.QuestionId, a.Correct)).OrderBy(a => a.StudentId).ThenBy(a => a.QuestionId != trueFalse));

        using var teacher = new ConsoleClient(school.Server.BaseUrl);
        await teacher.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        var page = await teacher.GetPageAsync($"/teacher/results/paper?id={paper}");
        Assert.Matches($"data-question=\"{trueFalse}\"[\\s\\S]*?class=\"num facility\">100%<", page);
        Assert.Matches($"data-question=\"{single}\"[\\s\\S]*?class=\"num facility\">50%<", page);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task The_csv_export_neutralises_formulas(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var teacher = new ConsoleClient(school.Server.BaseUrl);
        await teacher.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        var texts = new[] { "=HYPERLINK(\"http://x\",\"点我\")", "+1+1", "-2+3", "@SUM(A1)" };
        var questions = await school.Server.Store.ListPaperQuestionRowsAsync(w.TeacherPaper);
        for (var i = 0; i < 2; i++)
        {
            var q = questions[i];
            using var saved = await teacher.PostFormAsync($"/teacher/questions/edit?id={q.Id}", $"/teacher/questions/edit?id={q.Id}",
                ("content", texts[i]), ("options", q.OptionA), ("options", q.OptionB), ("options", q.OptionC), ("options", q.OptionD),
                ("answer", q.Answer), ("explanation1", texts[i + 2]), ("explanation2", ""));
            Assert.Contains("已保存", await saved.Content.ReadAsStringAsync());
        }

        using var response = await teacher.GetAsync($"/teacher/results/paper?id={w.TeacherPaper}&handler=Csv");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(Encoding.UTF8.GetPreamble(), bytes[..3]);
        using var reader = new CsvHelper.CsvReader(new StringReader(Encoding.UTF8.GetString(bytes[3..])), System.Globalization.CultureInfo.InvariantCulture);
        var cells = new List<string>();
        while (reader.Read())
            cells.AddRange(Enumerable.Range(0, reader.Parser.Count).Select(i => reader.Parser[i] ?? ""));
        // Every text comes out whole, behind an apostrophe; no cell starts like a formula.
        foreach (var text in texts.Take(2))
            Assert.Contains("'" + text, cells);
        Assert.DoesNotContain(cells, cell => cell.Length > 0 && "=+-@\t\r".Contains(cell[0]));
    }
}
