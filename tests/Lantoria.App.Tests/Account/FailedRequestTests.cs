using System.Net;
using System.Net.Sockets;
using Lantoria.App.Net;
using Lantoria.App.Tests.Net;

namespace Lantoria.App.Tests.Account;

/// <summary>A login that cannot be answered says why, in the student's language: refused, malformed, throttled.</summary>
public class FailedRequestTests(ExamServerFixture server) : IClassFixture<ExamServerFixture>
{
    /// <summary>A loopback port nothing listens on (bound once, then released).</summary>
    private static string ClosedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private static void TryLogin(AccountApp app, string account, string password)
    {
        app.Agree();
        app.Type(AccountApp.Form + "Account", account);
        app.Type(AccountApp.Form + "Password", password);
        app.Tap(AccountApp.Form + "LoginButton");
    }

    [Fact]
    public void A_server_that_refuses_the_connection_gets_a_notice_with_the_reason()
    {
        using var app = new AccountApp(ClosedAddress());
        TryLogin(app, ExamServerFixture.Login, "whatever");
        app.RunUntil(() => app.Notices.Count > 0, "a notice");
        Assert.Equal(RequestBroker.StartFailedNotice + "服务器拒绝连接，可能没有运行", app.Notices[^1]);
        Assert.True(app.Shown("Screens/Login"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1:7310/")]
    [InlineData("127.0.0.1 7310")]
    public void A_malformed_address_gets_a_notice_in_chinese_not_an_exception_text(string address)
    {
        using var app = new AccountApp(address);
        TryLogin(app, ExamServerFixture.Login, "whatever");
        app.RunUntil(() => app.Notices.Count > 0, "a notice");
        Assert.Equal(RequestBroker.StartFailedNotice + RequestFailures.MalformedAddressReason, app.Notices[^1]);
        Assert.DoesNotContain(app.Notices, n => n.Contains("URI") || n.Contains("Invalid"));
    }

    [Fact]
    public void A_throttled_login_says_so_with_the_wait_and_not_that_the_password_is_wrong()
    {
        using var app = new AccountApp(server.BaseAddress);
        var account = "throttled-" + Guid.NewGuid().ToString("N")[..8];
        for (int attempt = 1; ; attempt++)
        {
            int before = app.Notices.Count;
            TryLogin(app, account, "wrong-password");
            app.RunUntil(() => app.Notices.Count > before, "the notice of attempt " + attempt);
            if (app.Notices[^1].StartsWith(RequestFailures.ThrottledNotice, StringComparison.Ordinal)) break;
            Assert.Equal(RequestBroker.WrongLoginNotice, app.Notices[^1]);
            Assert.True(attempt < 20, "the server never throttled");
        }
        Assert.Matches(@"^登录尝试过多，请稍后再试（约 \d+ (秒|分钟)后）$", app.Notices[^1]);
    }

    [Theory]
    [InlineData(0.2, "约 1 秒后")]
    [InlineData(30, "约 30 秒后")]
    [InlineData(119, "约 119 秒后")]
    [InlineData(120, "约 2 分钟后")]
    [InlineData(299, "约 5 分钟后")]
    [InlineData(300, "约 5 分钟后")]
    public void The_wait_reads_in_seconds_then_in_whole_minutes_rounded_up(double seconds, string text) =>
        Assert.Equal(text, RequestFailures.WaitText(TimeSpan.FromSeconds(seconds)));
}

/// <summary>Desktop habits on the account forms: Tab moves on, Enter submits.</summary>
public class FormKeyTests(ExamServerFixture server) : IClassFixture<ExamServerFixture>
{
    [Fact]
    public void Tab_moves_from_the_account_to_the_password_and_Enter_logs_in()
    {
        using var app = new AccountApp(server.BaseAddress);
        app.Agree();
        app.Tap(AccountApp.Form + "Account");
        app.Host.Type(ExamServerFixture.Login);
        app.Host.PressKey(Lantoria.Engine.Input.Key.Tab);
        Assert.True(app.Get<Lantoria.Engine.Widgets.InputField>(AccountApp.Form + "Password").IsFocused);
        app.Host.Type(ExamServerFixture.Password);
        app.Host.PressKey(Lantoria.Engine.Input.Key.Enter);
        app.RunUntil(() => app.Shown("Screens/Home"), "the home screen");
    }

    [Fact]
    public void Enter_in_a_registration_field_sends_the_form_through_its_checks()
    {
        using var app = new AccountApp(server.BaseAddress);
        app.Agree();
        app.Tap(AccountApp.Form + "Register");
        app.Tap(AccountApp.RegisterCard + "AccountName");
        app.Host.Type("zhang 01");
        app.Host.PressKey(Lantoria.Engine.Input.Key.Enter);
        app.Host.Frames(2);
        Assert.Equal(new[] { Lantoria.App.Screens.Account.RegisterController.AccountNameNotice }, app.Notices);
    }
}

/// <summary>Where a notice shows: clear of what the student taps at the foot of a page.</summary>
public class NoticePlacementTests(ExamServerFixture server) : IClassFixture<ExamServerFixture>
{
    private static (float Bottom, float Top) Span(Lantoria.Engine.Scene.ViewObject view)
    {
        var centre = Lantoria.Engine.Hosting.HeadlessHost.WorldCentre(view).Y;
        return (centre - view.Size.Y / 2, centre + view.Size.Y / 2);
    }

    [Fact]
    public void A_notice_covers_neither_the_bottom_bar_nor_a_pages_foot_buttons()
    {
        using var app = new AccountApp(server.BaseAddress);
        app.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
        app.App.Publish(Lantoria.App.Core.NoticeKind.ErrorMessage, "通知");
        app.Host.Seconds(0.5);
        var notice = Span(app.View(Lantoria.App.Core.NoticePopup.ViewName + "/Panel"));
        var feet = new[] { "Screens/Bottom", "Screens/PracticePanel/Page/Challenge/Send" }
            .Select(p => app.World.Root.Find(p)).Where(v => v != null).ToList();
        Assert.NotEmpty(feet);
        foreach (var foot in feet)
            Assert.True(notice.Bottom > Span(foot!).Top, $"the notice reaches down over {foot!.Name}");
    }
}
