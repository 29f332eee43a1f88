using System.Text.Json;
using Lantoria.ExamServer.Tests.Fixtures;
using OpenQA.Selenium;

namespace Lantoria.ExamServer.Tests.Console;

/// <summary>The console's page flows in a real browser against a real server, read back through the app's protocol.</summary>
public sealed class ConsoleBrowserTests
{
    private static async Task<(School School, ConsoleBrowser Browser)> StartAsync()
    {
        ConsoleBrowser.SkipIfUnavailable();
        var school = await School.StartAsync(Backend.Sqlite);
        var browser = new ConsoleBrowser(school.Server.BaseUrl);
        browser.LogIn(school.World.Teacher.LoginName, school.World.Teacher.Password);
        return (school, browser);
    }

    [SkippableFact]
    public async Task Log_in_and_activate_a_registration()
    {
        ConsoleBrowser.SkipIfUnavailable();
        await using var school = await School.StartAsync(Backend.Sqlite);
        var w = school.World;
        using (var newcomer = school.Server.NewClient())
        {
            var registered = await newcomer.PostAsync("/StudentManagement/StudentInsert", ("Class_ID", w.ClassId.ToString()), ("StuName", "周新"),
                ("typeloname", "1"), ("regnum", "0"), ("phone", ""), ("stupwd", "new-pass"), ("loname", "newbie"), ("Guid", "1"));
            Assert.Equal("1", registered.Data);
        }
        using var browser = new ConsoleBrowser(school.Server.BaseUrl);
        browser.LogIn(w.Teacher.LoginName, w.Teacher.Password);

        var first = browser.Find("#students tbody tr");
        Assert.Equal("newbie", first.GetAttribute("data-login"));
        Assert.Contains("待审核", first.Text);
        first.FindElement(By.CssSelector("button.primary")).Click();
        browser.Wait(d => d.FindElement(By.CssSelector(".notice")).Text.Contains("已激活 周新"));
        Assert.Contains("已激活", browser.Find("#students tr[data-login=newbie]").Text);

        using var app = school.Server.NewClient();
        Assert.Equal("周新", (await app.LoginAsync("newbie", "new-pass")).GetProperty("Student_Name").GetString());
    }

    [SkippableFact]
    public async Task Import_a_csv_with_one_bad_line_and_see_the_error()
    {
        var (school, browser) = await StartAsync();
        await using var _ = school;
        using var __ = browser;
        var folder = Directory.CreateTempSubdirectory("lantoria-import-");
        var bank = Path.Combine(folder.FullName, "bank.csv");
        const string header = "subject,chapter,section,point,type,question,A,B,C,D,answer,explanation1";
        const string good = "3,第二章 旅游法,第一节 合同,考点 合同解除,single,旅游者可以在行程开始前解除合同吗,可以,不可以,须经同意,须付全款,A,行程开始前旅游者可以解除合同。";
        await File.WriteAllTextAsync(bank, $"{header}\n{good}\n3,第二章 旅游法,第一节 合同,考点 合同解除,single,组团社最迟提前几日通知,3日,5日,7日,30日,E,\n");
        var before = (await school.Server.Store.SearchQuestionsAsync(new())).Total;

        browser.Open("/teacher/questions");
        browser.Find("input[type=file][name=files]").SendKeys(bank);
        browser.Find("form[enctype='multipart/form-data'] button[type=submit]").Click();
        var problems = browser.Find("#import-problems");
        Assert.Contains("bank.csv:3: answer: key letter 'E' is not one of the options A to D", problems.Text);
        Assert.Single(problems.FindElements(By.CssSelector("li")));
        Assert.Equal(before, (await school.Server.Store.SearchQuestionsAsync(new())).Total);

        await File.WriteAllTextAsync(bank, $"{header}\n{good}\n");
        browser.Find("input[type=file][name=files]").SendKeys(bank);
        browser.Find("form[enctype='multipart/form-data'] button[type=submit]").Click();
        Assert.Contains("已导入 1 道题", browser.Find("#import-result").Text);
        var found = await school.Server.Store.SearchQuestionsAsync(new(SubjectId: 3, Text: "行程开始前"));
        Assert.Equal("考点 合同解除", Assert.Single(found.Rows).ExamPointName);
        folder.Delete(recursive: true);
    }

