/*
 * Turns the command-line arguments into an immutable settings record. Parse starts from the
 * defaults declared on the properties, walks the arguments once from left to right and swaps the
 * record for a changed copy at each option, so the last of a repeated option wins. Input it cannot
 * accept ends in an ArgumentException whose message names the option.
 */
using System.Globalization;

namespace Lantoria.Desktop;

/// <summary>Command line of the desktop program.</summary>
public sealed record HostOptions
{
    public const string Usage = """
        Usage: Lantoria [options]
          --drive FILE          run a drive script against the window (see the drive script steps), exit with its status
          --screenshot FILE     save the canvas as a PNG after --frames frames (default 3), then exit
          --frames N            exit after N frames (with --screenshot: take it at frame N)
          --demo                show the host's own demo scene instead of the app
          --font PATHS          font files to use, ':'-separated (also LANTORIA_FONT)
          --size WxH            initial window size in window points (default 540x960)
          --no-vsync            do not wait for the display between frames
          --report-first-frame  print "first-frame-ms: N" when the first frame has been presented
        """;

    public string? DriveFile { get; init; }
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Null when the option is absent; the default of 3 for a screenshot is not filled in here.
    /// </summary>
    public int? Frames { get; init; }
    public bool Demo { get; init; }
    public string? FontPaths { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool VSync { get; init; } = true;
    public bool ReportFirstFrame { get; init; }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option: with
            // "--frames 5" at 0, i becomes 1 and the loop goes on at 2. The next argument is taken
            // as it is, even if it starts with dashes.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--drive": o = o with { DriveFile = Value() }; break;
                case "--screenshot": o = o with { ScreenshotFile = Value() }; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None admits digits only, so "+3", " 3" and "-1" fail, as does a
                    // number too large for an int.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new ArgumentException($"--frames needs a whole number of at least 1, not \"{f}\".");
                    o = o with { Frames = frames };
                    break;
                case "--demo": o = o with { Demo = true }; break;
                case "--font": o = o with { FontPaths = Value() }; break;
                case "--size":
                    var s = Value().Split('x', 'X');
                    // The length test comes first because s[1] does not exist for "540"; "540x"
                    // gives an empty second part, which does not parse.
                    if (s.Length != 2 || !int.TryParse(s[0], out var w) || !int.TryParse(s[1], out var h) || w < 1 || h < 1)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, e.g. 540x960.");
                    o = o with { Width = w, Height = h };
                    break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--report-first-frame": o = o with { ReportFirstFrame = true }; break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        // Checked after the loop so that the order of the options does not matter.
        if (o.DriveFile != null && (o.ScreenshotFile != null || o.Frames != null))
            throw new ArgumentException("--drive cannot be combined with --screenshot or --frames.");
        return o;
    }
}
