namespace Lantoria.ExamServer.Security;

/// <summary>
/// Resolves client-given relative paths inside one folder. Refuses "..", absolute and rooted paths,
/// backslashes, control characters and any symbolic link that leads outside the folder.
/// </summary>
internal sealed class ConfinedFolder
{
    public ConfinedFolder(string root)
    {
        Directory.CreateDirectory(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        RealRoot = RealPath(Root);
    }

    public string Root { get; }

    private string RealRoot { get; }

    /// <summary>The full path for <paramref name="relative"/>, or null when it would leave the folder.</summary>
    public string? Resolve(string? relative)
    {
        if (relative is null)
            return null;
        if (relative.StartsWith('/') || relative.Any(c => char.IsControl(c) || c == '\\' || c == ':'))
            return null;
        var text = relative.TrimEnd('/');
        if (text.Length == 0)
            return Root;
        var segments = text.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s is "." or ".."))
            return null;

        var current = Root;
        foreach (var segment in segments)
        {
            current = Path.Combine(current, segment);
            var info = new FileInfo(current);
            if (info.LinkTarget is not null || new DirectoryInfo(current).LinkTarget is not null)
            {
                var target = RealPath(current);
                if (!IsInside(target, RealRoot))
                    return null;
            }
        }
        var full = Path.GetFullPath(current);
        return IsInside(full, Root) || full == Root ? full : null;
    }

    public string? ResolveFile(string? relative)
    {
        var path = Resolve(relative);
        return path is not null && File.Exists(path) ? path : null;
    }

    public string? ResolveDirectory(string? relative)
    {
        var path = Resolve(relative);
        return path is not null && Directory.Exists(path) ? path : null;
    }

    /// <summary>True when an entry found in a listing stays inside the folder (links are followed).</summary>
    public bool Contains(FileSystemInfo entry)
    {
        if (entry.LinkTarget is null)
            return true;
        return IsInside(RealPath(entry.FullName), RealRoot);
    }

    private static bool IsInside(string path, string root) =>
        path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link along it followed.</summary>
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                current = target is null ? current : RealPath(target.FullName);
            }
        }
        return current;
    }
}
