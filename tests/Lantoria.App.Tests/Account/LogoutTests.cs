using Lantoria.App.Screens.Account;
using Lantoria.App.Tests.Net;
using Lantoria.ExamServer.Storage;

namespace Lantoria.App.Tests.Account;

/// <summary>退出登录 on the personal page, against the real exam server.</summary>
public class LogoutTests(ExamServerFixture server) : IClassFixture<ExamServerFixture>
{
    private const string Mine = AccountApp.Mine;
    private const string Sheet = Mine + "LogoutSheet/";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Logging_out_ends_the_session_returns_to_login_and_forgets_the_login_only_when_asked(bool forget)
    {
        var login = "out" + Guid.NewGuid().ToString("N")[..8];
        var lihua = await server.Server.Store.FindStudentByLoginAsync(ExamServerFixture.Login);
        await server.Server.Store.WriteAsync(w => w.AddStudentAsync(new NewStudent(lihua!.ClassId, "钱七", login, "Out-pw1")));
        using var app = new AccountApp(server.BaseAddress);
        app.LogIn(login, "Out-pw1");
        app.AndWaitFor(Endpoints.GetStuForID, () => app.Tap("Screens/Bottom/Tabs/Mine"));

        // Asking first: cancelling keeps the student logged in.
        app.Tap(Mine + "Logout");
        Assert.True(app.Shown(Sheet));
        app.Tap(Sheet + "Card/Cancel");
        Assert.False(app.Shown(Sheet));
        Assert.True(app.Shown("Screens/Home"));

        // The back key answers the sheet alone: no quit prompt over it.
        app.Tap(Mine + "Logout");
        app.Host.PressKey(Lantoria.Engine.Input.Key.Escape);
        app.Host.Frames(2);
        Assert.False(app.Shown(Sheet));
        Assert.False(app.Shown(BackKeyView.DialogName));

        app.Tap(Mine + "Logout");
        if (forget) app.Tap(Sheet + "Card/Forget");
        app.AndWaitFor(Endpoints.Logout, () => app.Tap(Sheet + "Card/Confirm"));

        Assert.True(app.Shown("Screens/Login"));
        Assert.False(app.Shown("Screens/Home"));
        Assert.False(app.Shown("Screens/Bottom"));
        Assert.Equal(forget ? null : (login, "Out-pw1"), RememberedLogin.Read(app.App));
        app.Host.Frames(3);
        Assert.Equal(forget ? "" : login, app.InputText(AccountApp.Form + "Account"));

        // The session is gone: the server refuses a request that needs it.
        string? reply = null;
        var form = new Lantoria.App.Net.RequestForm();
        form.AddField("sid", app.Data.StudentIdOrDefault().ToString());
        app.App.Broker.Post(Endpoints.GetQueCollection, form, (_, r) => reply = r.DataAsText);
        app.RunUntil(() => reply != null, "the favourites reply");
        Assert.Contains("\"Error\":401", reply);

        // Logging in again lands on home, not on the personal page left open.
        app.LogIn(login, "Out-pw1");
        Assert.False(app.Shown(Mine));
    }
}
