/*
 * Exercises the personal page: profile, password, sex, server address and recommendation switch.
 * PersonalSettingTests logs in to the real exam server, and tests that change a student first
 * create one with NewStudentAsync, since the server is shared by the whole class.
 * PersonalSettingFormTests replaces it with a loopback server to read the exact update form and to
 * return profiles with and without a password. SettingsSwitcherTests needs no app and clicks a
 * page button on a headless host. OpenMine comes after LogIn, and it waits for the profile reply
 * because the page's values depend on it.
 */
using System.Text.RegularExpressions;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Account;
using Lantoria.App.Tests.Net;
using Lantoria.ExamServer.Storage;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Account;

/// <summary>The personal page against the real exam server: profile, password, sex, server address, recommendation switch.</summary>
public class PersonalSettingTests(ExamServerFixture server) : IClassFixture<ExamServerFixture>
{
    private const string Mine = AccountApp.Mine;
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; an instance
    /// field would start again at zero each time.
    /// </summary>
    private static int _serial;

    /// <summary>A student of its own, so password and sex changes do not reach other tests.</summary>
    private async Task<(string Login, string Password)> NewStudentAsync(int sex = 1)
    {
        // Counter plus six hex digits, for example "me1" followed by "a3f09c", keeps login names
        // distinct on the shared server.
        var login = "me" + Interlocked.Increment(ref _serial) + Guid.NewGuid().ToString("N")[..6];
        // The fixture's student is looked up only for its ClassId, so that the new student joins a
        // class that exists.
        var lihua = await server.Server.Store.FindStudentByLoginAsync(ExamServerFixture.Login);
        await server.Server.Store.WriteAsync(w => w.AddStudentAsync(new NewStudent(lihua!.ClassId, "赵六", login, "First-pw1", Sex: sex)));
        return (login, "First-pw1");
    }

    /// <summary>
    /// The tap is passed in as the action so that the wait covers the request it sets off. Without
    /// the wait a test could read the page before the profile has arrived.
    /// </summary>
    private static void OpenMine(AccountApp app) => app.AndWaitFor(Endpoints.GetStuForID, () => app.Tap("Screens/Bottom/Tabs/Mine"));

    [Fact]
    public async Task The_page_shows_the_profile_reloaded_from_the_server()
    {
        // Sex 2 differs from the helper's default of 1, so the 女 expected below has to come from
        // this student's own record.
        var (login, password) = await NewStudentAsync(sex: 2);
        using var app = new AccountApp(server.BaseAddress);
        app.LogIn(login, password);
        OpenMine(app);

        Assert.True(app.Shown(Mine));
        Assert.Equal("赵六", app.Text(Mine + "Header/Name"));
        Assert.Equal(login, app.Text(Mine + "Header/Account/LoginName"));
        Assert.Equal("女", app.Text(Mine + "Account/Card/Sex/Value"));
        // The real server's profile carries no password, so the checks of the current password in
        // these tests rest on the one typed at login.
        Assert.Equal("", app.App.PersonalSettings!.ProfilePassword);
        Assert.True(app.Shown(Mine + "Learning/Card/SharedResources"), "the shared-resource entry");
    }

