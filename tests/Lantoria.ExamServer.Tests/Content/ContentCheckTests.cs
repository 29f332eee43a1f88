using Dapper;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Seed;
using Lantoria.ExamServer.Tests.Fixtures;
using Xunit.Abstractions;

namespace Lantoria.ExamServer.Tests.Content;

/// <summary>The demo content read as an examiner would, with the bands of content-rules.json.</summary>
public sealed class ContentCheckTests(ITestOutputHelper output)
{
    private static readonly ContentRules Rules = ContentRules.Load();

    /// <summary>The school's province as the shipped server settings name it: the check covers what that school is seeded with.</summary>
    private static readonly string SchoolProvince = ExamServerOptions.Load([], AppContext.BaseDirectory).SchoolProvince;

    private static IReadOnlyList<ImportedQuestion> Bank(string province = "") =>
        DemoContent.Load(DemoContent.DefaultDirectory, province).QuestionFiles.SelectMany(f => f.Questions).ToList();

    private void Verify(CheckReport report)
    {
        output.WriteLine(report.ToString());
        Assert.True(report.Failures.Count == 0, $"{report.Failures.Count} content problems:\n" + string.Join("\n", report.Failures.Take(40)));
    }

    [Fact]
    public void The_demo_bank_keeps_its_keys_balanced_and_every_item_complete()
    {
        Assert.False(string.IsNullOrEmpty(SchoolProvince), "examserver.settings.json names the demo school's province");
        Verify(BankCheck.Questions(Bank(), Rules, seeded: Bank(SchoolProvince)));
    }

    [Fact]
    public async Task Full_papers_of_one_part_share_few_questions_and_the_oral_exam_is_covered()
    {
        await using var server = await TestServer.StartAsync(Backend.Sqlite, options =>
        {
            options.Seed = "demo";
            options.DemoStudentPassword = "s";
            options.DemoTeacherPassword = "t";
            options.SchoolProvince = SchoolProvince;
        });
        var content = DemoContent.Load(DemoContent.DefaultDirectory, SchoolProvince);
        var report = new CheckReport();
        var papers = new List<(string, IReadOnlyList<int>, IReadOnlyList<int>)>();
        foreach (var (_, rule) in content.Papers.All.Where(p => p.Rule.Truefalse + p.Rule.Single + p.Rule.Multiple == 165))
        {
            var ids = (await server.Store.ReadAsync(c => c.QueryAsync<int>(
                "SELECT pq.question_id FROM paper_questions pq JOIN papers p ON p.id = pq.paper_id WHERE p.name = @Name", new { rule.Name }),
                CancellationToken.None)).ToList();
            Assert.Equal(165, ids.Count);
            papers.Add((rule.Name, rule.Subjects, ids));
        }
        BankCheck.PaperOverlap(papers, Rules, report);

        foreach (var spot in content.Spots.Where(s => !Rules.SpotCommentaryLength.Holds(s.GuideWords.Length)))
            report.Add(Rules.SpotCommentaryLength, $"spot {spot.Name}: commentary of {spot.GuideWords.Length} characters");
        report.Figures.Add($"spots: {content.Spots.Count}, commentaries in {Rules.SpotCommentaryLength.Min}-{Rules.SpotCommentaryLength.Max} characters: "
                           + content.Spots.Count(s => Rules.SpotCommentaryLength.Holds(s.GuideWords.Length)));
        foreach (var category in DemoContent.KnowledgeCategories)
        {
            var count = content.KnowledgeQuestions.Count(q => q.Category == category);
            report.Figures.Add($"knowledge questions {category}: {count}");
            if (!Rules.KnowledgeQuestionsPerCategory.Holds(count))
                report.Add(Rules.KnowledgeQuestionsPerCategory, $"knowledge questions of {category}: {count}");
        }
        foreach (var spot in content.Spots)
        {
            var count = content.KnowledgeQuestions.Count(q => q.Spot == spot.Name);
            if (!Rules.KnowledgeQuestionsPerSpot.Holds(count))
                report.Add(Rules.KnowledgeQuestionsPerSpot, $"spot {spot.Name}: {count} knowledge questions");
        }
        Verify(report);
    }

    [Fact]
    public void The_school_provinces_spots_have_pictures_with_facts_and_narrated_clips_of_20_to_60_seconds()
    {
        var content = DemoContent.Load(DemoContent.DefaultDirectory, SchoolProvince);
        Assert.InRange(content.Spots.Count, 12, 15);
        Assert.Equal([0, 1, 2, 3], content.Spots.Select(s => s.Kind).Distinct().Order());
        foreach (var spot in content.Spots.Where(s => s.Video is not null))
        {
            var video = File.ReadAllBytes(Path.Combine(content.VideoDirectory, spot.Video!));
            Assert.InRange(Seed.MediaFiles.Mp4Seconds(video), 20, 60);
            Assert.True(Seed.MediaFiles.Contains(video, "mp4a"), $"{spot.Video}: narration track");
        }
        foreach (var spot in content.Spots.Where(s => s.Kind == 2))
        {
            foreach (var picture in spot.Pictures)
            {
                var (width, height) = Seed.MediaFiles.JpegSize(File.ReadAllBytes(Path.Combine(content.ImageDirectory, picture)));
                Assert.Equal(2 * height, width);
            }
        }
    }

    private static string Bank(int subject, params string[] questions) =>
        $$"""{ "subject": {{subject}}, "chapters": [ { "name": "章", "sections": [ { "name": "节", "points": [ { "name": "点", "questions": [ {{string.Join(",", questions)}} ] } ] } ] } ] }""";

