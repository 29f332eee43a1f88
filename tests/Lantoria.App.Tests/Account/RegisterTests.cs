/*
 * Tests registration from the inputs on the screen to the requests it sends. RegisterTests runs
 * against the real exam server and covers validation, a taken name, creation with activation, and
 * the ways back to login. RegisterFallbackTests scripts a loopback server so that single lookups
 * fail, and inspects the requests received. An attempt goes through a fixed chain: the inputs are
 * checked, the name is looked up in the registration table, or in the student table if that fails,
 * then the entry is inserted and a second registration lookup leads to activation. Both classes
 * open the screen through a helper that settles the agreement first.
 */
using System.Text.RegularExpressions;
using Lantoria.App.Screens.Account;
using Lantoria.App.Tests.Net;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.Account;

/// <summary>Registration against the real exam server: validation, a taken name, creation and activation.</summary>
public class RegisterTests(ExamServerFixture server) : IClassFixture<ExamServerFixture>
{
    private const string Card = AccountApp.RegisterCard;
    private static int _serial;

    /// <summary>
    /// Only letters and digits, because the account name check refuses spaces and underscores. The
    /// counter and the random part keep names unique on the shared server.
    /// </summary>
    private static string FreshName() => "reg" + Interlocked.Increment(ref _serial) + Guid.NewGuid().ToString("N")[..6];

    /// <summary>
    /// Returns a running app with the registration screen open; the caller owns it and has to
    /// dispose it.
    /// </summary>
    private static AccountApp OpenRegistration(string serverBase)
    {
        var app = new AccountApp(serverBase);
        app.Agree();
        app.Tap(AccountApp.Form + "Register");
        Assert.True(app.Shown("Screens/Register"));
        Assert.False(app.Shown("Screens/Login"));
        return app;
    }

    private static void Fill(AccountApp app, string phone, string account, string fullName, string password, string confirm)
    {
        // Set directly: the phone box takes digits only when typed, and the table below checks what reaches the check.
        var register = app.View("Screens/Register").GetComponent<RegisterController>()!;
        // SetText also gets past the 32-character limit on typing, which the over-long cases need
        // in order to reach the check.
        register.Phone!.SetText(phone);
        register.AccountName!.SetText(account);
        register.FullName!.SetText(fullName);
        register.Password!.SetText(password);
        register.ConfirmPassword!.SetText(confirm);
    }