    [SkippableFact]
    public async Task Make_a_paper_and_see_it_in_the_apps_teacher_paper_list()
    {
        var (school, browser) = await StartAsync();
        await using var _ = school;
        using var __ = browser;
        var w = school.World;

        // Hand-pick the law question in the bank, then add chapter counts on the paper form.
        var lawQuestion = (await school.Server.Store.ListChapterQuestionsAsync(w.LawChapter)).Single().Id;
        browser.Open("/teacher/questions?subject=3");
        browser.Find($"#questions input[name=pick][value='{lawQuestion}']").Click();
        browser.Find("#paper-from-picks").Click();
        browser.Wait(d => d.Url.Contains("/teacher/papers/new"));
        Assert.Equal(lawQuestion.ToString(), browser.Find("input[name=questionIds]").GetAttribute("value"));
        browser.Type("input[name=name]", "第一章小测");
        browser.Type("input[name=typeText]", "单元测验");
        browser.Type("input[name=timeLimit]", "20");
        browser.SetValue("input[name=closesOn]", "2026-03-09");
        browser.Type("input[aria-label='第一章 导游服务 抽题数']", "3");
        browser.Find("#new-paper button[type=submit]").Click();
        browser.Wait(d => d.Url.Contains("/teacher/papers?created="));
        Assert.Contains("第一章小测", browser.Find("#papers").Text);

        using var app = await school.LoginAsync(w.Alice);
        var listed = (await app.PostAsync("/Teacher/GetCompetitions")).Rows().Single(p => p.GetProperty("C_Name").GetString() == "第一章小测");
        Assert.Equal("单元测验", listed.GetProperty("C_Type").GetString());
        Assert.Equal("限时20分钟，2026-03-09截止", listed.GetProperty("C_Times").GetString());
        var ids = (await app.PostAsync("/Teacher/GetQue", ("dkid", listed.GetProperty("C_ID").GetInt32().ToString()))).Data
            .Split('&').Skip(1).SelectMany(p => p.Split(',', StringSplitOptions.RemoveEmptyEntries)).Select(int.Parse).ToList();
        Assert.Equal(4, ids.Count);
        var chapters = new List<int?>();
        foreach (var id in ids)
            chapters.Add((await school.Server.Store.GetQuestionAsync(id))!.ChapterId);
        Assert.Equal(3, chapters.Count(c => c == w.Chapter1));
        Assert.Equal(1, chapters.Count(c => c == w.LawChapter));

        // Carol's class does not see it.
        using var carol = await school.LoginAsync(w.Carol);
        Assert.DoesNotContain((await carol.PostAsync("/Teacher/GetCompetitions")).Rows(), p => p.GetProperty("C_Name").GetString() == "第一章小测");
    }