    private static string TrueFalse(int n, string key) =>
        $$"""{ "type": "truefalse", "question": "判断{{n}}", "answer": "{{key}}", "explanation1": "因为{{n}}" }""";

    private static string Single(int n, string key, string explanation = "解析", string? options = null) =>
        $$"""{ "type": "single", "question": "单选{{n}}", "options": {{options ?? "[\"甲\", \"乙\", \"丙\", \"丁\"]"}}, "answer": "{{key}}", "explanation1": "{{explanation}}" }""";

    private static string Multiple(int n, string key, string options = "[\"甲\", \"乙\", \"丙\", \"丁\", \"戊\"]") =>
        $$"""{ "type": "multiple", "question": "多选{{n}}", "options": {{options}}, "answer": "{{key}}", "explanation1": "解析" }""";

    private static readonly string[] BalancedSingles = ["A", "B", "C", "D", "A", "B", "C", "D"];
    private static readonly string[] VariedMultiples = ["A,C", "B,D,E", "A,B,D", "C,E", "A,B,C,D", "B,C", "A,D,E", "B,C,E", "A,C,D,E", "B,E"];

    private static readonly string[] NeverTheLast = ["A,C", "B,D", "A,B,D", "C,D", "A,B", "B,C", "A,D", "B,C,D", "A,C,D", "A,B,C"];

    /// <summary>A bank that passes, with one kind of fault put in.</summary>
    private static string FaultyBank(string fault)
    {
        var trueFalse = Enumerable.Range(0, 10).Select(i => TrueFalse(i, i % 2 == 0 ? "A" : "B")).ToList();
        var single = BalancedSingles.Select((key, i) => Single(i, key)).ToList();
        var multiple = VariedMultiples.Select((key, i) => Multiple(i, key)).ToList();
        switch (fault)
        {
            case "tf mostly true": trueFalse = Enumerable.Range(0, 10).Select(i => TrueFalse(i, i < 7 ? "A" : "B")).ToList(); break;
            case "single leans on B": single = BalancedSingles.Select((key, i) => Single(i, i < 3 ? "B" : key)).ToList(); break;
            case "multiple always the first options": multiple = VariedMultiples.Select((key, i) => Multiple(i, i < 4 ? "A,B,C,D" : key)).ToList(); break;
            case "multiple all correct": multiple = VariedMultiples.Select((key, i) => Multiple(i, i < 2 ? "A,B,C,D,E" : key)).ToList(); break;
            case "multiple last option wrong": multiple = NeverTheLast.Select((key, i) => Multiple(i, key)).ToList(); break;
            case "multiple last option always right": multiple = VariedMultiples.Select((key, i) => Multiple(i, key.EndsWith('E') ? key : key + ",E")).ToList(); break;
            case "option repeats": single[0] = Single(0, "A", options: "[\"7日\", \"7 日\", \"15日\", \"30日\"]"); break;
            case "no explanation": single[0] = Single(0, "A", explanation: ""); break;
        }
        return Bank(1, [.. trueFalse, .. single, .. multiple]);
    }

    [Theory]
    [InlineData("none", "")]
    [InlineData("tf mostly true", "70.0 % of true/false keys are 正确")]
    [InlineData("single leans on B", "of single-choice keys are B")]
    [InlineData("multiple always the first options", "key A,B,C,D answers 5 of 10")]
    [InlineData("multiple all correct", "of multiple-choice keys are \"all correct\"")]
    [InlineData("multiple last option wrong", "the last option is the wrong one")]
    [InlineData("multiple last option always right", "option E is in 100.0 % of multiple-choice keys")]
    [InlineData("option repeats", "an option repeats")]
    [InlineData("no explanation", "no explanation")]
    public void The_check_fails_on_each_kind_of_giveaway(string fault, string expected)
    {
        var parsed = JsonQuestionReader.Read(FaultyBank(fault), "fixture.json");
        Assert.Empty(parsed.Problems);
        var report = BankCheck.Questions(parsed.Questions, Rules with { QuestionsPerExamPoint = Rules.QuestionsPerExamPoint with { Min = 0 } });
        if (expected.Length == 0)
            Assert.Empty(report.Failures);
        else
            Assert.Contains(report.Failures, f => f.Contains(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("依据《旅游法》第六十七条，因不可抗力解除合同的……", true)]
    [InlineData("《导游管理办法》第23条规定……", true)]
    [InlineData("《中华人民共和国旅游法》（2018年修正）第三十五条", true)]
    [InlineData("旅游法规定，旅行社不得以不合理的低价组织旅游活动。", false)]
    [InlineData("见《旅游法》有关条款。", false)]
    public void Law_items_must_cite_an_article(string explanation, bool cites)
    {
        var parsed = JsonQuestionReader.Read(Bank(3, Single(1, "A", explanation)), "law.json");
        var report = BankCheck.Questions(parsed.Questions, Rules.Enforced());
        Assert.Equal(!cites, report.Failures.Any(f => f.Contains("cites no article", StringComparison.Ordinal)));
    }

    [Fact]
    public void Exam_points_short_of_questions_are_named()
    {
        var parsed = JsonQuestionReader.Read(FaultyBank("none"), "fixture.json");
        var report = BankCheck.Questions(parsed.Questions, Rules.Enforced() with { QuestionsPerExamPoint = new(Min: 40) });
        Assert.Contains("subject 1 章 / 节 / 点: 28 questions", report.Failures);
    }
}
