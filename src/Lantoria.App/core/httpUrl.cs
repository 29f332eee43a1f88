namespace Lantoria.App.Core;

/// <summary>
/// The current exam-server base address, the endpoint paths (in net/httpUrl.Endpoints.cs) and the remembered login.
/// A request URL is <see cref="http"/> followed directly by an endpoint path.
/// </summary>
public static partial class httpUrl
{
    private static string? _http;

    /// <summary>The current base address; the first read takes it from <see cref="DataInfo.GetServer"/>.</summary>
    public static string http
    {
        get
        {
            if (_http != null) return _http;
            var info = DataInfo.sys ?? throw new InvalidOperationException("DataInfo must be created before a request is formed.");
            return _http = info.GetServer();
        }
        set => _http = value;
    }

    /// <summary>The last successful login as the JSON array [account, password]; empty when none. Kept in protected storage.</summary>
    public static string save_User
    {
        get => Credentials.Get(SettingsKeys.SaveUser);
        set => Credentials.Set(SettingsKeys.SaveUser, value ?? "");
    }

    private static Platform.ICredentialStore Credentials =>
        AppServices.Current?.Credentials ?? throw new InvalidOperationException("App services are not set up.");

    /// <summary>Forgets the cached address so the next read asks <see cref="DataInfo"/> again (a fresh app start in tests).</summary>
    internal static void Forget() => _http = null;
}
