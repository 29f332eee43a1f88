using System.Net;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests;

/// <summary>Login, profile, registration and the session rules around them.</summary>
public sealed class AccountTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Login_returns_the_record_with_an_empty_password_and_sets_an_http_only_cookie(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = school.Server.NewClient();
        using var content = new FormUrlEncodedContent([new("NAME", "alice"), new("PWD", "alice-pass")]);
        using var response = await client.Http.PostAsync(client.Url("/Login/UserLogin"), content);
        var setCookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        Assert.Contains("httponly", setCookie, StringComparison.OrdinalIgnoreCase);
        var record = (await AppClient.ReadEnvelopeAsync(response)).Single();
        Assert.Equal(school.World.Alice.Id, record.GetProperty("Student_ID").GetInt32());
        Assert.NotEqual(-1, record.GetProperty("Teacher_ID").GetInt32());
        Assert.Equal("王小丽", record.GetProperty("Student_Name").GetString());
        Assert.Equal("alice", record.GetProperty("Student_LogionName").GetString());
        Assert.Equal("110101199001011234", record.GetProperty("Student_CardID").GetString());
        Assert.Equal("", record.GetProperty("Student_PWD").GetString());
        Assert.Equal(1, record.GetProperty("Student_Sex").GetInt32());

        var stored = await school.Server.Store.FindStudentByLoginAsync("alice");
        Assert.DoesNotContain("alice-pass", stored!.PasswordHash);
        Assert.True(PasswordHashing.Verify(stored.PasswordHash, "alice-pass"));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Wrong_password_or_unknown_account_is_an_empty_list_not_an_error(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = school.Server.NewClient();
        foreach (var (name, password) in new[] { ("alice", "wrong"), ("nobody", "alice-pass"), ("ALICE", "Alice-pass"), ("alice", "") })
        {
            var reply = await client.PostAsync("/Login/UserLogin", ("NAME", name), ("PWD", password));
            Assert.Equal("[]", reply.Data);
            Assert.Equal(0, reply.Error);
        }
        Assert.Empty(client.Cookies.GetCookies(new Uri(school.Server.BaseUrl)));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Repeated_failures_lock_the_account_for_the_window_even_with_the_right_password(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.LoginFailuresPerAccount = 3);
        using var client = school.Server.NewClient();
        for (var i = 0; i < 3; i++)
            Assert.Equal(0, (await client.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "guess" + i))).Error);

        var locked = await client.PostAsync("/Login/UserLogin", ("NAME", "alice"), ("PWD", "alice-pass"));
        Assert.Equal(429, locked.Error);
        Assert.Equal("[]", locked.Data);
        // Another account from the same address is not locked.
        Assert.Equal(school.World.Bob.Id, (await client.LoginAsync("bob", "bob-pass")).GetProperty("Student_ID").GetInt32());

        school.Server.Clock.Advance(school.Server.Options.LoginFailureWindow + TimeSpan.FromSeconds(1));
        Assert.Equal(school.World.Alice.Id, (await client.LoginAsync("alice", "alice-pass")).GetProperty("Student_ID").GetInt32());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_sid_is_answered_only_for_its_own_session(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var alice = school.World.Alice.Id.ToString();
        using var anonymous = school.Server.NewClient();
        using var bob = await school.LoginAsync(school.World.Bob);

        foreach (var client in new[] { anonymous, bob })
        {
            var profile = await client.PostAsync("/Contact/GetStuForID", ("sid", alice));
            Assert.Equal("[]", profile.Data);
            Assert.NotEqual(0, profile.Error);
            var favourite = await client.PostAsync("/CollectionAndError/GetCollectState", ("sid", alice), ("qid", "1"));
            Assert.Equal("0", favourite.Data);
            var wrong = await client.PostAsync("/StuQuesError/GetStuErrorList", ("sid", alice));
            Assert.Equal("[]", wrong.Data);
            var update = await client.PostAsync("/Login/uptStu", ("sid", alice), ("NAME", "hacked"), ("PWD", "x1"), ("TYPE", "2"));
            Assert.NotEqual(0, update.Error);
        }
        Assert.NotNull(await school.Server.Store.FindStudentByLoginAsync("alice"));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Profile_update_changes_name_sex_and_password_and_an_empty_password_keeps_the_old_one(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = await school.LoginAsync(school.World.Alice);
        var sid = school.World.Alice.Id.ToString();

        Assert.Equal(0, (await client.PostAsync("/Login/uptStu", ("sid", sid), ("NAME", "alice2"), ("PWD", ""), ("TYPE", "2"))).Error);
        var profile = (await client.PostAsync("/Contact/GetStuForID", ("sid", sid))).Single();
        Assert.Equal("alice2", profile.GetProperty("Student_LogionName").GetString());
        Assert.Equal(2, profile.GetProperty("Student_Sex").GetInt32());
        using (var fresh = school.Server.NewClient())
            Assert.Equal(school.World.Alice.Id, (await fresh.LoginAsync("alice2", "alice-pass")).GetProperty("Student_ID").GetInt32());

        Assert.Equal(0, (await client.PostAsync("/Login/uptStu", ("sid", sid), ("NAME", "alice2"), ("PWD", "new-pass"), ("TYPE", "2"))).Error);
        using (var fresh = school.Server.NewClient())
        {
            Assert.Equal("[]", (await fresh.PostAsync("/Login/UserLogin", ("NAME", "alice2"), ("PWD", "alice-pass"))).Data);
            Assert.Equal(school.World.Alice.Id, (await fresh.LoginAsync("alice2", "new-pass")).GetProperty("Student_ID").GetInt32());
        }

        var taken = await client.PostAsync("/Login/uptStu", ("sid", sid), ("NAME", "bob"), ("PWD", ""), ("TYPE", "1"));
        Assert.Equal(409, taken.Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Registration_flow_as_the_app_sends_it_creates_an_account_that_can_log_in(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var app = school.Server.NewClient();

        var before = await app.PostAsync("/Stuaudit/tABLES", ("tid", "0"));
        var entries = before.Rows();
        Assert.Contains(entries, e => e.GetProperty("Student_LogionName").GetString() == "alice" && e.GetProperty("Student_IsDelete").GetInt32() == 0);
        Assert.All(entries, e => Assert.Equal(
            ["Student_ID", "Student_LogionName", "Student_IsDelete"], e.EnumerateObject().Select(p => p.Name)));

        var insert = await app.PostAsync("/StudentManagement/StudentInsert",
            ("Class_ID", "1"), ("StuName", "新同学"), ("typeloname", "1"), ("regnum", "0"), ("phone", ""),
            ("stupwd", "secret1"), ("loname", "newbie1"), ("Guid", "1"));
        Assert.Equal("1", insert.Data);

        var pending = (await app.PostAsync("/StudentManagement/StudentTable", ("tid", "0"))).Rows()
            .Single(e => e.GetProperty("Student_LogionName").GetString() == "newbie1");
        Assert.Equal(2, pending.GetProperty("Student_IsDelete").GetInt32());
        var newId = pending.GetProperty("Student_ID").GetInt32();
        Assert.Equal("[]", (await app.PostAsync("/Login/UserLogin", ("NAME", "newbie1"), ("PWD", "secret1"))).Data);

        // Another client cannot activate (or otherwise change) the entry.
        using var stranger = school.Server.NewClient();
        Assert.Equal(403, (await stranger.PostAsync("/Stuaudit/StudentDel", ("Student_ID", newId.ToString()), ("isdelete", "0"))).Error);
        Assert.Equal(403, (await app.PostAsync("/Stuaudit/StudentDel", ("Student_ID", school.World.Bob.Id.ToString()), ("isdelete", "0"))).Error);
        Assert.NotEqual(0, (await app.PostAsync("/Stuaudit/StudentDel", ("Student_ID", newId.ToString()), ("isdelete", "2"))).Error);

        Assert.Equal(0, (await app.PostAsync("/Stuaudit/StudentDel", ("Student_ID", newId.ToString()), ("isdelete", "0"))).Error);
        var record = await app.LoginAsync("newbie1", "secret1");
        Assert.Equal(newId, record.GetProperty("Student_ID").GetInt32());
        Assert.Equal("新同学", record.GetProperty("Student_Name").GetString());

        // Class 1 content is there at once.
        var exams = (await app.PostAsync("/Student/GetSimulationExam", ("sid", newId.ToString()))).Rows();
        Assert.Contains(exams, e => e.GetProperty("SE_ID").GetInt32() == school.World.MockExam);
    }

    public static TheoryData<string, string, string, string> RejectedRegistrations => new()
    {
        { "alice", "名字", "pass1", "" },           // name taken
        { "has space", "名字", "pass1", "" },
        { "under_score", "名字", "pass1", "" },
        { "okname", "名 字", "pass1", "" },
        { "okname", "名字", "密码", "" },
        { "okname", "名字", "", "" },
        { "okname", "名字", "pass1", "12912345678" },
        { "okname", "名字", "pass1", "1391234567" },
    };

    [SkippableTheory]
    [MemberData(nameof(RejectedRegistrations))]
    public async Task Registration_refuses_what_the_app_would_refuse_and_taken_names(string login, string name, string password, string phone)
    {
        await using var school = await School.StartAsync(Backend.Sqlite);
        using var app = school.Server.NewClient();
        var reply = await app.PostAsync("/StudentManagement/StudentInsert",
            ("Class_ID", "1"), ("StuName", name), ("typeloname", "1"), ("regnum", "0"), ("phone", phone),
            ("stupwd", password), ("loname", login), ("Guid", "1"));
        Assert.Equal("0", reply.Data);
        Assert.NotEqual(0, reply.Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Registration_accepts_chinese_names_with_digits_and_a_139_phone(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var app = school.Server.NewClient();
        var reply = await app.PostAsync("/StudentManagement/StudentInsert",
            ("Class_ID", "1"), ("StuName", "李四"), ("typeloname", "1"), ("regnum", "0"), ("phone", "13912345678"),
            ("stupwd", "pw"), ("loname", "导游2024"), ("Guid", "1"));
        Assert.Equal("1", reply.Data);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_teacher_can_log_in_and_gets_no_student_id(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = school.Server.NewClient();
        var record = await client.LoginAsync("teacher1", "teach-pass");
        Assert.Equal(school.World.Teacher.Id, record.GetProperty("Teacher_ID").GetInt32());
        Assert.Equal(-1, record.GetProperty("Student_ID").GetInt32());
        Assert.Equal("", record.GetProperty("Student_PWD").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_student_cannot_take_a_teachers_account_name_nor_lock_the_teacher_out(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var stranger = school.Server.NewClient();
        var insert = await stranger.PostAsync("/StudentManagement/StudentInsert",
            ("Class_ID", school.World.ClassId.ToString()), ("StuName", "冒名"), ("typeloname", "1"), ("regnum", "0"), ("phone", ""),
            ("stupwd", "pw"), ("loname", "teacher1"), ("Guid", "1"));
        Assert.NotEqual("1", insert.Data);
        Assert.Equal(409, insert.Error);

        using var alice = await school.LoginAsync(school.World.Alice);
        var rename = await alice.PostAsync("/Login/uptStu", ("sid", school.World.Alice.Id.ToString()), ("NAME", "teacher1"), ("PWD", ""), ("TYPE", "1"));
        Assert.Equal(409, rename.Error);

        // An entry of that name made elsewhere (an older import) still leaves the teacher's login working.
        await school.Server.Store.WriteAsync(w => w.AddStudentAsync(new NewStudent(school.World.ClassId, "同名学员", "teacher1", "other-pass")));
        using var teacher = school.Server.NewClient();
        Assert.Equal(school.World.Teacher.Id, (await teacher.LoginAsync("teacher1", "teach-pass")).GetProperty("Teacher_ID").GetInt32());
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Catalogue_needs_a_login_unless_configured_open(Backend backend)
    {
        await using (var school = await School.StartAsync(backend))
        {
            using var anonymous = school.Server.NewClient();
            var reply = await anonymous.PostAsync("/QuestionManagement/GetKnob", ("typeid", "1"));
            Assert.Equal(401, reply.Error);
            Assert.Equal("[]", reply.Data);
            Assert.Equal("", (await anonymous.PostAsync("/Exam_TSS/GetTSS")).Data);
        }
        await using (var open = await School.StartAsync(backend, o => o.RequireLoginForCatalogue = false))
        {
            using var anonymous = open.Server.NewClient();
            Assert.Equal(2, (await anonymous.PostAsync("/QuestionManagement/GetKnob", ("typeid", "1"))).Rows().Length);
            Assert.Equal(401, (await anonymous.PostAsync("/CollectionAndError/GetQueCollection", ("sid", "1"))).Error);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_new_login_replaces_the_session_cookie(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = await school.LoginAsync(school.World.Alice);
        var uri = new Uri(school.Server.BaseUrl);
        var first = client.Cookies.GetCookies(uri)[SessionStore.CookieName]!.Value;
        await client.LoginAsync("bob", "bob-pass");
        var second = client.Cookies.GetCookies(uri)[SessionStore.CookieName]!.Value;
        Assert.NotEqual(first, second);

        // The old token no longer names a session.
        using var replay = school.Server.NewClient();
        replay.Cookies.Add(uri, new Cookie(SessionStore.CookieName, first));
        Assert.Equal(401, (await replay.PostAsync("/Contact/GetStuForID", ("sid", school.World.Alice.Id.ToString()))).Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_teacher_may_set_the_state_of_own_students_only(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var teacher = school.Server.NewClient();
        await teacher.LoginAsync("teacher1", "teach-pass");
        Assert.Equal(0, (await teacher.PostAsync("/Stuaudit/StudentDel", ("Student_ID", school.World.Bob.Id.ToString()), ("isdelete", "2"))).Error);
        using (var bob = school.Server.NewClient())
            Assert.Equal("[]", (await bob.PostAsync("/Login/UserLogin", ("NAME", "bob"), ("PWD", "bob-pass"))).Data);
        Assert.Equal(403, (await teacher.PostAsync("/Stuaudit/StudentDel", ("Student_ID", school.World.Carol.Id.ToString()), ("isdelete", "2"))).Error);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task An_idle_session_expires(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.SessionIdleTimeout = TimeSpan.FromMinutes(30));
        using var client = await school.LoginAsync(school.World.Alice);
        var sid = school.World.Alice.Id.ToString();
        school.Server.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(0, (await client.PostAsync("/Contact/GetStuForID", ("sid", sid))).Error);
        school.Server.Clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(0, (await client.PostAsync("/Contact/GetStuForID", ("sid", sid))).Error);
        school.Server.Clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(401, (await client.PostAsync("/Contact/GetStuForID", ("sid", sid))).Error);
    }
}
