using Lantoria.App.Core;

namespace Lantoria.App.Screens.Account;

/// <summary>The remembered login ([account, password] in protected storage): read, replaced, forgotten.</summary>
public static class RememberedLogin
{
    /// <summary>The remembered account and password, or null when none is kept or it cannot be read.</summary>
    public static (string Account, string Password)? Read(LantoriaApp app)
    {
        var remembered = app.SavedLogin;
        if (remembered.Length == 0) return null;
        try
        {
            var saved = ViewTools.ListFromJson<string>(remembered);
            if (saved.Count < 2 || saved[0] == null || saved[1] == null) return null;
            return (saved[0], saved[1]);
        }
        catch (Exception e)
        {
            app.Log.Debug("remembered login unreadable: " + e.GetType().Name);
            return null;
        }
    }

    public static void Write(LantoriaApp app, string account, string password) =>
        app.SavedLogin = ViewTools.ToJson(new[] { account, password });

    /// <summary>After a password change: the remembered login of this account takes the new password.</summary>
    public static void ReplacePassword(LantoriaApp app, string account, string password)
    {
        if (Read(app) is { } saved && saved.Account == account) Write(app, account, password);
    }

    public static void Forget(LantoriaApp app) => app.SavedLogin = "";
}
