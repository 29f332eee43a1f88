using System.Globalization;
using Lantoria.Engine.Input;

namespace Lantoria.Desktop.Driving;

/// <summary>One step of a drive script; Line is its 1-based line number.</summary>
public abstract record DriveStep(int Line);
public sealed record ClickStep(int Line, string Path) : DriveStep(Line);
public sealed record TapStep(int Line, string Text) : DriveStep(Line);
public sealed record TypeStep(int Line, string Path, string Text) : DriveStep(Line);
public sealed record KeyStep(int Line, IReadOnlyList<Key> Keys) : DriveStep(Line);
public sealed record WaitStep(int Line, double Seconds) : DriveStep(Line);
public sealed record FramesStep(int Line, int Count) : DriveStep(Line);
public sealed record WaitForStep(int Line, string Path, double TimeoutSeconds) : DriveStep(Line);
public sealed record ExpectStep(int Line, string Text, double TimeoutSeconds) : DriveStep(Line);
public sealed record DumpStep(int Line, string File) : DriveStep(Line);
public sealed record ScreenshotStep(int Line, string File) : DriveStep(Line);
public sealed record QuitStep(int Line) : DriveStep(Line);
public sealed record WheelStep(int Line, string Path, float Notches) : DriveStep(Line);

public sealed class DriveScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// The drive script language, one step a line ('#' starts a comment line):
/// <code>
/// click PATH             press and release the pointer on the centre of the view at PATH
/// tap TEXT               press the one shown, usable button or toggle with a label reading TEXT (the rest of the line)
/// type PATH TEXT         click PATH, then type the rest of the line
/// key NAME[+NAME...]     press and release keys together (engine key names, e.g. Escape, Enter, LeftControl+V)
/// wait SECONDS           let that much frame time pass
/// frames N               let N frames pass
/// waitfor PATH [SECONDS] until the view at PATH exists and is active (default 10 s)
/// expect TEXT            until the tree dump contains TEXT, the rest of the line (10 s at most)
/// dump FILE              write the tree dump ('-' for standard output)
/// screenshot FILE.png    save the canvas as drawn at design size
/// quit                   exit with status 0 (also what the end of the script does)
/// wheel PATH NOTCHES     turn the mouse wheel over the centre of the view at PATH (negative: towards the end of a list)
/// </code>
/// </summary>
public static class DriveScript
{
    public const double DefaultWaitForTimeout = 10;

    public static IReadOnlyList<DriveStep> Parse(string text)
    {
        var steps = new List<DriveStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            steps.Add(ParseLine(i + 1, line));
        }
        return steps;
    }

    private static DriveStep ParseLine(int n, string line)
    {
        var (verb, rest) = SplitFirst(line);
        switch (verb.ToLowerInvariant())
        {
            case "click":
                return new ClickStep(n, RequireWord(n, rest, "a view path"));
            case "tap":
                return new TapStep(n, RequireRest(n, rest, "the label of a control"));
            case "type":
            {
                var (path, text) = SplitFirst(rest);
                if (path.Length == 0) throw new DriveScriptException(n, "type needs a view path and a text");
                return new TypeStep(n, path, text);
            }
            case "key":
                return new KeyStep(n, ParseKeys(n, RequireWord(n, rest, "a key name")));
            case "wait":
                return new WaitStep(n, ParseSeconds(n, rest));
            case "frames":
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 0)
                    throw new DriveScriptException(n, $"frames needs a whole number, not \"{rest}\"");
                return new FramesStep(n, count);
            case "waitfor":
            {
                var (path, timeout) = SplitFirst(rest);
                if (path.Length == 0) throw new DriveScriptException(n, "waitfor needs a view path");
                return new WaitForStep(n, path, timeout.Length == 0 ? DefaultWaitForTimeout : ParseSeconds(n, timeout));
            }
            case "wheel":
            {
                var (path, notches) = SplitFirst(rest);
                if (path.Length == 0 || !float.TryParse(notches, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var turn))
                    throw new DriveScriptException(n, "wheel needs a view path and a number of notches");
                return new WheelStep(n, path, turn);
            }
            case "expect":
                return new ExpectStep(n, RequireRest(n, rest, "a text to look for"), DefaultWaitForTimeout);
            case "dump":
                return new DumpStep(n, RequireRest(n, rest, "a file name"));
            case "screenshot":
                return new ScreenshotStep(n, RequireRest(n, rest, "a file name"));
            case "quit":
                if (rest.Length > 0) throw new DriveScriptException(n, "quit takes nothing after it");
                return new QuitStep(n);
            default:
                throw new DriveScriptException(n, $"unknown step \"{verb}\"");
        }
    }

    public static IReadOnlyList<Key> ParseKeys(int n, string names)
    {
        var keys = new List<Key>();
        foreach (var name in names.Split('+', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var alias = name.ToLowerInvariant() switch
            {
                "esc" => "Escape",
                "return" => "Enter",
                "ctrl" or "control" => "LeftControl",
                "shift" => "LeftShift",
                "alt" => "LeftAlt",
                _ => name,
            };
            if (alias.Length == 1 && char.IsAsciiDigit(alias[0])) alias = "D" + alias;
            if (!Enum.TryParse<Key>(alias, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                throw new DriveScriptException(n, $"unknown key \"{name}\"");
            keys.Add(key);
        }
        if (keys.Count == 0) throw new DriveScriptException(n, "key needs a key name");
        return keys;
    }

    private static double ParseSeconds(int n, string text)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsInfinity(s))
            throw new DriveScriptException(n, $"\"{text}\" is not a number of seconds");
        return s;
    }

    private static string RequireWord(int n, string rest, string what)
    {
        var (word, extra) = SplitFirst(rest);
        if (word.Length == 0) throw new DriveScriptException(n, $"needs {what}");
        if (extra.Length > 0) throw new DriveScriptException(n, $"unexpected \"{extra}\"");
        return word;
    }

    private static string RequireRest(int n, string rest, string what) =>
        rest.Length == 0 ? throw new DriveScriptException(n, $"needs {what}") : rest;

    private static (string first, string rest) SplitFirst(string s)
    {
        s = s.TrimStart();
        int space = s.IndexOfAny([' ', '\t']);
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..].Trim());
    }
}
