using System.Text;
using Lantoria.Engine.Drawing;

namespace Lantoria.Engine.Widgets;

/// <summary>A piece of one line drawn in one colour; a null colour means the label's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color);

/// <summary>One laid-out line of a label, in the label's local units, measured from its rectangle's top-left corner.</summary>
public sealed class LabelLine
{
    public required string Text { get; init; }
    public required IReadOnlyList<TextRun> Runs { get; init; }
    public required float Width { get; init; }
    /// <summary>Index of the line's first character in the label's plain text (markup removed).</summary>
    public required int Start { get; init; }
    public float X { get; internal set; }
    public float Top { get; internal set; }
}

/// <summary>Colour markup and line breaking shared by labels and input fields.</summary>
public static class TextLayout
{
    /// <summary>
    /// Removes the colour markup: "[RRGGBB]" and "[RRGGBBAA]" push a colour, "[-]" returns to the previous one;
    /// any other bracketed text stays as it is. Returns the plain text and each character's colour.
    /// </summary>
    public static string ParseMarkup(string text, bool markup, List<Color?> colours)
    {
        colours.Clear();
        var sb = new StringBuilder(text.Length);
        var stack = new List<Color>();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            if (markup && ch == '[')
            {
                if (i + 2 < text.Length && text[i + 1] == '-' && text[i + 2] == ']')
                {
                    if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
                    i += 2;
                    continue;
                }
                int close = text.IndexOf(']', i + 1);
                int len = close - i - 1;
                if (close > 0 && (len == 6 || len == 8) && Color.TryParseHex(text.AsSpan(i + 1, len), out var c))
                {
                    stack.Add(c);
                    i = close;
                    continue;
                }
            }
            sb.Append(ch);
            colours.Add(stack.Count > 0 ? stack[^1] : null);
        }
        return sb.ToString();
    }

    /// <summary>Text with the colour markup removed.</summary>
    public static string StripMarkup(string text) => ParseMarkup(text, true, new List<Color?>());

    /// <summary>
    /// Breaks plain text into lines no wider than maxWidth (no limit when maxWidth is not positive or wrap is off).
    /// Chinese and other wide characters may break between any two characters, other text at spaces; a word
    /// longer than a line breaks between characters; closing punctuation never starts a line.
    /// </summary>
    public static List<LabelLine> Wrap(string plain, IReadOnlyList<Color?> colours, float size, IFontService fonts, float maxWidth, bool wrap)
    {
        var lines = new List<LabelLine>();
        int n = plain.Length;
        var widths = new float[n];
        for (int i = 0; i < n; i++)
        {
            int len = char.IsHighSurrogate(plain[i]) && i + 1 < n && char.IsLowSurrogate(plain[i + 1]) ? 2 : 1;
            widths[i] = plain[i] == '\n' ? 0 : fonts.MeasureWidth(plain.AsSpan(i, len), size);
            if (len == 2) { widths[i + 1] = 0; i++; }
        }
        bool limit = wrap && maxWidth > 0;
        int start = 0, lastBreak = -1;
        float width = 0;
        int k = 0;
        while (k < n)
        {
            char ch = plain[k];
            if (ch == '\n')
            {
                lines.Add(MakeLine(plain, colours, widths, start, k));
                k++;
                start = k; width = 0; lastBreak = -1;
                continue;
            }
            int unit = char.IsHighSurrogate(ch) && k + 1 < n && char.IsLowSurrogate(plain[k + 1]) ? 2 : 1;
            if (k > start && CanBreakBefore(plain, k)) lastBreak = k;
            if (limit && k > start && width + widths[k] > maxWidth + 0.01f)
            {
                if (ch == ' ')
                {
                    lines.Add(MakeLine(plain, colours, widths, start, k));
                    while (k < n && plain[k] == ' ') k++;
                    start = k; width = 0; lastBreak = -1;
                    continue;
                }
                int cut = lastBreak > start ? lastBreak : k;
                lines.Add(MakeLine(plain, colours, widths, start, cut));
                start = cut;
                while (start < k && plain[start] == ' ') start++;
                width = 0;
                for (int j = start; j < k; j++) width += widths[j];
                lastBreak = -1;
                continue;
            }
            width += widths[k];
            if (unit == 2) width += widths[k + 1];
            k += unit;
        }
        lines.Add(MakeLine(plain, colours, widths, start, n));
        return lines;
    }

    private static LabelLine MakeLine(string plain, IReadOnlyList<Color?> colours, float[] widths, int start, int end)
    {
        int trimmed = end;
        while (trimmed > start && plain[trimmed - 1] == ' ') trimmed--;
        float w = 0;
        for (int i = start; i < trimmed; i++) w += widths[i];
        var runs = new List<TextRun>();
        int runStart = start;
        for (int i = start + 1; i <= trimmed; i++)
        {
            if (i == trimmed || colours[i] != colours[runStart])
            {
                if (i > runStart) runs.Add(new TextRun(plain[runStart..i], colours[runStart]));
                runStart = i;
            }
        }
        return new LabelLine { Text = plain[start..trimmed], Runs = runs, Width = w, Start = start };
    }

    private static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1], c = s[i];
        if (char.IsLowSurrogate(c)) return false;
        if (c == ' ') return false;
        if (prev == ' ') return true;
        if (IsClosing(c) || IsOpening(prev)) return false;
        return IsWide(c) || IsWide(prev);
    }

    private static bool IsWide(char c) => FixedFontService.IsWide(c) || char.IsSurrogate(c);
    private static bool IsClosing(char c) => "，。、；：？！”’）》」』】〉…·,.;:?!)]}%".Contains(c);
    private static bool IsOpening(char c) => "“‘（《「『【〈([{".Contains(c);
}
