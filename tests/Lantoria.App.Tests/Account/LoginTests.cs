/*
 * Drives the login screen through AccountApp, an app under test that is tapped, typed into and
 * queried by node path, and checks consent, agreement, login and the remembered login. LoginTests
 * talks to the exam server shared through the class fixture, while LoginReplyTests uses loopback
 * servers with set replies, or no server where none is needed. Tests about persistence open one
 * TempHome and build several AccountApps over it in turn, each disposed before the next starts, so
 * the later one reads what the earlier one stored. Replies arrive asynchronously, so the tests run
 * frames or wait for a notice before they check the outcome.
 */
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Account;
using Lantoria.App.Tests.Net;
using Lantoria.Engine.Widgets;
using Lantoria.Platform;

namespace Lantoria.App.Tests.Account;

/// <summary>The privacy consent, the login and the remembered login, against the real exam server.</summary>
public class LoginTests(ExamServerFixture server) : IClassFixture<ExamServerFixture>
{
    /// <summary>
    /// Has no trailing slash, unlike AccountApp.Form, so child paths are appended with a leading
    /// one.
    /// </summary>
    private const string Consent = AccountApp.Login + "ConsentDialog/Panel";

    [Fact]
    public void First_start_asks_for_consent_refusing_keeps_it_and_agreeing_hides_it_for_good()
    {
        // Declared outside the app blocks so that it outlives each app; the three starts below
        // share its settings.
        using var home = new TempHome();
        using (var app = new AccountApp(server.BaseAddress, home))
        {
            Assert.True(app.Shown(Consent));
            app.Tap(Consent + "/Card/NoConsent");
            Assert.Equal(new[] { ConsentController.RefusedNotice }, app.Notices);
            Assert.True(app.Shown(Consent));
            Assert.Equal(0, app.Services.Settings.GetInt(SettingsKeys.Consent));
            // The key must exist as well: a refusal is stored as an explicit 0, not left
            // unrecorded.
            Assert.True(app.Services.Settings.HasKey(SettingsKeys.Consent));
        }
        using (var app = new AccountApp(server.BaseAddress, home))
        {
            Assert.True(app.Shown(Consent), "a refusal asks again at the next start");
            app.Tap(Consent + "/Card/Consent");
            Assert.False(app.Shown(Consent));
            Assert.Equal(1, app.Services.Settings.GetInt(SettingsKeys.Consent));
        }
        using (var app = new AccountApp(server.BaseAddress, home))
            Assert.False(app.Shown(Consent));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(7, true)] // any other value leaves the panel as laid out: shown
    public void The_stored_consent_decides_whether_the_panel_shows(int stored, bool shown)
    {
        // The value is seeded through the settings callback instead of by tapping, because no
        // button stores a value such as 7.
        using var app = new AccountApp(server.BaseAddress, settings: s => s.Settings.SetInt(SettingsKeys.Consent, stored));
        Assert.Equal(shown, app.Shown(Consent));
    }

    [Fact]
    public void Without_the_agreement_a_login_only_asks_for_it()
    {
        using var app = new AccountApp(server.BaseAddress);
        // Only the consent panel is answered here. Agree() would also switch on the agreement
        // toggle, which has to stay off for this test.
        app.Tap(Consent + "/Card/Consent");
        app.Type(AccountApp.Form + "Account", ExamServerFixture.Login);
        app.Type(AccountApp.Form + "Password", ExamServerFixture.Password);
        app.Tap(AccountApp.Form + "LoginButton");
        // There is no reply to wait for when nothing should be sent, so a few frames give a
        // wrongly sent login the chance to show up in LastPath.
        app.Host.Frames(5);

        Assert.Equal(new[] { LoginController.AgreementNotice }, app.Notices);
        Assert.NotEqual(Endpoints.UserLogin, app.App.Broker.LastPath);
        Assert.True(app.Shown("Screens/Login"));
        Assert.False(app.Shown("Screens/Home"));
    }

    [Theory]
    [InlineData("", "pw")]
    [InlineData("lihua", "")]
    public void An_empty_account_or_password_is_refused_before_any_request(string account, string password)
    {
        using var app = new AccountApp(server.BaseAddress);
        // Consent and agreement are settled first, so that the empty field is the only reason left
        // to refuse.
        app.Agree();
        app.Type(AccountApp.Form + "Account", account);
        app.Type(AccountApp.Form + "Password", password);
        app.Tap(AccountApp.Form + "LoginButton");
        Assert.Equal(new[] { LoginController.EmptyLoginNotice }, app.Notices);
        Assert.NotEqual(Endpoints.UserLogin, app.App.Broker.LastPath);
    }

