using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.StudyPlan;

/// <summary>The study-plan endpoints as the app uses them: exam date, review queue, answer log and the mistakes paper.</summary>
public sealed class StudyPlanFlowTests
{
    private static string[] AllIds(string idLists) =>
        idLists.Split('&').Skip(1).SelectMany(p => p.Split(',', StringSplitOptions.RemoveEmptyEntries)).ToArray();

    /// <summary>Moves the school's clock on; sessions expire over days, so the student logs in again.</summary>
    private static async Task<AppClient> LaterAsync(School school, Account student, TimeSpan by)
    {
        school.Server.Clock.Advance(by);
        return await school.LoginAsync(student);
    }

    private static async Task<(int DueToday, int QueueSize, int DaysLeft)> PlanAsync(AppClient app, Account student)
    {
        var plan = (await app.PostAsync("/StudyPlan/GetPlan", ("sid", student.Id.ToString()))).Single();
        return (plan.GetProperty("DueToday").GetInt32(), plan.GetProperty("QueueSize").GetInt32(), plan.GetProperty("DaysLeft").GetInt32());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Wrong_answers_and_favourites_enter_the_queue_and_grades_reschedule_them(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var sid = ("sid", w.Alice.Id.ToString());
        var app = await school.LoginAsync(w.Alice);
        var wrong = w.Point1Single.Take(2).ToArray();
        var favourite = w.Point1Multiple[0];

        Assert.Equal(0, (await app.PostAsync("/ActualTest/InsertErrorID", sid, ("ids", string.Join(",", wrong) + ","))).Error);
        Assert.Equal(0, (await app.PostAsync("/CollectionAndError/InsertQueCollection", sid, ("qid", favourite.ToString()))).Error);

        // A favourite is due at once; a wrong answer counts as a failed first review, due tomorrow.
        Assert.Equal((1, 3, -1), await PlanAsync(app, w.Alice));
        Assert.Equal([favourite.ToString()], AllIds((await app.PostAsync("/StudyPlan/GetDueReviews", sid)).Data));
        app = await LaterAsync(school, w.Alice, TimeSpan.FromDays(1));
        Assert.Equal(3, (await PlanAsync(app, w.Alice)).DueToday);

        var graded = (await app.PostAsync("/StudyPlan/GradeReview", sid, ("qid", wrong[0].ToString()), ("grade", "3"), ("seconds", "12"))).Single();
        Assert.Equal("2026-03-05", graded.GetProperty("NextDue").GetString());
        Assert.Equal(2, (await PlanAsync(app, w.Alice)).DueToday);

        // Not in the queue, another student's sid, a grade off the scale.
        Assert.Equal(404, (await app.PostAsync("/StudyPlan/GradeReview", sid, ("qid", w.Chapter2Single[0].ToString()), ("grade", "3"))).Error);
        Assert.Equal(403, (await app.PostAsync("/StudyPlan/GradeReview", ("sid", w.Bob.Id.ToString()), ("qid", wrong[0].ToString()), ("grade", "3"))).Error);
        Assert.Equal(400, (await app.PostAsync("/StudyPlan/GradeReview", sid, ("qid", wrong[0].ToString()), ("grade", "5"))).Error);
        using var bob = await school.LoginAsync(w.Bob);
        Assert.Equal((0, 0, -1), await PlanAsync(bob, w.Bob));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task The_exam_date_caps_intervals_and_three_right_answers_leave_the_wrong_list_only_when_asked(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var sid = ("sid", w.Alice.Id.ToString());
        var app = await school.LoginAsync(w.Alice);
        var (kept, leaving) = (w.Point1Single[0], w.Point1Single[1]);
        await app.PostAsync("/ActualTest/InsertErrorID", sid, ("ids", $"{kept},{leaving},"));

        Assert.Equal(400, (await app.PostAsync("/StudyPlan/SetExamDate", sid, ("examDate", "2026-03-01"))).Error);
        Assert.Equal(400, (await app.PostAsync("/StudyPlan/SetExamDate", sid, ("examDate", "2026-3-9"))).Error);
        Assert.Equal("1", (await app.PostAsync("/StudyPlan/SetExamDate", sid, ("examDate", "2026-03-12"))).Data);
        Assert.Equal(10, (await PlanAsync(app, w.Alice)).DaysLeft);

        string lastDue = "";
        for (var review = 1; review <= 3; review++)
        {
            app = await LaterAsync(school, w.Alice, TimeSpan.FromDays(2));
            foreach (var (qid, leave) in new[] { (kept, "0"), (leaving, "1") })
            {
                var outcome = (await app.PostAsync("/StudyPlan/GradeReview", sid, ("qid", qid.ToString()), ("grade", "4"), ("leaveWrongList", leave))).Single();
                Assert.Equal(review, outcome.GetProperty("RightStreak").GetInt32());
                Assert.Equal(review == 3 && leave == "1" ? 1 : 0, outcome.GetProperty("LeftWrongList").GetInt32());
                lastDue = outcome.GetProperty("NextDue").GetString()!;
            }
        }
        // Easy three times would reach weeks; the exam on the 12th keeps the next review on the 11th.
        Assert.Equal("2026-03-11", lastDue);

        var wrongList = (await app.PostAsync("/StuQuesError/GetStuErrorList", sid)).Rows();
        Assert.Equal([kept.ToString()], wrongList.Select(r => r.GetProperty("GQ_ID").GetString()));
        Assert.Equal(2, (await PlanAsync(app, w.Alice)).QueueSize);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Statistics_add_up_the_logged_answers_and_mock_scores(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var sid = ("sid", w.Alice.Id.ToString());
        var app = await school.LoginAsync(w.Alice);
        var chapter1 = w.Point1Single.Take(3).ToArray();
        var chapter2 = w.Chapter2Single[0];

        Assert.Equal("4", (await app.PostAsync("/StudyPlan/InsertAnswers", sid,
            ("qids", $"{chapter1[0]},{chapter1[1]},{chapter1[2]},{chapter2},999999"), ("correct", "1,0,1,1,1"), ("seconds", "10,20,30,40,50"))).Data);
        app = await LaterAsync(school, w.Alice, TimeSpan.FromDays(2));
        Assert.Equal("1", (await app.PostAsync("/StudyPlan/InsertAnswers", sid, ("qids", $"{chapter2}"), ("correct", "0"))).Data);
        Assert.Equal(0, (await app.PostAsync("/ActualTest/InsertSoures", sid, ("gq_id", w.MockExam.ToString()), ("soure", "2"))).Error);
        Assert.Equal(400, (await app.PostAsync("/StudyPlan/InsertAnswers", sid, ("qids", "1,2"), ("correct", "1"))).Error);
        Assert.Equal(400, (await app.PostAsync("/StudyPlan/InsertAnswers", sid, ("qids", "1"), ("correct", "yes"))).Error);

        var stats = (await app.PostAsync("/StudyPlan/GetStatistics", sid)).Single();
        Assert.Equal("2026-03-04", stats.GetProperty("Today").GetString());
        Assert.Equal(100, stats.GetProperty("SecondsSpent").GetInt64());
        var days = stats.GetProperty("PerDay").EnumerateArray().Select(d => (d.GetProperty("Day").GetString(), d.GetProperty("Answered").GetInt32(), d.GetProperty("Correct").GetInt32()));
        Assert.Equal([("2026-03-02", 4, 3), ("2026-03-04", 1, 0)], days);
        var chapters = stats.GetProperty("PerChapter").EnumerateArray().ToDictionary(c => c.GetProperty("Id").GetInt32(), c => (c.GetProperty("Answered").GetInt32(), c.GetProperty("Correct").GetInt32()));
        Assert.Equal((3, 2), chapters[w.Chapter1]);
        Assert.Equal((2, 1), chapters[w.Chapter2]);
        var subjects = stats.GetProperty("PerSubject").EnumerateArray().ToList();
        Assert.Equal([1, 2, 3, 4], subjects.Select(s => s.GetProperty("Id").GetInt32()));
        Assert.Equal(5, subjects.Sum(s => s.GetProperty("Answered").GetInt32()));
        var score = Assert.Single(stats.GetProperty("MockScores").EnumerateArray());
        Assert.Equal(2, score.GetProperty("Score").GetInt32());

        // A window of one day sees only today's answer.
        var today = (await app.PostAsync("/StudyPlan/GetStatistics", sid, ("days", "1"))).Single();
        Assert.Single(today.GetProperty("PerDay").EnumerateArray());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task The_mistakes_paper_takes_the_newest_wrong_questions_of_a_subject(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var sid = ("sid", w.Alice.Id.ToString());
        using var app = await school.LoginAsync(w.Alice);
        foreach (var id in new[] { w.Point1Single[0], w.Point1TrueFalse[0], w.Point1Single[1], w.Point1Multiple[0] })
        {
            await app.PostAsync("/ActualTest/InsertErrorID", sid, ("ids", $"{id},"));
            school.Server.Clock.Advance(TimeSpan.FromMinutes(1));
        }

        var all = await app.PostAsync("/StudyPlan/GetMistakesPaper", sid, ("count", "3"));
        Assert.Equal($"&{w.Point1TrueFalse[0]}&{w.Point1Single[1]}&{w.Point1Multiple[0]}", all.Data);
        Assert.Equal("&&&", (await app.PostAsync("/StudyPlan/GetMistakesPaper", sid, ("kemu", "4"))).Data);
        Assert.Equal(4, AllIds((await app.PostAsync("/StudyPlan/GetMistakesPaper", sid, ("kemu", "0"))).Data).Length);
        Assert.Equal(400, (await app.PostAsync("/StudyPlan/GetMistakesPaper", sid, ("count", "0"))).Error);
        using var bob = await school.LoginAsync(w.Bob);
        Assert.Equal("&&&", (await bob.PostAsync("/StudyPlan/GetMistakesPaper", ("sid", w.Bob.Id.ToString()))).Data);
    }
}
