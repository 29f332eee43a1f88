using System.Globalization;

namespace Lantoria.App.Screens.Media;

/// <summary>The dialogue texts and the line timings of their clips, as the built-in resources hold them.</summary>
public static class DialogueScript
{
    public const string Word = "Dialogue";

    /// <summary>
    /// The text cut at every "Dialogue" (and at every "^", which marks a cut as well): piece 0 is what precedes the
    /// first dialogue, piece k the k-th dialogue without its leading word.
    /// </summary>
    public static string[] Split(string text) => text.Replace(Word, "^").Split('^');

    /// <summary>
    /// The timing file: per clip name, the second at which each line of its dialogue starts (the title line first).
    /// Lines starting with "#" and lines that do not read are skipped.
    /// </summary>
    public static Dictionary<string, double[]> ReadTimings(string text)
    {
        var timings = new Dictionary<string, double[]>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var seconds = new List<double>();
            foreach (var part in parts.Skip(1))
                if (double.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) seconds.Add(s);
            if (parts.Length > 1 && seconds.Count == parts.Length - 1) timings[parts[0]] = seconds.ToArray();
        }
        return timings;
    }

    /// <summary>The lines of a dialogue piece as shown: its title line (with the word in front again) and the spoken lines.</summary>
    public static string[] Lines(string piece)
    {
        var lines = piece.Replace("\r", "").Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        if (lines.Count > 0) lines[0] = Word + " " + lines[0];
        return lines.ToArray();
    }

    /// <summary>The name of a dialogue from its title line: without the word and the number ("Dialogue 1 机场接团" gives "机场接团").</summary>
    public static string Title(string titleLine)
    {
        var rest = titleLine.StartsWith(Word, StringComparison.Ordinal) ? titleLine[Word.Length..].TrimStart() : titleLine;
        int digits = 0;
        while (digits < rest.Length && char.IsAsciiDigit(rest[digits])) digits++;
        return rest[digits..].Trim();
    }

    /// <summary>The index of the line being spoken: the last line whose start is at or before the position; -1 before the first.</summary>
    public static int LineAt(double[] starts, double position)
    {
        int at = -1;
        for (int i = 0; i < starts.Length; i++)
            if (starts[i] <= position) at = i;
        return at;
    }
}
