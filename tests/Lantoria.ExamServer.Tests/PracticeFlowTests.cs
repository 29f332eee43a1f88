using System.Text.Json;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>The written-practice controllers as the app walks through them.</summary>
public sealed class PracticeFlowTests
{
    /// <summary>Splits an id-lists reply the way the quiz engine does: quotes removed, split at "&amp;", pieces 1 to 3.</summary>
    private static (string[] TrueFalse, string[] Single, string[] Multiple) IdLists(string data)
    {
        var pieces = data.Replace("\"", "").Split('&');
        Assert.Equal(4, pieces.Length);
        return (pieces[1].Split(','), pieces[2].Split(','), pieces[3].Split(','));
    }

    private static string[] Ids(IEnumerable<int> ids) => ids.Select(i => i.ToString()).ToArray();

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Knowledge_tree_levels_fill_only_their_own_pair(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);

        var chapters = (await app.PostAsync("/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=1")).Rows();
        Assert.Equal([w.Chapter1, w.Chapter2], chapters.Select(c => c.GetProperty("DK_ID").GetInt32()));
        Assert.Equal("第一章 导游服务", chapters[0].GetProperty("DK_Name").GetString());
        Assert.Equal(1, chapters[0].GetProperty("DK_Type").GetInt32());
        Assert.True(DateTime.TryParse(chapters[0].GetProperty("CreateTime").GetString(), out _));
        Assert.Single((await app.PostAsync("/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=3")).Rows());
        Assert.Empty((await app.PostAsync("/SimulateExamGrade/GetKnobEmphasisList?TypeOfGenre=4")).Rows());

