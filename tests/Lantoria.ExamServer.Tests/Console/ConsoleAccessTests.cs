using System.Net;
using System.Net.Http.Headers;
using Lantoria.ExamServer.Tests.Fixtures;

namespace Lantoria.ExamServer.Tests.Console;

/// <summary>Who reaches what in the teacher console, and the recordings behind it.</summary>
public sealed class ConsoleAccessTests
{
    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_teacher_of_another_class_gets_nothing(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var (recording, rehearsalId) = await ConsoleScenes.FreeRehearsalAsync(school, w.Alice, w.PictureSpot);
        var name = ConsoleScenes.StoredName(recording);
        var pages = new[]
        {
            $"/teacher/results/student?id={w.Alice.Id}",
            $"/teacher/results/paper?id={w.TeacherPaper}",
            $"/teacher/results/paper?id={w.TeacherPaper}&handler=Csv",
            $"/teacher/rehearsals/review?kind=free&id={rehearsalId}",
            $"/teacher/recordings/{name}",
        };

        using var own = new ConsoleClient(school.Server.BaseUrl);
        await own.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        foreach (var page in pages)
            Assert.Equal(HttpStatusCode.OK, (await own.GetAsync(page)).StatusCode);

        using var other = new ConsoleClient(school.Server.BaseUrl);
        await other.LoginAsync("teacher2", "teach-pass2");
        foreach (var page in pages)
            Assert.Equal(HttpStatusCode.NotFound, (await other.GetAsync(page)).StatusCode);
        var classPage = await other.GetPageAsync("/teacher/class");
        Assert.DoesNotContain("alice", classPage);
        Assert.Contains("carol", classPage);
        Assert.DoesNotContain($"kind=free&amp;id={rehearsalId}", await other.GetPageAsync("/teacher/rehearsals"));

        foreach (var handler in new[] { "Deactivate", "ResetPassword" })
        {
            using var refused = await other.PostFormAsync("/teacher/class", $"/teacher/class?handler={handler}", ("id", w.Alice.Id.ToString()));
            Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        }
        using var review = await other.PostFormAsync("/teacher/class", "/teacher/rehearsals/review",
            ("kind", "free"), ("id", rehearsalId.ToString()), ("courtesy", "5"), ("language", "20"), ("commentary", "45"),
            ("serviceRules", "10"), ("adaptability", "10"), ("knowledge", "10"), ("comment", "x"));
        Assert.Equal(HttpStatusCode.NotFound, review.StatusCode);
        Assert.Equal(0, (await school.Server.Store.GetRehearsalRecordAsync("free", rehearsalId))!.Reviewed);
        using (var alice = await school.LoginAsync(w.Alice))
        {
            // Still active, password unchanged.
        }

        using var paper = await other.PostFormAsync("/teacher/papers/new", "/teacher/papers/new",
            ("name", "偷偷出卷"), ("classId", w.ClassId.ToString()), ("timeLimit", "30"), ("questionIds", w.Point1Single[0].ToString()));
        Assert.Equal(HttpStatusCode.OK, paper.StatusCode);
        Assert.Contains("只能给自己的班级出卷", await paper.Content.ReadAsStringAsync());

        // The protocol's recording path answers the same way: owner and the owner's class teacher only.
        using var teacher2App = school.Server.NewClient();
        Assert.Equal(-1, (await teacher2App.LoginAsync("teacher2", "teach-pass2")).GetProperty("Student_ID").GetInt32());
        Assert.Equal(HttpStatusCode.NotFound, (await teacher2App.Http.GetAsync(teacher2App.Url(recording))).StatusCode);
        using var teacherApp = school.Server.NewClient();
        await teacherApp.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        Assert.Equal(HttpStatusCode.OK, (await teacherApp.Http.GetAsync(teacherApp.Url(recording))).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_student_cookie_gets_nothing(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var (recording, rehearsalId) = await ConsoleScenes.FreeRehearsalAsync(school, w.Alice, w.PictureSpot);
        using var app = await school.LoginAsync(w.Alice);
        // The student's own session cookie travels with every request of this client.
        using var console = new ConsoleClient(school.Server.BaseUrl, app.Cookies);
        foreach (var page in new[]
                 {
                     "/teacher/class", "/teacher/questions", "/teacher/papers", $"/teacher/results/student?id={w.Alice.Id}",
                     $"/teacher/rehearsals/review?kind=free&id={rehearsalId}", $"/teacher/recordings/{ConsoleScenes.StoredName(recording)}",
                 })
        {
            using var response = await console.GetAsync(page);
            Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
            Assert.StartsWith("/teacher/login", response.Headers.Location!.AbsolutePath);
        }

        // A student's account is no teacher account, even with the right password.
        using var login = await console.PostFormAsync("/teacher/login", "/teacher/login", ("loginName", w.Alice.LoginName), ("password", w.Alice.Password));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        Assert.Contains("账号或密码不正确", await login.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Redirect, (await console.GetAsync("/teacher/class")).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task A_form_without_its_antiforgery_token_is_refused(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var teacher = new ConsoleClient(school.Server.BaseUrl);
        await teacher.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        using var other = new ConsoleClient(school.Server.BaseUrl);
        await other.LoginAsync("teacher2", "teach-pass2");
        var foreignToken = System.Text.RegularExpressions.Regex.Match(await other.GetPageAsync("/teacher/class"),
            "name=\"__form\" type=\"hidden\" value=\"([^\"]+)\"").Groups[1].Value;

        var attempts = new (string Case, (string, string)[] Extra)[]
        {
            ("no token", []),
            ("token of another teacher's session", [("__form", foreignToken)]),
            ("forged token", [("__form", "CfDJ8forged")]),
        };
        foreach (var (label, extra) in attempts)
        {
            using var response = await teacher.PostWithoutTokenAsync("/teacher/class?handler=Deactivate", [("id", w.Bob.Id.ToString()), .. extra]);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{label}: {response.StatusCode}");
        }
        using (await school.LoginAsync(w.Bob))
        {
            // Bob was never deactivated.
        }
        using var login = new ConsoleClient(school.Server.BaseUrl);
        using var bare = await login.PostWithoutTokenAsync("/teacher/login", ("loginName", w.Teacher.LoginName), ("password", w.Teacher.Password));
        Assert.Equal(HttpStatusCode.BadRequest, bare.StatusCode);
        Assert.Equal(HttpStatusCode.Redirect, (await login.GetAsync("/teacher/class")).StatusCode);

        // With its token the same form works.
        using var done = await teacher.PostFormAsync("/teacher/class", "/teacher/class?handler=Deactivate", ("id", w.Bob.Id.ToString()));
        Assert.Equal(HttpStatusCode.OK, done.StatusCode);
        using var bob = school.Server.NewClient();
        Assert.Equal("[]", (await bob.PostAsync("/Login/UserLogin", ("NAME", w.Bob.LoginName), ("PWD", w.Bob.Password))).Data);

        // Logging out is a form too: refused without its token, done with the one every page's header carries.
        using (var bareLogout = await teacher.PostWithoutTokenAsync("/teacher/logout"))
            Assert.Equal(HttpStatusCode.BadRequest, bareLogout.StatusCode);
        using (var logout = await teacher.PostFormAsync("/teacher/papers", "/teacher/logout"))
            Assert.Equal("/teacher/login", logout.Headers.Location?.OriginalString);
        Assert.Equal(HttpStatusCode.Redirect, (await teacher.GetAsync("/teacher/class")).StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Console_logins_share_the_login_throttle(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        using var console = new ConsoleClient(school.Server.BaseUrl);
        for (var i = 0; i < school.Server.Options.LoginFailuresPerAccount; i++)
        {
            using var wrong = await console.PostFormAsync("/teacher/login", "/teacher/login", ("loginName", w.Teacher.LoginName), ("password", "nope"));
            Assert.Contains("账号或密码不正确", await wrong.Content.ReadAsStringAsync());
        }
        using var blocked = await console.PostFormAsync("/teacher/login", "/teacher/login", ("loginName", w.Teacher.LoginName), ("password", w.Teacher.Password));
        Assert.Equal(HttpStatusCode.TooManyRequests, blocked.StatusCode);
        Assert.Contains("登录失败次数过多", await blocked.Content.ReadAsStringAsync());
        using var app = school.Server.NewClient();
        Assert.Equal(429, (await app.PostAsync("/Login/UserLogin", ("NAME", w.Teacher.LoginName), ("PWD", w.Teacher.Password))).Error);

        school.Server.Clock.Advance(school.Server.Options.LoginFailureWindow + TimeSpan.FromSeconds(1));
        await console.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Recordings_are_served_in_ranges_so_the_player_can_seek(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        var w = school.World;
        var (recording, _) = await ConsoleScenes.FreeRehearsalAsync(school, w.Alice, w.PictureSpot);
        using var teacher = new ConsoleClient(school.Server.BaseUrl);
        await teacher.LoginAsync(w.Teacher.LoginName, w.Teacher.Password);
        using var request = new HttpRequestMessage(HttpMethod.Get, school.Server.BaseUrl.TrimEnd('/') + "/teacher/recordings/" + ConsoleScenes.StoredName(recording));
        request.Headers.Range = new RangeHeaderValue(100, 199);
        using var response = await teacher.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(ConsoleScenes.RecordingBytes()[100..200], await response.Content.ReadAsByteArrayAsync());
    }
}