    [SkippableFact]
    public async Task Score_a_rehearsal_and_read_the_score_back_through_the_app()
    {
        var (school, browser) = await StartAsync();
        await using var _ = school;
        using var __ = browser;
        var w = school.World;
        var (_, rehearsalId) = await ConsoleScenes.FreeRehearsalAsync(school, w.Alice, w.PictureSpot, selfScore: 17);

        browser.Open("/teacher/rehearsals");
        browser.Find($"a[href='/teacher/rehearsals/review?kind=free&id={rehearsalId}']").Click();
        browser.Find("video");
        // The recording plays in the page and seeks.
        var duration = browser.Wait(d => ((IJavaScriptExecutor)d).ExecuteScript(
            "const v = document.querySelector('video'); return v.readyState >= 1 && v.duration > 0 ? v.duration : null;"));
        Assert.True(Convert.ToDouble(duration) > 1);
        var seeked = browser.Driver.ExecuteAsyncScript("""
            const done = arguments[arguments.length - 1];
            const v = document.querySelector('video');
            v.addEventListener('seeked', () => done(v.currentTime), { once: true });
            v.currentTime = 1.0;
            """);
        Assert.InRange(Convert.ToDouble(seeked), 0.9, 1.1);

        var scores = new Dictionary<string, int>
        {
            ["Courtesy"] = 4, ["Language"] = 16, ["Commentary"] = 38, ["ServiceRules"] = 8, ["Adaptability"] = 7, ["Knowledge"] = 9,
        };
        foreach (var (name, value) in scores)
            browser.Type($"input[name={name}]", value.ToString());
        browser.Type("textarea[name=comment]", "讲解生动，注意语速。");
        browser.Find("#review-form button[type=submit]").Click();
        Assert.Contains("总分 82 分", browser.Find("#review-saved").Text);

        using var app = await school.LoginAsync(w.Alice);
        var record = (await app.PostAsync("/Student/GetRehearsalRecords", ("sid", w.Alice.Id.ToString()))).Single();
        Assert.Equal((rehearsalId, 2, "故宫", 17), (record.GetProperty("DV_ID").GetInt32(), record.GetProperty("DV_Type").GetInt32(),
            record.GetProperty("SC_Name").GetString(), record.GetProperty("SelfScore").GetInt32()));
        Assert.Equal((1, 82, "讲解生动，注意语速。", "李老师"), (record.GetProperty("IsReviewed").GetInt32(), record.GetProperty("TotalScore").GetInt32(),
            record.GetProperty("Comment").GetString(), record.GetProperty("Teacher_Name").GetString()));
        foreach (var (name, value) in scores)
            Assert.Equal(value, record.GetProperty(name).GetInt32());
    }

    [SkippableFact]
    public async Task A_students_results_draw_the_score_line_and_the_wrong_question_heat_map()
    {
        var (school, browser) = await StartAsync();
        await using var _ = school;
        using var __ = browser;
        var w = school.World;
        using (var app = await school.LoginAsync(w.Alice))
        {
            foreach (var score in new[] { 2, 4 })
            {
                Assert.Equal(0, (await app.PostAsync("/ActualTest/InsertSoures", ("sid", w.Alice.Id.ToString()), ("soure", score.ToString()), ("gq_id", w.MockExam.ToString()))).Error);
                school.Server.Clock.Advance(TimeSpan.FromHours(2));
            }
            await app.PostAsync("/ActualTest/InsertErrorID", ("sid", w.Alice.Id.ToString()), ("ids", $"{w.Point1Single[0]},{w.Chapter2Single[0]},{w.Point1TrueFalse[0]},"));
        }

        browser.Open($"/teacher/results/student?id={w.Alice.Id}");
        foreach (var chart in new[] { "#score-chart", "#wrong-chart" })
            browser.Wait(d => d.FindElement(By.CssSelector(chart)).GetAttribute("data-drawn") == "true" && d.FindElements(By.CssSelector(chart + " svg")).Count > 0);
        var wrong = JsonDocument.Parse(browser.Find("#wrong-chart").GetAttribute("data-values")!).RootElement;
        Assert.Equal(["导游基础 · 第一章 导游服务", "导游基础 · 第二章 中国历史文化"], wrong.GetProperty("y").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal(2, browser.Find("#mock-exams").FindElements(By.CssSelector("tbody tr")).Count);

        // The class overview: one column per student with wrong answers.
        browser.Open("/teacher/results");
        browser.Wait(d => d.FindElements(By.CssSelector("#class-wrong-chart svg")).Count > 0);
        var overview = JsonDocument.Parse(browser.Find("#class-wrong-chart").GetAttribute("data-values")!).RootElement;
        Assert.Equal(["王小丽"], overview.GetProperty("x").EnumerateArray().Select(c => c.GetString()));
        Assert.Equal([[0, 0, 2], [0, 1, 1]], overview.GetProperty("cells").EnumerateArray().Select(c => c.EnumerateArray().Select(v => v.GetInt32()).ToArray()));
    }
}