        var knob = (await app.PostAsync("/QuestionManagement/GetKnob", ("typeid", "1"))).Rows();
        Assert.Equal(["DK_ID", "DK_Name"], knob[0].EnumerateObject().Select(p => p.Name));
        var emphasis = (await app.PostAsync("/QuestionManagement/GetEmphasis", ("typeid", w.Chapter1.ToString()))).Rows();
        Assert.Equal(["DE_ID", "DE_Name"], emphasis[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal([w.Section1, w.Section2], emphasis.Select(e => e.GetProperty("DE_ID").GetInt32()));
        var must = (await app.PostAsync("/QuestionManagement/GetMust", ("typeid", w.Section1.ToString()))).Rows();
        Assert.Equal(["DM_ID", "DM_Name"], must[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal([w.Point1, w.Point2], must.Select(e => e.GetProperty("DM_ID").GetInt32()));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Chapter_practice_lists_ids_by_type_and_questions_carry_comma_keys(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);

        var set = await app.PostAsync("/ZhangJieLianXi/GetQue", ("dkid", w.Chapter1.ToString()));
        var (tf, single, multiple) = IdLists(set.Data);
        Assert.Equal(Ids(w.Point1TrueFalse), tf);
        Assert.Equal(Ids(w.Point1Single).Length + 2, single.Length);
        Assert.Equal(Ids(w.Point1Multiple), multiple);

        var empty = await app.PostAsync("/ZhangJieLianXi/GetQue", ("dkid", "424242"));
        Assert.Equal("&&&", empty.Data);
        Assert.Equal(0, empty.Error);

        var question = (await app.PostAsync("/ZhangJieLianXi/GetQuestionID", ("qid", w.Point1Multiple[0].ToString()))).Single();
        Assert.Equal(2, question.GetProperty("GQ_Type").GetInt32());
        Assert.Equal("A,C,F", question.GetProperty("GQ_Answer").GetString());
        Assert.Equal("多选题1-选项F", question.GetProperty("GQ_OptionF").GetString());
        Assert.Equal("多选题1的解析一", question.GetProperty("GQ_Reserved1").GetString());
        Assert.Equal("多选题1的解析二", question.GetProperty("GQ_Reserved2").GetString());
        Assert.False(question.TryGetProperty("Column1", out _));

        var tfQuestion = (await app.PostAsync("/ActualTest/GetQueForID", ("qid", w.Point1TrueFalse[1].ToString()))).Single();
        Assert.Equal(3, tfQuestion.GetProperty("GQ_Type").GetInt32());
        Assert.Equal("B", tfQuestion.GetProperty("GQ_Answer").GetString());
        Assert.Equal("", tfQuestion.GetProperty("GQ_OptionC").GetString());
        var single4 = (await app.PostAsync("/Teacher/GetQueForID", ("qid", w.Point1Single[0].ToString()))).Single();
        Assert.Equal("C", single4.GetProperty("GQ_Answer").GetString());
        Assert.Equal("", single4.GetProperty("GQ_OptionE").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Mock_exam_flow_from_list_to_score_and_wrong_questions(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);
        var sid = w.Alice.Id.ToString();

        var exams = (await app.PostAsync("/Student/GetSimulationExam", ("sid", sid))).Rows();
        var exam = Assert.Single(exams);
        Assert.Equal(w.MockExam, exam.GetProperty("SE_ID").GetInt32());
        Assert.Equal("模拟考试一", exam.GetProperty("SE_Name").GetString());
        Assert.Equal("李老师", exam.GetProperty("Teacher_Name").GetString());
        Assert.Equal("一班", exam.GetProperty("Class_Name").GetString());

        var fromScreen = await app.PostAsync("/ActualTest/GetQues", ("eid", w.MockExam.ToString()), ("sid", sid));
        var fromBroker = await app.PostAsync("/ActualTest/GetQues", ("eid", w.MockExam.ToString()));
        Assert.Equal(fromScreen.Data, fromBroker.Data);
        var (tf, single, multiple) = IdLists(fromScreen.Data);
        // Grouped by type, paper order kept within a type.
        Assert.Equal(Ids([w.Point1TrueFalse[0], w.Point1TrueFalse[1]]), tf);
        Assert.Equal(Ids([w.Point1Single[0], w.Point1Single[1]]), single);
        Assert.Equal(Ids([w.Point1Multiple[0]]), multiple);
        Assert.Equal(403, (await app.PostAsync("/ActualTest/GetQues", ("eid", w.MockExam.ToString()), ("sid", w.Bob.Id.ToString()))).Error);

        foreach (var id in tf.Concat(single).Concat(multiple))
        {
            Assert.Single((await app.PostAsync("/ActualTest/GetQueForID", ("qid", id))).Rows());
            Assert.Equal("0", (await app.PostAsync("/CollectionAndError/GetCollectState", ("sid", sid), ("qid", id))).Data);
        }
        Assert.Equal("1", (await app.PostAsync("/ActualTest/GetQueForIDGetAsnwer", ("qid", w.Point1Multiple[0].ToString()), ("answer", "A#C#F#"))).Data);
        Assert.Equal("0", (await app.PostAsync("/ActualTest/GetQueForIDGetAsnwer", ("qid", w.Point1Multiple[0].ToString()), ("answer", "A#C#"))).Data);

        Assert.Equal(0, (await app.PostAsync("/ActualTest/InsertSoures", ("sid", sid), ("soure", "3"), ("gq_id", w.MockExam.ToString()))).Error);
        var score = Assert.Single(await school.Server.Store.ListScoresAsync());
        Assert.Equal((w.Alice.Id, w.MockExam, 3, "模拟考试一"), (score.StudentId, score.PaperRef, score.Score, score.PaperName));

        await app.PostAsync("/ActualTest/InsertErrorID", ("sid", sid), ("ids", $"{tf[1]},{single[1]},"));
        var wrong = (await app.PostAsync("/StuQuesError/GetStuErrorList", ("sid", sid))).Rows();
        Assert.Equal(new[] { single[1], tf[1] }.Order(), wrong.Select(r => r.GetProperty("GQ_ID").GetString()).Order());

        // Another class's exam is not listed.
        using var carol = await school.LoginAsync(w.Carol);
        var carolExams = (await carol.PostAsync("/Student/GetSimulationExam", ("sid", w.Carol.Id.ToString()))).Rows();
        Assert.Equal([w.OtherClassMockExam], carolExams.Select(e => e.GetProperty("SE_ID").GetInt32()));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Exam_hall_and_teacher_papers_of_the_class(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);

        var part1 = Assert.Single((await app.PostAsync("/ExamOfActuas/GetExamOfActuasList", ("DEA_Type", "1"))).Rows());
        Assert.Equal(JsonValueKind.String, part1.GetProperty("DE_ID").ValueKind);
        Assert.Equal(w.HallPart1.ToString(), part1.GetProperty("DE_ID").GetString());
        Assert.Equal("笔试考场一", part1.GetProperty("DEA_Name").GetString());
        Assert.True(DateTime.TryParse(part1.GetProperty("CreateTime").GetString(), out _));
        var part2 = Assert.Single((await app.PostAsync("/ExamOfActuas/GetExamOfActuasList", ("DEA_Type", "2"))).Rows());
        Assert.Equal(w.HallPart2.ToString(), part2.GetProperty("DE_ID").GetString());
        var (tf, single, multiple) = IdLists((await app.PostAsync("/ActualTest/GetQue", ("eid", w.HallPart1.ToString()))).Data);
        Assert.Equal(Ids([w.Point1TrueFalse[2]]), tf);
        Assert.Equal(Ids([w.Point1Single[2]]), single);
        Assert.Equal([""], multiple);
        // A mock exam id is not an exam-hall paper.
        Assert.Equal("&&&", (await app.PostAsync("/ActualTest/GetQue", ("eid", w.MockExam.ToString()))).Data);

        var papers = (await app.PostAsync("/Teacher/GetCompetitions")).Rows();
        var paper = Assert.Single(papers);
        Assert.Equal((w.TeacherPaper, "老师卷一", "单元测验", "30分钟"),
            (paper.GetProperty("C_ID").GetInt32(), paper.GetProperty("C_Name").GetString(), paper.GetProperty("C_Type").GetString(), paper.GetProperty("C_Times").GetString()));
        var (_, tSingle, tMultiple) = IdLists((await app.PostAsync("/Teacher/GetQue", ("dkid", w.TeacherPaper.ToString()))).Data);
        Assert.Equal(Ids([w.Point1Single[0]]), tSingle);
        Assert.Equal(Ids([w.Point1Multiple[1]]), tMultiple);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Daily_question_once_a_day_near_the_chosen_exam_point(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.SessionIdleTimeout = TimeSpan.FromDays(3));
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);
        var sid = w.Alice.Id.ToString();
        (string, string)[] Form(int? point) =>
            [("kemu", "1"), ("zhang", w.Chapter1.ToString()), ("jie", w.Section1.ToString()), ("kaodian", point?.ToString() ?? ""), ("sid", sid)];

        var first = await app.PostAsync("/EveryDay/InsertEveryDayExam", Form(w.Point2));
        var paperId = int.Parse(first.Data);
        Assert.True(paperId > 0);
        Assert.Equal("0", (await app.PostAsync("/EveryDay/InsertEveryDayExam", Form(w.Point2))).Data);

        var (tf, single, multiple) = IdLists((await app.PostAsync("/CollectionAndError/GetQue", ("eid", paperId.ToString()))).Data);
        var only = Assert.Single(tf.Concat(single).Concat(multiple), id => id != "");
        var question = (await app.PostAsync("/ZhangJieLianXi/GetQuestionID", ("qid", only))).Single();
        Assert.Equal("单选题4", question.GetProperty("GQ_Content").GetString());

        school.Server.Clock.Advance(TimeSpan.FromDays(1));
        var next = await app.PostAsync("/EveryDay/InsertEveryDayExam", Form(null));
        Assert.True(next.Error == 0, next.Result);
        Assert.True(int.Parse(next.Data) > paperId);

        var history = (await app.PostAsync("/EveryDay/GetEveryDayExamList", ("sid", sid))).Rows();
        Assert.Equal([int.Parse(next.Data), paperId], history.Select(h => h.GetProperty("SE_ID").GetInt32()));
        Assert.Equal("考点 导游证", history[1].GetProperty("DM_Name").GetString());
        Assert.Equal("第一节 导游人员", history[1].GetProperty("DE_Name").GetString());
        Assert.Equal(1, history[1].GetProperty("SE_Kemu").GetInt32());

        // Bob has his own day.
        using var bob = await school.LoginAsync(w.Bob);
        Assert.True(int.Parse((await bob.PostAsync("/EveryDay/InsertEveryDayExam",
            ("kemu", "1"), ("zhang", ""), ("jie", ""), ("kaodian", ""), ("sid", w.Bob.Id.ToString()))).Data) > 0);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Concurrent_daily_requests_create_exactly_one_paper(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => app.PostAsync("/EveryDay/InsertEveryDayExam",
            ("kemu", "1"), ("zhang", ""), ("jie", ""), ("kaodian", w.Point1.ToString()), ("sid", w.Alice.Id.ToString()))));
        Assert.Single(replies, r => r.Data != "0");
        Assert.Equal(7, replies.Count(r => r.Data == "0"));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Challenge_goes_to_the_named_classmate_with_the_requested_counts(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.SessionIdleTimeout = TimeSpan.FromDays(60));
        var w = school.World;
        using var alice = await school.LoginAsync(w.Alice);
        (string, string)[] Form(string name, string single, string multiple, string tf) =>
        [
            ("ename", "周末挑战"), ("kemu", "1"), ("zhang", w.Chapter1.ToString()), ("jie", w.Section1.ToString()), ("kaodian", w.Point1.ToString()),
            ("type", "限时"), ("typeofpeople", "指定同学"), ("starttime", "2026-03-01"), ("endtime", "2026-03-09"),
            ("danxuan", single), ("duoxuan", multiple), ("panduan", tf), ("stuname", name), ("stunames", name), ("sid", w.Alice.Id.ToString()),
        ];

        var created = await alice.PostAsync("/Student/InsertNrena", Form("张大伟", "3", "1", "2"));
        var challengeId = int.Parse(created.Data);
        Assert.True(challengeId > 0);
        Assert.True(int.Parse((await alice.PostAsync("/Student/InsertNrena", Form("bob", "1", "0", "0"))).Data) > 0);

        Assert.Equal("0", (await alice.PostAsync("/Student/InsertNrena", Form("张大伟", "50", "0", "0"))).Data);
        Assert.Equal("0", (await alice.PostAsync("/Student/InsertNrena", Form("陈静", "1", "0", "0"))).Data);
        Assert.Equal("0", (await alice.PostAsync("/Student/InsertNrena", Form("张大伟", "x", "0", "0"))).Data);

        using var bob = await school.LoginAsync(w.Bob);
        var list = (await bob.PostAsync("/Student/GetNrenExamTable", ("sid", w.Bob.Id.ToString()))).Rows();
        Assert.Equal(2, list.Length);
        var challenge = list.Single(c => c.GetProperty("SE_ID").GetInt32() == challengeId);
        Assert.Equal("王小丽", challenge.GetProperty("SE_StuName").GetString());
        Assert.Equal("周末挑战", challenge.GetProperty("SE_Name").GetString());
        Assert.Equal("考点 导游资格", challenge.GetProperty("DM_Name").GetString());
        Assert.Empty((await alice.PostAsync("/Student/GetNrenExamTable", ("sid", w.Alice.Id.ToString()))).Rows());

        var (tf, single, multiple) = IdLists((await bob.PostAsync("/Contact/GetQue", ("eid", challengeId.ToString()))).Data);
        Assert.Equal((2, 3, 1), (tf.Length, single.Length, multiple.Length));
        Assert.All(single, id => Assert.Contains(int.Parse(id), w.Point1Single));

        school.Server.Clock.Advance(TimeSpan.FromDays(30));
        Assert.Empty((await bob.PostAsync("/Student/GetNrenExamTable", ("sid", w.Bob.Id.ToString()))).Rows());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Wrong_questions_both_lists_find_the_question_and_delete_touches_only_own_entries(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var alice = await school.LoginAsync(w.Alice);
        using var bob = await school.LoginAsync(w.Bob);
        var multi = w.Point1Multiple[0].ToString();
        var tf = w.Point1TrueFalse[1].ToString();
        await alice.PostAsync("/ActualTest/InsertErrorID", ("sid", w.Alice.Id.ToString()), ("ids", $"{multi},{tf},"));
        await bob.PostAsync("/ActualTest/InsertErrorID", ("sid", w.Bob.Id.ToString()), ("ids", $"{multi},"));

        var entries = (await alice.PostAsync("/StuQuesError/GetStuErrorList", ("sid", w.Alice.Id.ToString()))).Rows();
        Assert.Equal(2, entries.Length);
        var entry = entries.Single(e => e.GetProperty("GQ_ID").GetString() == multi);
        Assert.Equal(JsonValueKind.String, entry.GetProperty("GID").ValueKind);
        Assert.Equal("多选题1", entry.GetProperty("GQ_Content").GetString());

        // Full list sends GID, home page sends GQ_ID: both give the question with "&" keys.
        foreach (var key in new[] { entry.GetProperty("GID").GetString()!, entry.GetProperty("GQ_ID").GetString()! })
        {
            var detail = (await alice.PostAsync("/StuQuesError/GetStuSingleErrorList", ("GQID", key))).Single();
            Assert.Equal(w.Point1Multiple[0], detail.GetProperty("GQ_ID").GetInt32());
            Assert.Equal("A&C&F", detail.GetProperty("GQ_Answer").GetString());
        }
        var tfDetail = (await alice.PostAsync("/StuQuesError/GetStuSingleErrorList", ("GQID", tf))).Single();
        Assert.Equal("B", tfDetail.GetProperty("GQ_Answer").GetString());

        // Bob deleting with Alice's ids removes only his own entry.
        await bob.PostAsync("/StuQuesError/DelStuQuesErr", ("GQID", multi));
        await bob.PostAsync("/StuQuesError/DelStuQuesErr", ("GQID", tf));
        Assert.Empty((await bob.PostAsync("/StuQuesError/GetStuErrorList", ("sid", w.Bob.Id.ToString()))).Rows());
        Assert.Equal(2, (await alice.PostAsync("/StuQuesError/GetStuErrorList", ("sid", w.Alice.Id.ToString()))).Rows().Length);

        // The full list posts detail and delete together; the detail still answers after the delete.
        await alice.PostAsync("/StuQuesError/DelStuQuesErr", ("GQID", multi));
        Assert.Single((await alice.PostAsync("/StuQuesError/GetStuSingleErrorList", ("GQID", multi))).Rows());
        Assert.Single((await alice.PostAsync("/StuQuesError/GetStuErrorList", ("sid", w.Alice.Id.ToString()))).Rows());

        using var anonymous = school.Server.NewClient();
        Assert.Equal(401, (await anonymous.PostAsync("/StuQuesError/DelStuQuesErr", ("GQID", tf))).Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Favourites_toggle_and_list_with_comma_keys(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var app = await school.LoginAsync(w.Alice);
        var sid = w.Alice.Id.ToString();
        var multi = w.Point1Multiple[0].ToString();
        var tf = w.Point1TrueFalse[1].ToString();

        await app.PostAsync("/CollectionAndError/InsertQueCollection", ("sid", sid), ("qid", multi));
        await app.PostAsync("/CollectionAndError/InsertQueCollection", ("sid", sid), ("qid", multi));
        await app.PostAsync("/CollectionAndError/InsertQueCollection", ("sid", sid), ("qid", tf));
        Assert.Equal("1", (await app.PostAsync("/CollectionAndError/GetCollectState", ("sid", sid), ("qid", multi))).Data);
        Assert.NotEqual(0, (await app.PostAsync("/CollectionAndError/InsertQueCollection", ("sid", sid), ("qid", "987654"))).Error);

        var list = (await app.PostAsync("/CollectionAndError/GetQueCollection", ("sid", sid))).Rows();
        Assert.Equal(2, list.Length);
        Assert.Equal("A,C,F", list[0].GetProperty("GQ_Answer").GetString());
        Assert.Equal(2, list[0].GetProperty("GQ_Type").GetInt32());
        Assert.Equal("第一章 导游服务", list[0].GetProperty("DK_Name").GetString());
        Assert.Equal("考点 导游资格", list[0].GetProperty("DM_Name").GetString());
        Assert.Equal("B", list[1].GetProperty("GQ_Answer").GetString());
        Assert.NotEqual(list[0].GetProperty("SM_ID").GetInt32(), list[1].GetProperty("SM_ID").GetInt32());

        await app.PostAsync("/CollectionAndError/DeleteQueCollection", ("sid", sid), ("qid", multi));
        Assert.Equal("0", (await app.PostAsync("/CollectionAndError/GetCollectState", ("sid", sid), ("qid", multi))).Data);
        Assert.Single((await app.PostAsync("/CollectionAndError/GetQueCollection", ("sid", sid))).Rows());

        using var bob = await school.LoginAsync(w.Bob);
        Assert.Empty((await bob.PostAsync("/CollectionAndError/GetQueCollection", ("sid", w.Bob.Id.ToString()))).Rows());
    }
}
