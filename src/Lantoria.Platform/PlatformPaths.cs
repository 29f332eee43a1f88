namespace Lantoria.Platform;

/// <summary>
/// Where the app keeps its files. By default the XDG folders of the user (config, data, state), each with a
/// "lantoria" subfolder; the environment variable LANTORIA_HOME (or <see cref="UnderHome"/>) puts all three
/// under one folder so tests and CI never touch the real home.
/// </summary>
public sealed record PlatformPaths(string ConfigDir, string DataDir, string StateDir)
{
    public const string HomeVariable = "LANTORIA_HOME";
    private const string AppFolder = "lantoria";

    public static PlatformPaths UnderHome(string home) =>
        new(Path.Combine(home, "config"), Path.Combine(home, "data"), Path.Combine(home, "state"));

    /// <summary>The folders from the environment: LANTORIA_HOME when set, otherwise the XDG folders.</summary>
    public static PlatformPaths FromEnvironment()
    {
        var home = Environment.GetEnvironmentVariable(HomeVariable);
        if (!string.IsNullOrWhiteSpace(home)) return UnderHome(Path.GetFullPath(home));
        return new PlatformPaths(
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
            Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolder));
    }

    private static string Xdg(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative values.
        if (!string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }
}
