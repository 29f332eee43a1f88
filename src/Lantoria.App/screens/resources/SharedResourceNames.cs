namespace Lantoria.App.Screens.Media;

/// <summary>What a shared entry is, by its name; the numbers are those the browser has always used.</summary>
public enum ResourceType
{
    Unknown = 0,
    Folder = 1,
    Picture = 2,
    Text = 3,
    Video = 4,
}

/// <summary>A file of the shared tree: its path under the shared root (folder, "/", name), its name and its type.</summary>
public sealed record SharedResource(string Path, string Name, ResourceType Type);

/// <summary>Reading listings and entry names of the shared resources.</summary>
public static class SharedResourceNames
{
    public const int ShownTitleLength = 35;

    private static readonly string[] PictureExtensions = ["jpg", "png", "jpeg", "bmp"];
    private static readonly string[] VideoExtensions = ["mov", "mpg", "mpeg", "mp4", "avi"];

    /// <summary>Entry names of a folder listing: every double quote removed, split at "#".</summary>
    public static string[] SplitListing(string? data) => (data ?? "").Replace("\"", "").Split('#');

    /// <summary>A name without "." is a folder; otherwise its last extension, in any letter case, decides.</summary>
    public static ResourceType TypeOf(string name)
    {
        var pieces = name.Split('.');
        if (pieces.Length == 1) return ResourceType.Folder;
        var extension = pieces[^1];
        bool Is(string known) => string.Equals(extension, known, StringComparison.OrdinalIgnoreCase);
        if (Is("txt")) return ResourceType.Text;
        if (PictureExtensions.Any(Is)) return ResourceType.Picture;
        if (VideoExtensions.Any(Is)) return ResourceType.Video;
        return ResourceType.Unknown;
    }

    /// <summary>A listing of one entry without "." (an empty listing among them) tells nothing and is ignored.</summary>
    public static bool IsIgnoredListing(string[] entries) => entries.Length == 1 && !entries[0].Contains('.');

    /// <summary>The title of a path or file name: its last path piece without its last extension ("1.2 intro.mp4" gives "1.2 intro").</summary>
    public static string Title(string? path)
    {
        var name = (path ?? "").Split('/')[^1];
        int dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>A title of 36 units or more is cut to its first 35 and "...".</summary>
    public static string ShownTitle(string title) =>
        title.Length >= ShownTitleLength + 1 ? title[..ShownTitleLength] + "..." : title;

    /// <summary>The list caption of a picture or text: the file name up to its first ".".</summary>
    public static string NameUpToFirstDot(string name)
    {
        int dot = name.IndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    /// <summary>Address of a shared file: the base address, "//Files//" and the path.</summary>
    public static string FileAddress(string baseAddress, string path) => baseAddress + "//Files//" + path;
}