    [Fact]
    public async Task A_wrong_current_password_is_refused_even_when_the_new_ones_match()
    {
        var (login, password) = await NewStudentAsync();
        using var app = new AccountApp(server.BaseAddress);
        app.LogIn(login, password);
        OpenMine(app);
        app.Tap(Mine + "Account/Card/修改密码.1");
        Assert.True(app.Shown(Mine + "PasswordSheet"));
        Assert.False(app.Shown("Screens/Bottom"), "the sheet covers the bottom bar");
        Assert.Equal(login, app.Text(Mine + "PasswordSheet/Card/Who/AccountName"));

        const string sheet = Mine + "PasswordSheet/Card/";
        app.Type(sheet + "OriginalPassword", "wrong");
        // The two new passwords match, so the wrong current one is the only possible cause of the
        // refusal.
        app.Type(sheet + "NewPassword", "Second-pw2");
        app.Type(sheet + "ConfirmPassword", "Second-pw2");
        app.Tap(sheet + "ChangePassword");
        Assert.Equal(new[] { PersonalController.WrongOriginalNotice }, app.Notices);

        // The asserts compare the whole notice list, so it is emptied before each further attempt.
        app.Notices.Clear();
        app.Type(sheet + "OriginalPassword", password);
        // The current password is right now, and NewPassword still holds "Second-pw2" from the
        // first attempt, so only the confirmation differs.
        app.Type(sheet + "ConfirmPassword", "Other-pw3");
        app.Tap(sheet + "ChangePassword");
        Assert.Equal(new[] { PersonalController.PasswordsDifferNotice }, app.Notices);

        app.Notices.Clear();
        // Two empty inputs are equal and pass the comparison, so a separate check has to refuse
        // them.
        app.Type(sheet + "NewPassword", "");
        app.Type(sheet + "ConfirmPassword", "");
        app.Tap(sheet + "ChangePassword");
        Assert.Equal(new[] { PersonalController.EmptyPasswordNotice }, app.Notices);
        // Covers all three refused attempts: none of them got as far as sending the update.
        Assert.NotEqual(Endpoints.uptStu, app.App.Broker.LastPath);
    }

    [Fact]
    public async Task A_password_change_is_confirmed_at_once_and_the_new_password_logs_in()
    {
        var (login, password) = await NewStudentAsync();
        using (var app = new AccountApp(server.BaseAddress))
        {
            app.LogIn(login, password);
            OpenMine(app);
            app.Tap(Mine + "Account/Card/修改密码.1");
            const string sheet = Mine + "PasswordSheet/Card/";
            app.Type(sheet + "OriginalPassword", password);
            app.Type(sheet + "NewPassword", "Second-pw2");
            app.Type(sheet + "ConfirmPassword", "Second-pw2");
            // The change is confirmed at once; its reply then reloads the profile.
            app.AndWaitFor(Endpoints.GetStuForID, () =>
            {
                // The notice is checked inside the action, before the waiting starts. Checked
                // afterwards, it could just as well have come with the reply.
                app.Tap(sheet + "ChangePassword");
                Assert.Equal(new[] { PersonalController.ChangedNotice }, app.Notices);
            });
            Assert.Contains(Endpoints.uptStu, app.Events);
            Assert.False(app.Shown(Mine + "PasswordSheet"));
            Assert.True(app.Shown("Screens/Bottom"));
            // Closing the sheet clears its inputs, so a password does not stay behind for the next
            // opening.
            Assert.Equal("", app.InputText(sheet + "OriginalPassword"));

            // The new password is now the one of this login: a second change checks against it.
            app.Notices.Clear();
            app.Tap(Mine + "Account/Card/修改密码.1");
            // This is the old password, valid a moment ago. Its refusal shows that the app
            // replaced the one it checks against without a new login.
            app.Type(sheet + "OriginalPassword", password);
            app.Type(sheet + "NewPassword", "x");
            app.Type(sheet + "ConfirmPassword", "x");
            app.Tap(sheet + "ChangePassword");
            Assert.Equal(new[] { PersonalController.WrongOriginalNotice }, app.Notices);
            Assert.DoesNotContain(app.Log, l => l.Contains("Second-pw2") || l.Contains(password));
            // The remembered login follows the change.
            Assert.Equal((login, "Second-pw2"), RememberedLogin.Read(app.App));
        }
        // A separate app logs in with the new password, which proves that the server stored it and
        // not just the first app.
        using (var again = new AccountApp(server.BaseAddress))
            again.LogIn(login, "Second-pw2");
    }

