namespace Lantoria.Platform;

/// <summary>File helpers: atomic replacement (temp file + rename) and folders/files only the user can open.</summary>
internal static class PrivateFiles
{
    private const UnixFileMode UserReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode UserAll = UserReadWrite | UnixFileMode.UserExecute;

    public static void EnsureDirectory(string dir, bool userOnly)
    {
        if (Directory.Exists(dir))
        {
            if (userOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UserAll);
            return;
        }
        if (userOnly && !OperatingSystem.IsWindows()) Directory.CreateDirectory(dir, UserAll);
        else Directory.CreateDirectory(dir);
    }

    /// <summary>Writes the bytes to a temp file next to path, flushes them to disk and renames it over path.</summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, bool userOnly)
    {
        var temp = TempNameFor(path);
        try
        {
            using (var stream = new FileStream(temp, CreateOptions(userOnly)))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Creates path with the bytes unless it already exists; returns false when another writer won.</summary>
    public static bool CreateNew(string path, ReadOnlySpan<byte> bytes, bool userOnly)
    {
        var temp = TempNameFor(path);
        try
        {
            using (var stream = new FileStream(temp, CreateOptions(userOnly)))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            try { File.Move(temp, path, overwrite: false); return true; }
            catch (IOException) when (File.Exists(path)) { return false; }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void RestrictToUser(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if ((File.GetUnixFileMode(path) & ~UserReadWrite) != 0) File.SetUnixFileMode(path, UserReadWrite);
    }

    private static string TempNameFor(string path) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");

    private static FileStreamOptions CreateOptions(bool userOnly)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (userOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UserReadWrite;
        return options;
    }
}
