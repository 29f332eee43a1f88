using System.Net;
using Dapper;
using Lantoria.ExamServer.Features.Login;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>What a hostile client tries against logins and registration: huge fields, guessing, lock-outs, look-alike names.</summary>
public sealed class AccountAbuseTests
{
    private static void BehindProxy(Hosting.ExamServerOptions options) => options.KnownProxies = "127.0.0.1";

    public static TheoryData<string, string, int> OverlongFields => new()
    {
        { "/Login/UserLogin", "NAME", 65 },
        { "/StudentManagement/StudentInsert", "regnum", 33 },
        { "/StudentManagement/StudentInsert", "phone", 12 },
        { "/StudentManagement/StudentInsert", "StuName", 33 },
        { "/Student/InsertNrena", "ename", 65 },
        { "/Student/InsertNrena", "starttime", 33 },
        { "/ActualTest/GetQueForIDGetAsnwer", "answer", 33 },
        { "/ActualTest/InsertSoures", "soure", 33 },
        { "/Scenic/InsertSSoure", "url", 129 },
    };

    [SkippableTheory]
    [MemberData(nameof(OverlongFields))]
    public async Task A_field_past_its_limit_is_refused_before_anything_reads_it(string path, string field, int length)
    {
        await using var school = await School.StartAsync(Backend.Sqlite);
        using var client = await school.LoginAsync(school.World.Alice);
        var sid = school.World.Alice.Id.ToString();
        var reply = await client.PostAsync(path, ("sid", sid), ("NAME", "alice"), ("PWD", "x"), ("Class_ID", "1"), ("StuName", "名字"),
            ("loname", "newname"), ("stupwd", "pw"), ("qid", "1"), ("gq_id", "1"), ("scid", "1"), ("kemu", "1"),
            (field, new string('1', length)));
        Assert.Equal(400, reply.Error);
        Assert.Contains(field, reply.Result);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Megabyte_fields_store_nothing_and_failed_logins_leave_the_table_with_the_window(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = school.Server.NewClient();
        var huge = new string('x', 1024 * 1024);
        var registration = await client.PostAsync("/StudentManagement/StudentInsert", ("Class_ID", "1"), ("StuName", "名字"),
            ("loname", "bigreg"), ("stupwd", "pw"), ("regnum", huge));
        Assert.Equal((413, "0"), (registration.Error, registration.Data));
        var login = await client.PostAsync("/Login/UserLogin", ("NAME", huge), ("PWD", "x"));
        Assert.Equal((413, "[]"), (login.Error, login.Data));
        Assert.Null(await school.Server.Store.FindStudentByLoginAsync("bigreg"));
        Assert.Equal(0, await school.Server.Store.CountLoginFailureRowsAsync());

        for (var i = 0; i < 30; i++)
            await client.PostAsync("/Login/UserLogin", ("NAME", "nobody" + i), ("PWD", "x"));
        Assert.Equal(30, await school.Server.Store.CountLoginFailureRowsAsync());
        school.Server.Clock.Advance(school.Server.Options.LoginFailureWindow + TimeSpan.FromMinutes(1));
        await client.PostAsync("/Login/UserLogin", ("NAME", "nobody"), ("PWD", "x"));
        Assert.Equal(1, await school.Server.Store.CountLoginFailureRowsAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Guessing_from_one_address_slows_that_address_and_never_locks_the_student_out(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o =>
        {
            BehindProxy(o);
            o.LoginFailuresPerAccount = 3;
            o.LoginFailuresPerAddress = 6;
        });
        using var attacker = school.Server.NewClient().ForwardedFor("203.0.113.7");
        for (var i = 0; i < 3; i++)
            Assert.Equal(0, (await attacker.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "guess" + i))).Error);

        using (var response = await attacker.Http.PostAsync(attacker.Url("/Login/UserLogin"),
                   new FormUrlEncodedContent([new("NAME", "alice"), new("PWD", "alice-pass")])))
        {
            var throttled = await AppClient.ReadEnvelopeAsync(response);
            Assert.Equal((429, "[]", LoginEndpoints.TooManyAttemptsNotice), (throttled.Error, throttled.Data, throttled.Result));
            var wait = response.Headers.RetryAfter?.Delta;
            Assert.NotNull(wait);
            Assert.InRange(wait.Value, TimeSpan.FromSeconds(1), school.Server.Options.LoginFailureWindow);
        }

        // Alice herself, elsewhere, logs in; so does Bob from the guessing address, until it guessed too much.
        using var alice = school.Server.NewClient().ForwardedFor("198.51.100.20");
        Assert.Equal(school.World.Alice.Id, (await alice.LoginAsync("alice", "alice-pass")).GetProperty("Student_ID").GetInt32());
        Assert.Equal(school.World.Bob.Id, (await attacker.LoginAsync("bob", "bob-pass")).GetProperty("Student_ID").GetInt32());
        for (var i = 0; i < 3; i++)
            await attacker.PostAsync("/Login/UserLogin", ("NAME", "user" + i), ("PWD", "x"));
        Assert.Equal(429, (await attacker.PostAsync("/Login/UserLogin", ("NAME", "bob"), ("PWD", "bob-pass"))).Error);
        Assert.Equal(school.World.Bob.Id, (await alice.LoginAsync("bob", "bob-pass")).GetProperty("Student_ID").GetInt32());

        school.Server.Clock.Advance(school.Server.Options.LoginFailureWindow + TimeSpan.FromSeconds(1));
        Assert.Equal(school.World.Alice.Id, (await attacker.LoginAsync("alice", "alice-pass")).GetProperty("Student_ID").GetInt32());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Without_a_trusted_proxy_a_forwarded_address_is_ignored(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.LoginFailuresPerAccount = 2);
        using var liar = school.Server.NewClient().ForwardedFor("203.0.113.7");
        for (var i = 0; i < 2; i++)
            await liar.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "guess" + i));
        using var sameMachine = school.Server.NewClient().ForwardedFor("198.51.100.20");
        Assert.Equal(429, (await sameMachine.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "alice-pass"))).Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Account_names_compare_without_letter_case_everywhere(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var app = school.Server.NewClient();
        Assert.Equal(school.World.Alice.Id, (await app.LoginAsync("ALICE", "alice-pass")).GetProperty("Student_ID").GetInt32());
        Assert.Equal(school.World.Teacher.Id, (await app.LoginAsync("Teacher1", "teach-pass")).GetProperty("Teacher_ID").GetInt32());

        foreach (var taken in new[] { "Alice", "TEACHER1" })
        {
            var insert = await app.PostAsync("/StudentManagement/StudentInsert", ("Class_ID", "1"), ("StuName", "同名"), ("typeloname", "1"),
                ("regnum", "0"), ("phone", ""), ("stupwd", "pw"), ("loname", taken), ("Guid", "1"));
            Assert.Equal((409, "0"), (insert.Error, insert.Data));
        }
        using var bob = await school.LoginAsync(school.World.Bob);
        foreach (var taken in new[] { "ALICE", "teacher1" })
            Assert.Equal(409, (await bob.PostAsync("/Login/uptStu", ("sid", school.World.Bob.Id.ToString()), ("NAME", taken), ("PWD", ""), ("TYPE", "1"))).Error);
        // Bob may change the case of his own name.
        Assert.Equal(0, (await bob.PostAsync("/Login/uptStu", ("sid", school.World.Bob.Id.ToString()), ("NAME", "Bob"), ("PWD", ""), ("TYPE", "1"))).Error);
        await Assert.ThrowsAnyAsync<Exception>(() => school.Server.Store.WriteAsync(w =>
            w.AddStudentAsync(new Storage.NewStudent(school.World.ClassId, "同名", "BOB", "pw"))));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Anonymous_registration_goes_only_to_the_open_class_a_few_times_per_address(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o =>
        {
            BehindProxy(o);
            o.RegistrationsPerAddress = 2;
        });
        async Task<Envelope> Register(AppClient client, string classId, string login) =>
            await client.PostAsync("/StudentManagement/StudentInsert", ("Class_ID", classId), ("StuName", "新人"), ("typeloname", "1"),
                ("regnum", "0"), ("phone", ""), ("stupwd", "pw"), ("loname", login), ("Guid", "1"));

        using var stranger = school.Server.NewClient().ForwardedFor("203.0.113.9");
        var otherClass = await Register(stranger, school.World.OtherClassId.ToString(), "intruder");
        Assert.Equal((403, "0"), (otherClass.Error, otherClass.Data));
        Assert.Null(await school.Server.Store.FindStudentByLoginAsync("intruder"));
        Assert.Equal("1", (await Register(stranger, "1", "first1")).Data);
        Assert.Equal("1", (await Register(stranger, "1", "second2")).Data);
        Assert.Equal(429, (await Register(stranger, "1", "third3")).Error);
        using var elsewhere = school.Server.NewClient().ForwardedFor("198.51.100.30");
        Assert.Equal("1", (await Register(elsewhere, "1", "third3")).Data);

        // The teacher registers into an own class, whatever the open class is.
        using var teacher = school.Server.NewClient().ForwardedFor("203.0.113.9");
        await teacher.LoginAsync("teacher1", "teach-pass");
        Assert.Equal("1", (await Register(teacher, school.World.ClassId.ToString(), "byteacher")).Data);
        Assert.Equal(403, (await Register(teacher, school.World.OtherClassId.ToString(), "notmine")).Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Calls_that_need_no_session_create_none(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = school.Server.NewClient();
        foreach (var (path, fields) in new (string, (string, string)[])[]
                 {
                     ("/Stuaudit/tABLES", [("tid", "0")]),
                     ("/StudentManagement/StudentTable", [("tid", "0")]),
                     ("/Login/UserLogin", [("NAME", "alice"), ("PWD", "wrong")]),
                     ("/QuestionManagement/GetKnob", [("typeid", "1")]),
                     ("/Stuaudit/StudentDel", [("Student_ID", "1"), ("isdelete", "0")]),
                     ("/Login/Logout", []),
                 })
        {
            using var response = await client.Http.PostAsync(client.Url(path),
                new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            Assert.False(response.Headers.TryGetValues("Set-Cookie", out var cookies) && cookies.Any(c => !c.Contains("expires=Thu, 01 Jan 1970")), path);
        }
        Assert.Equal(0, await school.Server.Store.ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM sessions"), default));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_new_password_ends_the_other_sessions_and_logout_ends_this_one(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var sid = school.World.Alice.Id.ToString();
        using var phone = await school.LoginAsync(school.World.Alice);
        using var laptop = await school.LoginAsync(school.World.Alice);

        // The app sends the current password back with a profile change: that is no password change.
        Assert.Equal(0, (await phone.PostAsync("/Login/uptStu", ("sid", sid), ("NAME", "alice"), ("PWD", "alice-pass"), ("TYPE", "2"))).Error);
        Assert.Equal(0, (await laptop.PostAsync("/Contact/GetStuForID", ("sid", sid))).Error);

        Assert.Equal(0, (await phone.PostAsync("/Login/uptStu", ("sid", sid), ("NAME", "alice"), ("PWD", "new-pass"), ("TYPE", "2"))).Error);
        Assert.Equal(401, (await laptop.PostAsync("/Contact/GetStuForID", ("sid", sid))).Error);
        Assert.Equal(0, (await phone.PostAsync("/Contact/GetStuForID", ("sid", sid))).Error);

        var token = phone.Cookies.GetCookies(new Uri(school.Server.BaseUrl))[SessionStore.CookieName]!.Value;
        Assert.Equal((0, "1"), ((await phone.PostAsync("/Login/Logout")).Error, "1"));
        Assert.Null(phone.Cookies.GetCookies(new Uri(school.Server.BaseUrl))[SessionStore.CookieName]);
        using var replay = school.Server.NewClient();
        replay.Cookies.Add(new Uri(school.Server.BaseUrl), new Cookie(SessionStore.CookieName, token));
        Assert.Equal(401, (await replay.PostAsync("/Contact/GetStuForID", ("sid", sid))).Error);
    }
}