    [Fact]
    public async Task Choosing_a_sex_saves_it_and_the_reloaded_profile_shows_it()
    {
        var (login, password) = await NewStudentAsync(sex: 1);
        using var app = new AccountApp(server.BaseAddress);
        app.LogIn(login, password);
        OpenMine(app);

        app.Tap(Mine + "Account/Card/Sex");
        Assert.True(app.Shown(Mine + "SexSheet"));
        // The sheet opens with the stored sex selected: 1 is 男 and 2 is 女.
        Assert.True(app.Get<Toggle>(Mine + "SexSheet/Card/男").Value);
        Assert.False(app.Get<Toggle>(Mine + "SexSheet/Card/女").Value);

        app.AndWaitFor(Endpoints.GetStuForID, () =>
        {
            // One tap on an option both saves and closes the sheet; there is no confirm button to
            // press.
            app.Tap(Mine + "SexSheet/Card/女");
            Assert.False(app.Shown(Mine + "SexSheet"));
            Assert.Equal(new[] { PersonalController.ChangedNotice }, app.Notices);
        });
        Assert.Equal("女", app.Text(Mine + "Account/Card/Sex/Value"));
        // Read from the server's own store, because the page alone could be showing a value held
        // by the app.
        Assert.Equal(2, (await server.Server.Store.FindStudentByLoginAsync(login))!.Sex);

        // The password was resent unchanged.
        using var again = new AccountApp(server.BaseAddress);
        // The update form has a PWD field even when only the sex changes, so a wrong value there
        // would overwrite the password. Logging in again would expose that.
        again.LogIn(login, password);
    }

    [Fact]
    public void The_server_panel_shows_the_masked_address_and_refuses_it_unedited_or_empty()
    {
        using var app = new AccountApp(server.BaseAddress);
        app.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
        OpenMine(app);
        app.Tap(Mine + "Account/Card/Server");
        const string sheet = Mine + "ServerAddressSheet/Card/";
        Assert.True(app.Shown(Mine + "ServerAddressSheet"));
        Assert.Equal(AppState.MaskAddress(server.BaseAddress), app.InputText(sheet + "ServerAddress"));
        // The comparison above uses MaskAddress on its expected side, so it would also hold if
        // nothing were masked. This line makes sure that something is.
        Assert.Contains("***.***", app.InputText(sheet + "ServerAddress"));

        // The input still holds the masked text, which must never be saved as the address.
        app.Tap(sheet + "Save");
        Assert.Equal(new[] { PersonalController.MaskedServerNotice }, app.Notices);
        Assert.Equal(server.BaseAddress, app.App.ServerAddress);

        app.Type(sheet + "ServerAddress", "");
        app.Tap(sheet + "Save");
        // From here on the notices accumulate, so only the latest one is compared.
        Assert.Equal(PersonalController.ServerEmptyNotice, app.Notices[^1]);
        Assert.True(app.Shown(Mine + "ServerAddressSheet"));

        // An address no request could go to is refused when saved, with the reason.
        foreach (var malformed in new[] { "192.168.1.10:7310", "ftp://192.168.1.10/", "http//x" })
        {
            // The first value has no scheme, the second has a scheme other than HTTP, and the
            // third lacks the colon after "http". Each leaves the stored address unchanged and the
            // sheet open for correction.
            app.Type(sheet + "ServerAddress", malformed);
            app.Tap(sheet + "Save");
            Assert.Equal(Lantoria.App.Net.RequestBroker.StartFailedNotice + Lantoria.App.Net.RequestFailures.MalformedAddressReason, app.Notices[^1]);
            Assert.Equal(server.BaseAddress, app.App.ServerAddress);
            Assert.True(app.Shown(Mine + "ServerAddressSheet"));
        }

        app.Tap(sheet + "Cancel");
        Assert.False(app.Shown(Mine + "ServerAddressSheet"));
    }

