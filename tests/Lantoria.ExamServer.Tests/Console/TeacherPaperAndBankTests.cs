using System.Net;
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
}
