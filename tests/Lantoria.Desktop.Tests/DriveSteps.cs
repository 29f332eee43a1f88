namespace Lantoria.Desktop.Tests;

/// <summary>Script steps the window tests share, so a renamed view is changed in one place.</summary>
public static class DriveSteps
{
    /// <summary>First start: accept the privacy consent, log in with the user-agreement check, wait for home.</summary>
    public static string ConsentAndLogIn(string login, string password) => $"""
        waitfor Screens/Login/ConsentDialog/Panel 30
        tap 同意并继续
        type Screens/Login/Form/Account {login}
        type Screens/Login/Form/Password {password}
        tap 我已阅读并同意《用户协议》和《隐私政策》
        tap 登 录
        waitfor Screens/Home 30
        """;
}