    [Fact]
    public void The_agreement_toggle_is_remembered()
    {
        using var home = new TempHome();
        using (var app = new AccountApp(server.BaseAddress, home))
        {
            app.Agree();
            Assert.Equal(1, app.Services.Settings.GetInt(SettingsKeys.Ido));
        }
        using (var app = new AccountApp(server.BaseAddress, home))
            Assert.True(app.Get<Toggle>(AccountApp.Form + "Agreement").Value);
    }

    [Fact]
    public void A_successful_login_enters_the_app_and_remembers_the_login_in_protected_storage()
    {
        using var home = new TempHome();
        using (var app = new AccountApp(server.BaseAddress, home))
        {
            Assert.Equal("", app.InputText(AccountApp.Form + "Account"));
            Assert.Equal("", app.InputText(AccountApp.Form + "Password"));
            // Counted instead of flagged, so that entering the app twice for one login fails the
            // test. The handler is attached before LogIn, or the event would be missed.
            int raised = 0;
            app.App.Login!.EnteredApp += () => raised++;

            app.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);

            Assert.False(app.Shown("Screens/Login"));
            Assert.True(app.Shown("Screens/Home"));
            Assert.True(app.Shown("Screens/Bottom"));
            Assert.Equal(1, raised);
            Assert.Equal(server.StudentId, app.Data.Account.Student_ID);
            Assert.Equal("你好，" + ExamServerFixture.StudentName, app.Text(AccountApp.Home + "Header/greeting"));
            // The remembered login is a JSON array of two strings, account first and password
            // second.
            Assert.Equal($"[\"{ExamServerFixture.Login}\",\"{ExamServerFixture.Password}\"]", app.App.SavedLogin);
            // SavedLogin holds the password in plain form, so this checks that the value is kept
            // out of the readable settings file; the next line does the same for the log.
            Assert.DoesNotContain(ExamServerFixture.Password, File.ReadAllText(Path.Combine(home.Paths.ConfigDir, "settings.json")));
            Assert.DoesNotContain(app.Log, line => line.Contains(ExamServerFixture.Password));
        }
        using (var app = new AccountApp(server.BaseAddress, home))
        {
            // Nothing is typed in this second app: the inputs are filled from the stored login at
            // start.
            Assert.Equal(ExamServerFixture.Login, app.InputText(AccountApp.Form + "Account"));
            Assert.Equal(ExamServerFixture.Password, app.InputText(AccountApp.Form + "Password"));
        }
    }

    [Fact]
    public void A_wrong_password_leaves_the_login_screen_as_it_was()
    {
        using var app = new AccountApp(server.BaseAddress);
        app.Agree();
        app.Type(AccountApp.Form + "Account", ExamServerFixture.Login);
        app.Type(AccountApp.Form + "Password", "not-the-password");
        app.Tap(AccountApp.Form + "LoginButton");
        app.WaitForNotice(RequestBroker.WrongLoginNotice);

        Assert.True(app.Shown("Screens/Login"));
        Assert.False(app.Shown("Screens/Home"));
        // A login is remembered only once it has succeeded, so the refused password must not be
        // stored.
        Assert.Equal("", app.App.SavedLogin);
    }

    [Fact]
    public void A_login_waits_for_the_exam_server_hosted_in_the_program_to_come_up()
    {
        // Stands for the startup of the server: as long as this task is open, the app has to hold
        // its login back.
        var starting = new TaskCompletionSource();
        try
        {
            using var app = new AccountApp(server.BaseAddress);
            app.App.ServerStartup.WaitFor(starting.Task);
            app.Agree();
            app.Type(AccountApp.Form + "Account", ExamServerFixture.Login);
            app.Type(AccountApp.Form + "Password", ExamServerFixture.Password);
            app.Tap(AccountApp.Form + "LoginButton");
            // The second tap comes while the first login is still held back. It must not queue
            // another request, which the count of one at the end verifies.
            app.Tap(AccountApp.Form + "LoginButton");
            app.Host.Frames(10);
            Assert.NotEqual(Endpoints.UserLogin, app.App.Broker.LastPath);

            starting.SetResult();
            app.RunUntil(() => app.Shown("Screens/Home"), "the home screen");
            // Extra frames after the home screen appears let a second login arrive, if there was
            // one, before the events are counted.
            app.Host.Frames(10);
            Assert.Equal(1, app.EventCount(Endpoints.UserLogin));
        }
        finally
        {
            // TrySetResult, because the task is already completed when the test passes and
            // SetResult would throw then. If an assertion failed earlier, this releases whatever
            // still waits on the task.
            starting.TrySetResult();
        }
    }

    [Fact]
    public void The_password_is_masked_and_can_be_shown_without_changing_it()
    {
        using var app = new AccountApp(server.BaseAddress);
        app.Agree();
        app.Type(AccountApp.Form + "Password", "abc123");
        const string shownText = AccountApp.Form + "Password/Text";
        // The mask has one star for each character: the six of "abc123" give six stars, the same
        // as Mask(6).
        Assert.Equal("******", app.Text(shownText));
        Assert.Equal("******", LoginController.Mask(6));

        app.Tap(AccountApp.Form + "ShowPassword");
        Assert.Equal("abc123", app.Text(shownText));
        Assert.True(app.App.Login!.PasswordShown);
        Assert.Equal("隐藏", app.Text(AccountApp.Form + "ShowPassword/Label"));

        app.Tap(AccountApp.Form + "ShowPassword");
        Assert.Equal("******", app.Text(shownText));
        // The Text node shows the mask while the input keeps the real value, so toggling the
        // display must leave InputText untouched.
        Assert.Equal("abc123", app.InputText(AccountApp.Form + "Password"));
    }
}