    [Fact]
    public void A_new_server_address_is_stored_and_used_but_the_video_address_stays()
    {
        // The video address is seeded with a host of its own, so overwriting it along with the
        // server address would be noticed.
        using var app = new AccountApp(server.BaseAddress, settings: s => s.Settings.SetString(SettingsKeys.ServerVideoIP, "http://10.1.1.1:9000/"));
        app.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
        OpenMine(app);
        app.Tap(Mine + "Account/Card/Server");
        const string sheet = Mine + "ServerAddressSheet/Card/";
        app.Type(sheet + "ServerAddress", "http://192.168.50.2:7310/");
        app.Tap(sheet + "Save");

        Assert.Equal(AppState.ServerChangedNotice, app.Notices[^1]);
        Assert.Equal("http://192.168.50.2:7310/", app.App.ServerAddress);
        Assert.Equal("http://192.168.50.2:7310/", app.Services.Settings.GetString(SettingsKeys.Server));
        Assert.Equal("http://10.1.1.1:9000/", app.Data.StoredVideoAddress());
        Assert.False(app.Shown(Mine + "ServerAddressSheet"));
        // The row shows the masked form: for this address the first ten characters and the last
        // three remain, with "***.***" in between.
        Assert.Equal("http://192***.***10/", app.Text(Mine + "Account/Card/Server/Value"));
    }

    [Fact]
    public void The_recommendation_switch_is_stored_announced_and_shown_again()
    {
        using var home = new TempHome();
        using (var app = new AccountApp(server.BaseAddress, home))
        {
            app.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
            OpenMine(app);
            const string row = Mine + "Account/Card/Individuation";
            Assert.False(app.Get<Toggle>(row).Value);
            app.Tap(row);
            Assert.Equal(new[] { PersonalController.IndividuationOnNotice }, app.Notices);
            Assert.Equal(1, app.Services.Settings.GetInt(SettingsKeys.Individuation));
            app.Tap(row);
            Assert.Equal(PersonalController.IndividuationOffNotice, app.Notices[^1]);
            Assert.Equal(0, app.Services.Settings.GetInt(SettingsKeys.Individuation));
            // The third tap leaves the switch on. Ending on off would make the next start look the
            // same as an untouched setting.
            app.Tap(row);
        }
        using (var app = new AccountApp(server.BaseAddress, home))
        {
            app.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
            OpenMine(app);
            Assert.True(app.Get<Toggle>(Mine + "Account/Card/Individuation").Value);
            // Showing the stored value must not count as the user flipping the switch, which would
            // announce it again.
            Assert.Empty(app.Notices);
        }
    }
}

/// <summary>What the personal page sends, seen on a loopback server with set replies.</summary>
public class PersonalSettingFormTests
{
    /// <summary>
    /// Collapses runs of slashes, so "//Login/uptStu", as a base address ending in a slash can
    /// produce, compares equal to "/Login/uptStu".
    /// </summary>
    private static string PathOf(ReceivedRequest r) => Regex.Replace(r.Target, "/+", "/");

    /// <summary>
    /// Login and profile reload return the same record, and other paths, the update included, get
    /// an empty list.
    /// </summary>
    private static LoopbackServer Canned(string profile) => new(r => PathOf(r) switch
    {
        "/Login/UserLogin" or "/Contact/GetStuForID" => Reply.Envelope(profile),
        _ => Reply.Envelope("[]"),
    });

    private const string NoPassword = """[{"Student_ID":57,"Teacher_ID":3,"Student_Name":"李华","Student_LogionName":"lihua","Student_PWD":"","Student_Sex":1}]""";
    /// <summary>
    /// This password differs from the one typed at login, so the tests can tell which of the two
    /// the app uses.
    /// </summary>
    private const string WithPassword = """[{"Student_ID":57,"Teacher_ID":3,"Student_Name":"李华","Student_LogionName":"lihua","Student_PWD":"kept-in-profile","Student_Sex":1}]""";

