using System.Globalization;

namespace Lantoria.Platform.Recording;

/// <summary>Where recordings are kept: a folder of their own in the app's data folder.</summary>
public static class RecordingFiles
{
    public const string FolderName = "recordings";

    public static string Folder(IDataFolder data) => data.PathOf(FolderName);

    /// <summary>
    /// A path for a new recording named after the local time, e.g. "rec-20261225-013015-042.mp4"; a number is
    /// added when that name is taken.
    /// </summary>
    public static string NewPath(IDataFolder data, DateTime localTime)
    {
        var folder = Folder(data);
        Directory.CreateDirectory(folder);
        var stem = "rec-" + localTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".mp4");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.mp4");
        return path;
    }
}