    /// <summary>
    /// Each case breaks one rule and keeps the other fields valid, so the notice shows which check
    /// refused. The phone cases are a number starting with 12, one of ten digits, one of twelve,
    /// and one whose last digit is full-width. An empty phone is allowed, so the later cases leave
    /// it blank. Equal but empty passwords pass the comparison and are caught by the password rule.
    /// </summary>
    [Theory]
    [InlineData("12912345678", "zhang01", "张三", "pw1", "pw1", RegisterController.PhoneNotice)]
    [InlineData("1391234567", "zhang01", "张三", "pw1", "pw1", RegisterController.PhoneNotice)]
    [InlineData("139123456789", "zhang01", "张三", "pw1", "pw1", RegisterController.PhoneNotice)]
    [InlineData("1391234567８", "zhang01", "张三", "pw1", "pw1", RegisterController.PhoneNotice)]
    [InlineData("", "zhang 01", "张三", "pw1", "pw1", RegisterController.AccountNameNotice)]
    [InlineData("", "zhang_01", "张三", "pw1", "pw1", RegisterController.AccountNameNotice)]
    [InlineData("", "", "张三", "pw1", "pw1", RegisterController.AccountNameNotice)]
    [InlineData("", "zhang01", "", "pw1", "pw1", RegisterController.FullNameNotice)]
    [InlineData("", "zhang01", "张·三", "pw1", "pw1", RegisterController.FullNameNotice)]
    [InlineData("", "zhang01", "张三", "pw1", "pw2", RegisterController.PasswordsDifferNotice)]
    [InlineData("", "zhang01", "张三", "", "", RegisterController.PasswordNotice)]
    [InlineData("", "zhang01", "张三", "密码1", "密码1", RegisterController.PasswordNotice)]
    // Past the server's 32 characters: said before sending, not as the server's refusal.
    [InlineData("", "a23456789012345678901234567890123", "张三", "pw1", "pw1", "账号最多 32 个字符")]
    [InlineData("", "zhang01", "张三张三张三张三张三张三张三张三张三张三张三张三张三张三张三张三张", "pw1", "pw1", "姓名最多 32 个字符")]
    public void Invalid_inputs_are_refused_before_anything_is_sent(string phone, string account, string fullName, string password, string confirm, string notice)
    {
        using var app = OpenRegistration(server.BaseAddress);
        Fill(app, phone, account, fullName, password, confirm);
        app.Tap(Card + "RegisterButton");
        app.Host.Frames(5);
        Assert.Equal(new[] { notice }, app.Notices);
        // The app logs "url:" with the address of a request it sends, so the absence of such a
        // line means that nothing went out.
        Assert.DoesNotContain(app.Log, l => l.Contains("url:"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("13912345678")]
    [InlineData("18800001111")]
    public async Task A_valid_or_empty_phone_number_passes_and_a_free_name_is_created_activated_and_can_log_in(string phone)
    {
        // The Chinese prefix shows that an account name may hold such letters as well as Latin
        // ones and digits.
        var name = "新同学" + FreshName();
        using var app = OpenRegistration(server.BaseAddress);
        Fill(app, phone, name, "王小明", "Secret-1", "Secret-1");
        app.Tap(Card + "RegisterButton");
        app.WaitForNotice(RegisterController.DoneNotice);

        Assert.Equal(new[] { RegisterController.DoneNotice }, app.Notices);
        Assert.False(app.Shown("Screens/Register"));
        Assert.True(app.Shown("Screens/Login"));
        // After success each input is emptied, so reopening the screen does not show the last
        // student's data or password.
        foreach (var field in new[] { "AccountName", "FullName", "Phone", "Password", "ConfirmPassword" })
            Assert.Equal("", app.InputText(Card + field));
        var stored = await server.Server.Store.FindStudentByLoginAsync(name);
        Assert.NotNull(stored);
        // Active, not merely present: the activation after the insertion must have run too, or the
        // entry would still be pending.
        Assert.Equal((int)StudentState.Active, stored.State);
        Assert.Equal(phone, stored.Phone);
        Assert.DoesNotContain(app.Log, l => l.Contains("Secret-1"));

        // Logging in is the final proof that the name and password reached the server unaltered.
        app.LogIn(name, "Secret-1");
        Assert.Equal("王小明", app.Data.Account.Student_Name);
    }

    [Fact]
    public void Typing_or_pasting_stops_the_account_name_at_the_servers_32_characters()
    {
        using var app = OpenRegistration(server.BaseAddress);
        app.Type(Card + "AccountName", new string('a', 40));
        Assert.Equal(new string('a', 32), app.InputText(Card + "AccountName"));
        var field = app.Get<Lantoria.Engine.Widgets.InputField>(Card + "AccountName");
        // With everything selected, the insertion replaces the 32 characters already there;
        // otherwise the full field would leave no room for it.
        field.SelectAll();
        // The emoji takes two UTF-16 units, so 2 + 2 + 31 = 35 units are inserted. Of the 32 kept,
        // four are used by "ab" and the emoji, which leaves 28 for the letter c.
        field.Insert("ab😀" + new string('c', 31));
        // The cut falls before a whole character, never inside the emoji's pair.
        Assert.Equal("ab😀" + new string('c', 28), field.Text);
    }

    /// <summary>
    /// A length refusal is translated from its field name and limit: 'loname' with 32 becomes 账号最多
    /// 32 个字符. A text of another form, or none, falls back to the general failure notice.
    /// </summary>
    [Theory]
    [InlineData("field 'loname' is longer than 32 characters", "注册失败：账号最多 32 个字符")]
    [InlineData("field 'phone' is longer than 11 characters", "注册失败：手机号最多 11 个字符")]
    [InlineData("database busy", RegisterController.FailedNotice)]
    [InlineData(null, RegisterController.FailedNotice)]
    public void The_servers_refusal_reads_as_its_reason(string? result, string notice) =>
        Assert.Equal(notice, RegisterController.RefusalNotice(new ReplyEnvelope(result, 400, "")));

    [Fact]
    public void A_name_that_is_taken_says_so_and_creates_nothing()
    {
        using var app = OpenRegistration(server.BaseAddress);
        // The fixture's own login name is certain to be taken, and the other inputs are valid, so
        // only the lookup can stop the attempt.
        Fill(app, "", ExamServerFixture.Login, "李华", "pw1", "pw1");
        app.Tap(Card + "RegisterButton");
        app.WaitForNotice(RegisterController.TakenNotice);
        // Gives a wrongly sent insertion time to reach the log before its absence is checked.
        app.Host.Frames(10);

        Assert.Equal(new[] { RegisterController.TakenNotice }, app.Notices);
        Assert.True(app.Shown("Screens/Register"));
        Assert.Equal(ExamServerFixture.Login, app.InputText(Card + "AccountName"));
        Assert.DoesNotContain(app.Log, l => l.Contains("url:" + server.BaseAddress + "/StudentManagement/StudentInsert"));
    }

    [Fact]
    public async Task A_name_held_only_by_an_entry_awaiting_activation_counts_as_free_and_the_refused_insert_keeps_the_inputs()
    {
        var name = FreshName();
        var lihua = await server.Server.Store.FindStudentByLoginAsync(ExamServerFixture.Login);
        // The pending entry is written straight to the store, since a registration through the app
        // would go on to activate it.
        await server.Server.Store.WriteAsync(w => w.AddStudentAsync(new NewStudent(lihua!.ClassId, "待审核", name, "pw-pending", State: StudentState.PendingActivation)));

        using var app = OpenRegistration(server.BaseAddress);
        Fill(app, "", name, "待审核", "pw1", "pw1");
        app.Tap(Card + "RegisterButton");
        // The server refuses the insertion, so the general failure notice appears and not the one
        // for a taken name, which only a lookup can cause.
        app.WaitForNotice(RegisterController.FailedNotice);

        // The first lookup found the name free (only a pending entry holds it), so the insertion was asked for.
        Assert.Contains(app.Log, l => l.StartsWith("url:" + server.BaseAddress + "/StudentManagement/StudentInsert", StringComparison.Ordinal));
        Assert.Equal(new[] { RegisterController.FailedNotice }, app.Notices);
        // After a failure the screen stays open with its inputs, so that the user can try again
        // without retyping.
        Assert.Equal(name, app.InputText(Card + "AccountName"));
        Assert.Equal("pw1", app.InputText(Card + "ConfirmPassword"));
        Assert.True(app.Shown("Screens/Register"));
    }

    [Fact]
    public void The_back_button_and_the_back_key_return_to_the_login_screen()
    {
        using var app = OpenRegistration(server.BaseAddress);
        app.Tap("Screens/Register/TopBar/Back");
        Assert.True(app.Shown("Screens/Login"));
        Assert.False(app.Shown("Screens/Register"));

        app.Tap(AccountApp.Form + "Register");
        // The reopened screen runs for two frames before the key is pressed, so that it is in
        // place to handle it.
        app.Host.Frames(2);
        app.Host.PressKey(Engine.Input.Key.Escape);
        Assert.True(app.Shown("Screens/Login"));
        Assert.False(app.Shown("Screens/Register"));
        Assert.False(app.Shown(BackKeyView.DialogName), "going back is no request to quit");
        // The same key can lead to the quit dialog elsewhere, so both the dialog and an actual
        // quit are ruled out.
        Assert.False(app.World.QuitRequested);
    }
}

/// <summary>Registration when the exam server's lookups fail: the fallback table and the silent ends.</summary>
public class RegisterFallbackTests
{
    private static string PathOf(ReceivedRequest r) => Regex.Replace(r.Target, "/+", "/");

    /// <summary>
    /// Opens the screen with a complete, valid form and an empty phone, so that a test only has to
    /// press the button. The name "wangwu" is the one the canned tables refer to.
    /// </summary>
    private static AccountApp Open(string serverBase)
    {
        var app = new AccountApp(serverBase);
        app.Agree();
        app.Tap(AccountApp.Form + "Register");
        var register = app.View("Screens/Register").GetComponent<RegisterController>()!;
        register.AccountName!.SetText("wangwu");
        register.FullName!.SetText("王五");
        register.Password!.SetText("pw1");
        register.ConfirmPassword!.SetText("pw1");
        return app;
    }

    [Fact]
    public async Task When_the_registration_table_fails_the_student_table_decides_whatever_the_state()
    {
        // The first table answers 500, which forces the fallback. The student table holds the name
        // with Student_IsDelete 2, and that still counts as taken. Other paths answer "1", so a
        // wrongly sent insertion would succeed and be noticed.
        await using var canned = new LoopbackServer(r => PathOf(r) switch
        {
            "/Stuaudit/tABLES" => Reply.Html(500, "Internal Server Error", "<h1>down</h1>"),
            "/StudentManagement/StudentTable" => Reply.Envelope("""[{"Student_ID":9,"Student_LogionName":"wangwu","Student_IsDelete":2}]"""),
            _ => Reply.Envelope("1"),
        });
        using var app = Open(canned.BaseAddress);
        app.Tap(AccountApp.RegisterCard + "RegisterButton");
        app.WaitForNotice(RegisterController.TakenNotice);

        // The user sees only the result of the fallback, so the failed first lookup has to be
        // found in the log as an error.
        Assert.Contains(app.Services.Log.Recent(), l => l.Level == Platform.LogLevel.Error && l.Text.Contains("/Stuaudit/tABLES"));
        Assert.DoesNotContain(canned.Requests, r => PathOf(r) == "/StudentManagement/StudentInsert");
    }

    [Fact]
    public async Task When_both_tables_fail_the_attempt_ends_without_a_notice()
    {
        await using var canned = new LoopbackServer(r => Reply.Html(503, "Service Unavailable", "busy"));
        using var app = Open(canned.BaseAddress);
        app.Tap(AccountApp.RegisterCard + "RegisterButton");
        // No notice will come in this case, so the test waits for the server to have received the
        // second lookup instead.
        app.RunUntil(() => canned.Requests.Count(r => PathOf(r) == "/StudentManagement/StudentTable") == 1, "the second lookup");
        // The request count rises before the app has handled the reply; these frames give a wrong
        // notice or a further request time to appear.
        app.Host.Frames(20);

        Assert.Empty(app.Notices);
        // One request for each table: no retry and no insertion while it is unknown whether the
        // name is free.
        Assert.Equal(2, canned.Requests.Count);
        Assert.True(app.Shown("Screens/Register"));
    }

    [Fact]
    public async Task A_failed_activation_lookup_still_reports_success_and_closes()
    {
        // Tells the two lookups of the same table apart: the first finds the name free with an
        // empty list, and later ones fail. Interlocked is used because the handler may run on
        // server threads.
        int tables = 0;
        await using var canned = new LoopbackServer(r => PathOf(r) switch
        {
            "/Stuaudit/tABLES" when Interlocked.Increment(ref tables) == 1 => Reply.Envelope("[]"),
            "/Stuaudit/tABLES" => Reply.Html(500, "Internal Server Error", "oops"),
            "/StudentManagement/StudentInsert" => Reply.Envelope("1"),
            _ => Reply.Envelope(""),
        });
        using var app = Open(canned.BaseAddress);
        app.Tap(AccountApp.RegisterCard + "RegisterButton");
        app.WaitForNotice(RegisterController.DoneNotice);

        // The insertion was answered with "1", so the student exists and the attempt counts as
        // done despite the failed lookup after it.
        Assert.False(app.Shown("Screens/Register"));
        Assert.Equal("", app.InputText(AccountApp.RegisterCard + "AccountName"));
        // The failed lookup yields no entry to act on, so no request that depends on one may
        // follow.
        Assert.DoesNotContain(canned.Requests, r => PathOf(r) == "/Stuaudit/StudentDel");
    }

    [Fact]
    public async Task The_insertion_form_carries_the_fields_in_order()
    {
        // The insertion answers "0", which the app treats as a failure; the empty lists elsewhere
        // make the name free, so that the insertion is reached.
        await using var canned = new LoopbackServer(r => PathOf(r) switch
        {
            "/StudentManagement/StudentInsert" => Reply.Envelope("0"),
            _ => Reply.Envelope("[]"),
        });
        using var app = Open(canned.BaseAddress);
        // Open leaves the phone empty, so it is set here to make the field show up in the form
        // with a value.
        app.View("Screens/Register").GetComponent<RegisterController>()!.Phone!.SetText("13712345678");
        app.Tap(AccountApp.RegisterCard + "RegisterButton");
        app.WaitForNotice(RegisterController.FailedNotice);

        var insert = canned.Requests.Single(r => PathOf(r) == "/StudentManagement/StudentInsert");
        // The whole body is compared, so a changed order or an added field fails too. StuName is
        // 王五 in percent-encoded UTF-8, three bytes for each character.
        Assert.Equal("Class_ID=1&StuName=%E7%8E%8B%E4%BA%94&typeloname=1&regnum=0&phone=13712345678&stupwd=pw1&loname=wangwu&Guid=1", insert.BodyText);
        Assert.Equal("tid=0", canned.Requests.First(r => PathOf(r) == "/Stuaudit/tABLES").BodyText);
    }
}