/// <summary>Login replies the real server never gives: a record without any id.</summary>
public class LoginReplyTests
{
    [Fact]
    public async Task A_record_without_student_or_teacher_id_keeps_the_login_screen_and_says_why()
    {
        // The reply is a well-formed record with a name but neither Student_ID nor Teacher_ID, so
        // the login fails on its content and not on the transport.
        await using var canned = new LoopbackServer(r => Reply.Envelope("""[{"Student_Name":"访客"}]"""));
        using var app = new AccountApp(canned.BaseAddress);
        app.Agree();
        app.Type(AccountApp.Form + "Account", "guest");
        app.Type(AccountApp.Form + "Password", "pw");
        app.Tap(AccountApp.Form + "LoginButton");
        app.WaitForNotice(LoginController.NotStudentNotice);

        Assert.True(app.Shown("Screens/Login"));
        Assert.False(app.Shown("Screens/Home"));
        Assert.False(app.Shown("Screens/Bottom"));
        Assert.Equal("", app.App.SavedLogin);
    }

    [Fact]
    public async Task A_login_without_an_answer_shows_that_it_waits_then_says_it_failed()
    {
        var answer = new TaskCompletionSource();
        // HoldUntil keeps the reply back until the answer task completes, which freezes the app in
        // its waiting state for the checks on caption and button.
        await using var held = new LoopbackServer(r => new Reply { Status = 502, Reason = "Bad Gateway", Body = "<html>502</html>"u8.ToArray(), HoldUntil = answer.Task });
        using var app = new AccountApp(held.BaseAddress);
        app.Agree();
        app.Type(AccountApp.Form + "Account", "lihua");
        app.Type(AccountApp.Form + "Password", "pw");
        app.Tap(AccountApp.Form + "LoginButton");
        app.Host.Frames(3);
        Assert.Equal(LoginWaiting.WaitingCaption, app.Text(AccountApp.Form + "LoginButton/Label"));
        Assert.False(app.App.Login!.LoginButton!.Interactable);

        answer.SetResult();
        // The notice is a fixed prefix followed by the reason, which here carries the HTTP status
        // 502 of the held reply.
        app.WaitForNotice(Lantoria.App.Net.RequestBroker.StartFailedNotice + "服务器回复错误（HTTP 502）");
        // Waiting ends over the next frames, so the caption and the button are read only after
        // these.
        app.Host.Frames(2);
        Assert.Equal("登 录", app.Text(AccountApp.Form + "LoginButton/Label"));
        Assert.True(app.App.Login!.LoginButton!.Interactable);
        Assert.True(app.Shown("Screens/Login"));
    }

    [Fact]
    public void A_malformed_remembered_login_leaves_the_inputs_empty()
    {
        // The stored text is not valid JSON, so it cannot be read as the account and password
        // pair. The app must still start, with both inputs blank.
        using var app = new AccountApp("http://127.0.0.1:9/", settings: s => s.Credentials.Set(SettingsKeys.SaveUser, "{not json"));
        app.Host.Frames(2);
        Assert.Equal("", app.InputText(AccountApp.Form + "Account"));
        Assert.Equal("", app.InputText(AccountApp.Form + "Password"));
    }
}
