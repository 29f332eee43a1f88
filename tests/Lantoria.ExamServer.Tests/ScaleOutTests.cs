using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>
/// Two server instances on one database (as behind a reverse proxy): whatever one instance knows about a
/// client, the other knows too, and a restart forgets nothing.
/// </summary>
public sealed class ScaleOutTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_login_on_one_instance_goes_on_on_the_other(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        await using var other = await school.Server.StartAnotherInstanceAsync();
        var w = school.World;
        var sid = w.Alice.Id.ToString();
        using var onA = await school.LoginAsync(w.Alice);
        using var onB = onA.On(other);

        // Catalogue and the class's papers.
        var question = (await onB.PostAsync("/ZhangJieLianXi/GetQuestionID", ("qid", w.Point1Single[0].ToString()))).Single();
        Assert.Equal("单选题1", question.GetProperty("GQ_Content").GetString());
        Assert.Equal(0, (await onB.PostAsync("/ActualTest/GetQues", ("eid", w.MockExam.ToString()), ("sid", sid))).Error);

        // A write on B is read on A.
        Assert.Equal(0, (await onB.PostAsync("/CollectionAndError/InsertQueCollection", ("sid", sid), ("qid", w.Point1Single[1].ToString()))).Error);
        Assert.Equal("1", (await onA.PostAsync("/CollectionAndError/GetCollectState", ("sid", sid), ("qid", w.Point1Single[1].ToString()))).Data);

        // The rehearsal started on A steers the knowledge questions B serves, and B never serves A's again.
        await onA.PostAsync("/ActualTest/InsertVideo", ("sid", sid), ("p_id", w.PictureSpot.ToString()), ("sc_id", w.PictureSpot.ToString()),
            ("video1url", ""), ("video2url", ""), ("video3url", ""), ("kq_id", "0"), ("kqs_id", "0"));
        var first = (await onA.PostAsync("/ActualTest/GetKnowledge_Question", ("sc_id", "12"))).Single().GetProperty("KQ_ID").GetInt32();
        var second = (await onB.PostAsync("/ActualTest/GetKnowledge_Question", ("sc_id", "12"))).Single().GetProperty("KQ_ID").GetInt32();
        Assert.Equal(w.PictureSpotKnowledge.Order(), new[] { first, second }.Order());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_registration_made_on_one_instance_is_activated_on_the_other(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        await using var other = await school.Server.StartAnotherInstanceAsync();
        using var onA = school.Server.NewClient();
        var insert = await onA.PostAsync("/StudentManagement/StudentInsert",
            ("Class_ID", "1"), ("StuName", "新同学"), ("typeloname", "1"), ("regnum", "0"), ("phone", ""),
            ("stupwd", "secret1"), ("loname", "newbie1"), ("Guid", "1"));
        Assert.Equal("1", insert.Data);

        using var onB = onA.On(other);
        var entry = (await onB.PostAsync("/Stuaudit/tABLES", ("tid", "0"))).Rows()
            .Single(e => e.GetProperty("Student_LogionName").GetString() == "newbie1" && e.GetProperty("Student_IsDelete").GetInt32() == 2);
        var id = entry.GetProperty("Student_ID").GetInt32().ToString();
        using var stranger = other.NewClient();
        Assert.Equal(403, (await stranger.PostAsync("/Stuaudit/StudentDel", ("Student_ID", id), ("isdelete", "0"))).Error);
        Assert.Equal(0, (await onB.PostAsync("/Stuaudit/StudentDel", ("Student_ID", id), ("isdelete", "0"))).Error);
        Assert.Equal(int.Parse(id), (await onA.LoginAsync("newbie1", "secret1")).GetProperty("Student_ID").GetInt32());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task The_instances_share_one_budget_of_failed_logins(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.LoginFailuresPerAccount = 4);
        await using var other = await school.Server.StartAnotherInstanceAsync(o => o.LoginFailuresPerAccount = 4);
        using var onA = school.Server.NewClient();
        using var onB = other.NewClient();
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(0, (await onA.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "guess-a" + i))).Error);
            Assert.Equal(0, (await onB.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "guess-b" + i))).Error);
        }
        Assert.Equal(429, (await onA.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "alice-pass"))).Error);
        Assert.Equal(429, (await onB.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "alice-pass"))).Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_restart_logs_nobody_out(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var sid = school.World.Alice.Id.ToString();
        using var client = await school.LoginAsync(school.World.Alice);
        await school.Server.Server.StopAsync();

        await using var restarted = await school.Server.StartAnotherInstanceAsync();
        using var again = client.On(restarted);
        var profile = await again.PostAsync("/Contact/GetStuForID", ("sid", sid));
        Assert.Equal(0, profile.Error);
        Assert.Equal("alice", profile.Single().GetProperty("Student_LogionName").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_change_written_by_another_process_reaches_the_question_cache(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = await school.LoginAsync(school.World.Alice);
        var qid = school.World.Point1Single[0];
        Assert.Equal("单选题1", (await client.PostAsync("/ZhangJieLianXi/GetQuestionID", ("qid", qid.ToString()))).Single().GetProperty("GQ_Content").GetString());

        // The admin command line or a teacher console holds its own store on the same database.
        var options = school.Server.Options;
        await using (var elsewhere = options.PostgresConnectionString is { } pg
                         ? await ExamStore.OpenPostgresAsync(pg)
                         : await ExamStore.OpenSqliteAsync(options.SqliteFile))
        {
            await elsewhere.WriteAsync(async w =>
            {
                await w.ExecuteAsync("UPDATE questions SET content = '单选题1（修订）' WHERE id = @qid", new { qid });
                w.MarkCatalogueChanged();
            });
        }
        school.Server.Clock.Advance(options.CatalogueVersionCheckInterval + TimeSpan.FromMilliseconds(1));
        Assert.True(options.CatalogueCacheDuration > options.CatalogueVersionCheckInterval);
        Assert.Equal("单选题1（修订）", (await client.PostAsync("/ZhangJieLianXi/GetQuestionID", ("qid", qid.ToString()))).Single().GetProperty("GQ_Content").GetString());

        // A change through the server's own store is seen at once.
        await school.Server.Store.WriteAsync(async w =>
        {
            await w.ExecuteAsync("UPDATE questions SET content = '单选题1（再版）' WHERE id = @qid", new { qid });
            w.MarkCatalogueChanged();
        });
        Assert.Equal("单选题1（再版）", (await client.PostAsync("/ZhangJieLianXi/GetQuestionID", ("qid", qid.ToString()))).Single().GetProperty("GQ_Content").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Deactivation_and_logout_on_one_instance_end_access_on_the_other(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        await using var other = await school.Server.StartAnotherInstanceAsync();
        var w = school.World;
        using var bobOnA = await school.LoginAsync(w.Bob);
        using var bobOnB = bobOnA.On(other);
        var bobSid = w.Bob.Id.ToString();
        Assert.Equal(0, (await bobOnB.PostAsync("/Contact/GetStuForID", ("sid", bobSid))).Error);

        using var teacher = school.Server.NewClient();
        await teacher.LoginAsync("teacher1", "teach-pass");
        Assert.Equal(0, (await teacher.PostAsync("/Stuaudit/StudentDel", ("Student_ID", bobSid), ("isdelete", "2"))).Error);
        Assert.Equal(401, (await bobOnA.PostAsync("/Contact/GetStuForID", ("sid", bobSid))).Error);
        // The other instance re-reads the account once its short cache runs out.
        school.Server.Clock.Advance(other.Options.SessionCacheDuration + TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await bobOnB.PostAsync("/Contact/GetStuForID", ("sid", bobSid))).Error);

        using var aliceOnA = await school.LoginAsync(w.Alice);
        using var aliceOnB = aliceOnA.On(other);
        var aliceSid = w.Alice.Id.ToString();
        Assert.Equal(0, (await aliceOnB.PostAsync("/Contact/GetStuForID", ("sid", aliceSid))).Error);
        Assert.Equal("1", (await aliceOnA.PostAsync("/Login/Logout")).Data);
        school.Server.Clock.Advance(other.Options.SessionCacheDuration + TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await aliceOnB.PostAsync("/Contact/GetStuForID", ("sid", aliceSid))).Error);
    }
}
