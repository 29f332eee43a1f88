using Lantoria.Platform;

namespace Lantoria.App;

/// <summary>The platform services the app runs on.</summary>
public sealed record AppServices(ISettingsStore Settings, ICredentialStore Credentials, IDataFolder DataFolder, ILog Log)
{
    /// <summary>The real services rooted at the given folders.</summary>
    public static AppServices Create(PlatformPaths paths, bool echoLogToConsole = true)
    {
        var log = new FileLog(paths.StateDir, echoLogToConsole);
        return new AppServices(
            new JsonSettingsStore(paths.ConfigDir, log),
            new AesGcmCredentialStore(Path.Combine(paths.DataDir, "secrets"), log),
            new AppDataFolder(paths.DataDir),
            log);
    }

    /// <summary>The real services in the user's folders, or under LANTORIA_HOME when that is set.</summary>
    public static AppServices CreateDefault(bool echoLogToConsole = true) => Create(PlatformPaths.FromEnvironment(), echoLogToConsole);
}
