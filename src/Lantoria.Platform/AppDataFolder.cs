namespace Lantoria.Platform;

/// <summary>The app's persistent data folder on disk; names handed in cannot reach outside it.</summary>
public sealed class AppDataFolder : IDataFolder
{
    public AppDataFolder(string root)
    {
        Root = Path.GetFullPath(root);
        PrivateFiles.EnsureDirectory(Root, userOnly: false);
    }

    public string Root { get; }

    public string PathOf(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath))
            throw new ArgumentException($"not a relative file name: '{relativePath}'", nameof(relativePath));
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        var rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ArgumentException($"'{relativePath}' leaves the data folder", nameof(relativePath));
        return full;
    }
}
