using System.Diagnostics;

namespace Lantoria.Desktop.Fonts;

/// <summary>A font file and, for a collection, the family of the face to take from it.</summary>
public sealed record FontSource(string Path, string? Family);

/// <summary>
/// Finds the Chinese fonts: the files named by LANTORIA_FONT (or --font) when given, otherwise Noto Sans CJK SC with
/// WenQuanYi Micro Hei as fallback, located through fontconfig, then at Debian's usual paths.
/// </summary>
public static class FontLocator
{
    public const string FontVariable = "LANTORIA_FONT";
    public const string PrimaryFamily = "Noto Sans CJK SC";
    public const string FallbackFamily = "WenQuanYi Micro Hei";
    public static readonly string[] KnownFamilies = [PrimaryFamily, FallbackFamily];

    private static readonly (string family, bool bold, string path)[] DebianPaths =
    [
        (PrimaryFamily, false, "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"),
        (PrimaryFamily, true, "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"),
        (FallbackFamily, false, "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"),
    ];

    /// <summary>
    /// The fallback chain for regular (or bold) text. <paramref name="overridePaths"/> is a ':'-separated list of
    /// font files that replaces the search; when null, LANTORIA_FONT is read.
    /// </summary>
    public static IReadOnlyList<FontSource> Locate(bool bold, string? overridePaths = null)
    {
        overridePaths ??= Environment.GetEnvironmentVariable(FontVariable);
        if (!string.IsNullOrWhiteSpace(overridePaths))
            return overridePaths.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(p => new FontSource(p, null)).ToArray();

        var found = new List<FontSource>();
        foreach (var family in KnownFamilies)
        {
            var path = FontConfigMatch(family, bold) ?? (bold ? FontConfigMatch(family, false) : null) ?? DebianPath(family, bold);
            if (path != null && found.All(f => f.Path != path || f.Family != family)) found.Add(new FontSource(path, family));
        }
        return found;
    }

    private static string? DebianPath(string family, bool bold)
    {
        foreach (var (f, b, p) in DebianPaths)
            if (f == family && b == bold && File.Exists(p)) return p;
        return bold ? DebianPath(family, false) : null;
    }

    /// <summary>The file fontconfig picks for the family, or null when it would substitute another family.</summary>
    internal static string? FontConfigMatch(string family, bool bold)
    {
        var pattern = family + (bold ? ":weight=bold" : ":weight=regular");
        var output = Run("fc-match", "-f", "%{family}\n%{weight}\n%{file}", pattern);
        if (output == null) return null;
        var lines = output.Split('\n');
        if (lines.Length < 3) return null;
        var families = lines[0].Split(',', StringSplitOptions.TrimEntries);
        if (!families.Any(f => string.Equals(f, family, StringComparison.OrdinalIgnoreCase))) return null;
        // fontconfig weights: 80 regular, 200 bold; a regular face offered for bold is left to the regular chain.
        if (bold && int.TryParse(lines[1], out var weight) && weight < 180) return null;
        var file = lines[2].Trim();
        return File.Exists(file) ? file : null;
    }

    private static string? Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig not installed
        }
    }
}
