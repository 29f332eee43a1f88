using System.Net;
using System.Text;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.Console;

/// <summary>Teacher papers' days and checks, and question edits as the app sees them.</summary>
public sealed class TeacherPaperAndBankTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task The_app_lists_a_teacher_paper_only_on_its_days(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var store = school.Server.Store;
        async Task<int> PaperAsync(string name, string opens, string closes) =>
            await store.CreateTeacherPaperAsync(new TeacherPaperRequest(w.Teacher.Id, w.ClassId, name, "", 30, opens, closes, [], [w.Point1Single[0]]));
        // The clock starts on 2026-03-02.
        await PaperAsync("明天开始", "2026-03-03", "");
        await PaperAsync("昨天截止", "", "2026-03-01");
        await PaperAsync("今天最后一天", "2026-03-01", "2026-03-02");
        await PaperAsync("不限日期", "", "");

        async Task<string[]> ListedAsync()
        {
            using var app = await school.LoginAsync(w.Alice);
            return (await app.PostAsync("/Teacher/GetCompetitions")).Rows().Select(p => p.GetProperty("C_Name").GetString()!).ToArray();
        }
        Assert.Equal(["不限日期", "今天最后一天", "老师卷一"], await ListedAsync());
        school.Server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(["不限日期", "明天开始", "老师卷一"], await ListedAsync());
    }

    public static TheoryData<string, string, int, string, string, int, int[], string> Refusals => new()
    {
        { "no name", " ", 30, "", "", 0, [], "请填写试卷名称" },
        { "no time limit", "卷", 0, "", "", 0, [1], "限时应在1到600分钟之间" },
        { "days the wrong way round", "卷", 30, "2026-03-09", "2026-03-01", 0, [1], "截止日期不能早于开始日期" },
        { "a day that is no date", "卷", 30, "2026-02-30", "", 0, [1], "开始日期应写成 2026-03-01 这样的格式" },
        { "more than the chapter has", "卷", 30, "", "", 3, [], "只有2道题，不够3道" },
        { "an unknown question", "卷", 30, "", "", 0, [99999], "题库中没有第99999题" },
        { "no questions at all", "卷", 30, "", "", 0, [], "试卷里还没有题目" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_paper_that_cannot_be_made_is_refused_with_a_reason(string label, string name, int minutes, string opens, string closes,
        int chapter2Count, int[] questionIds, string reason)
    {
        await using var school = await School.StartAsync(Backend.Sqlite);
        var w = school.World;
        var ids = questionIds.Select(id => id == 1 ? w.Point1Single[0] : id).ToList();
        var chapters = chapter2Count > 0 ? new List<(int, int)> { (w.Chapter2, chapter2Count) } : [];
        var refused = await Assert.ThrowsAsync<ArgumentException>(() => school.Server.Store.CreateTeacherPaperAsync(
            new TeacherPaperRequest(w.Teacher.Id, w.ClassId, name, "", minutes, opens, closes, chapters, ids)));
        Assert.True(refused.Message.Contains(reason), $"{label}: {refused.Message}");
        Assert.Equal("老师卷一", Assert.Single(await school.Server.Store.ListTeacherPapersOfAsync(w.Teacher.Id)).Name);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_question_edit_is_checked_and_the_app_sees_it_at_once(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var id = w.Point1Multiple[1];
        using var app = await school.LoginAsync(w.Alice);
        Assert.Equal("多选题2", (await app.PostAsync("/ZhangJieLianXi/GetQuestionID", ("qid", id.ToString()))).Single().GetProperty("GQ_Content").GetString());

        using var teacher = new ConsoleClient(school.Server.BaseUrl);
        await teacher.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        var edits = new (string Label, string[] Options, string Answer, string? Problem)[]
        {
            ("key letter without an option", ["甲", "乙", "丙"], "A,D", "key letter 'D' is not one of the options A to C"),
            ("one letter for multiple choice", ["甲", "乙", "丙"], "B", "at least two letters"),
            ("a gap in the options", ["甲", "", "丙"], "A,C", "option B is empty but a later option is not"),
            ("the same option twice", ["甲", "甲", "丙"], "A,C", "appears twice"),
            ("a valid edit", ["甲", "乙", "丙", "", "", ""], "c a", null),
        };
        foreach (var (label, options, answer, problem) in edits)
        {
            using var response = await teacher.PostFormAsync($"/teacher/questions/edit?id={id}", $"/teacher/questions/edit?id={id}",
                [("content", "改过的多选题"), .. options.Select(o => ("options", o)), ("answer", answer), ("explanation1", "新解析"), ("explanation2", "")]);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var page = WebUtility.HtmlDecode(await response.Content.ReadAsStringAsync());
            if (problem is null)
                Assert.Contains("已保存", page);
            else
                Assert.True(page.Contains(problem), $"{label}: no '{problem}'");
        }

        var fetched = (await app.PostAsync("/ZhangJieLianXi/GetQuestionID", ("qid", id.ToString()))).Single();
        Assert.Equal(("改过的多选题", "甲", "丙", "", "A,C"), (fetched.GetProperty("GQ_Content").GetString(), fetched.GetProperty("GQ_OptionA").GetString(),
            fetched.GetProperty("GQ_OptionC").GetString(), fetched.GetProperty("GQ_OptionD").GetString(), fetched.GetProperty("GQ_Answer").GetString()));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Json_and_csv_files_import_together_or_not_at_all(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var teacher = new ConsoleClient(school.Server.BaseUrl);
        await teacher.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        var json = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""
            {
              "subject": 2,
              "chapters": [ { "name": "第三章 带团技能", "sections": [ { "name": "第一节 讲解", "points": [ { "name": "考点 讲解方法",
                "questions": [ { "type": "truefalse", "question": "分段讲解法适合大型景区。", "answer": "A" } ] } ] } ] } ]
            }
            """)).ToArray();
        var goodCsv = Encoding.UTF8.GetBytes("subject,chapter,section,point,type,question,A,B,answer\n2,第三章 带团技能,第一节 讲解,考点 讲解方法,single,突出重点法讲的是,重点,全部,A\n");
        var badCsv = Encoding.UTF8.GetBytes("subject,chapter,section,point,type,question,A,B,answer\n9,第三章,第一节,考点,single,题,甲,乙,A\n");
        async Task<int> CountAsync() => (await school.Server.Store.SearchQuestionsAsync(new(SubjectId: 2))).Total;

        using (var refused = await teacher.PostFilesAsync("/teacher/questions", "/teacher/questions?handler=Import", "files", ("bank.json", json), ("bad.csv", badCsv)))
        {
            var page = WebUtility.HtmlDecode(await refused.Content.ReadAsStringAsync());
            Assert.Contains("bad.csv:2: subject must be 1 to 4", page);
            Assert.DoesNotContain("bank.json:", page);
        }
        Assert.Equal(0, await CountAsync());

        using (var done = await teacher.PostFilesAsync("/teacher/questions", "/teacher/questions?handler=Import", "files", ("bank.json", json), ("good.csv", goodCsv)))
            Assert.Contains("已导入 2 道题（新增 1 章、1 节、1 个考点）", await done.Content.ReadAsStringAsync());
        Assert.Equal(2, await CountAsync());
    }
}