    /// <summary>
    /// TYPE carries the chosen sex: 女 gives 2 and 男 gives 1. The second case picks the sex the
    /// profile already has, and the update is still sent.
    /// </summary>
    [Theory]
    [InlineData("女", "sid=57&NAME=lihua&PWD=typed-at-login&TYPE=2")]
    [InlineData("男", "sid=57&NAME=lihua&PWD=typed-at-login&TYPE=1")]
    public async Task A_sex_change_resends_the_password_of_this_login_when_the_profile_holds_none(string option, string form)
    {
        await using var canned = Canned(NoPassword);
        using var app = new AccountApp(canned.BaseAddress);
        app.LogIn("lihua", "typed-at-login");
        app.AndWaitFor(Endpoints.GetStuForID, () => app.Tap("Screens/Bottom/Tabs/Mine"));
        app.Tap(AccountApp.Mine + "Account/Card/Sex");
        app.Tap(AccountApp.Mine + "SexSheet/Card/" + option);
        app.RunUntil(() => canned.Requests.Any(r => PathOf(r) == "/Login/uptStu"), "the update");

        // Single also fails if the update was sent twice.
        Assert.Equal(form, canned.Requests.Single(r => PathOf(r) == "/Login/uptStu").BodyText);
        // The update is followed by a reload of the profile.
        app.RunUntil(() => canned.Requests.Count(r => PathOf(r) == "/Contact/GetStuForID") == 2, "the reload");
    }

    [Fact]
    public async Task A_profile_that_holds_a_password_is_the_one_checked_and_resent()
    {
        await using var canned = Canned(WithPassword);
        using var app = new AccountApp(canned.BaseAddress);
        app.LogIn("lihua", "typed-at-login");
        app.AndWaitFor(Endpoints.GetStuForID, () => app.Tap("Screens/Bottom/Tabs/Mine"));
        Assert.Equal("kept-in-profile", app.App.PersonalSettings!.ProfilePassword);

        const string sheet = AccountApp.Mine + "PasswordSheet/Card/";
        app.Tap(AccountApp.Mine + "Account/Card/修改密码.1");
        // The password that logged in is refused here, because a password held in the profile
        // takes precedence over it.
        app.Type(sheet + "OriginalPassword", "typed-at-login");
        app.Type(sheet + "NewPassword", "n1");
        app.Type(sheet + "ConfirmPassword", "n1");
        app.Tap(sheet + "ChangePassword");
        Assert.Equal(PersonalController.WrongOriginalNotice, app.Notices[^1]);

        // Only this input is retyped; the new password and its confirmation still hold "n1" after
        // the refusal.
        app.Type(sheet + "OriginalPassword", "kept-in-profile");
        app.Tap(sheet + "ChangePassword");
        Assert.Equal(PersonalController.ChangedNotice, app.Notices[^1]);
        app.RunUntil(() => canned.Requests.Any(r => PathOf(r) == "/Login/uptStu"), "the update");
        // PWD is the new password, while TYPE repeats the profile's sex of 1, since one form
        // carries both.
        Assert.Equal("sid=57&NAME=lihua&PWD=n1&TYPE=1", canned.Requests.Single(r => PathOf(r) == "/Login/uptStu").BodyText);
    }
}

/// <summary>The page switcher of the settings views.</summary>
public class SettingsSwitcherTests
{
    /// <summary>
    /// The number after the dot selects a page counted from 1, so "any.3" shows index 2. No dot, no
    /// number, or a number outside the pages selects none, written here as -1, and all pages end up
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData("修改.2", 1)]
    [InlineData("any.1", 0)]
    [InlineData("any.3", 2)]
    [InlineData("关闭", -1)]
    [InlineData("any.4", -1)]
    [InlineData("any.0", -1)]
    [InlineData("any.x", -1)]
    [InlineData("a.", -1)]
    public void A_page_button_shows_its_page_and_hides_every_other(string buttonName, int shownPage)
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var root = host.World.Root;
        // Page 1 starts active, so the cases with -1 prove that a button without a page really
        // hides something.
        var pages = Enumerable.Range(1, 3).Select(i => root.Child("Page" + i, 100, 100).Active(i == 1)).ToList();
        var pressed = root.Child(buttonName, 100, 100).Button();
        var switcher = root.AddComponent(new SettingsPageSwitcher { Pages = pages, PageButtons = { pressed } });
        // The frame lets the switcher start and attach itself to its buttons before the click.
        host.Frames(1);

        pressed.Get<Button>().Click();
        for (int i = 0; i < pages.Count; i++) Assert.Equal(i == shownPage, pages[i].ActiveSelf);
        // The pressed button is recorded even when it selects no page.
        Assert.Same(pressed, switcher.LastPressed);
    }
}
