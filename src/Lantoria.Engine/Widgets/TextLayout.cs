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
    /// <summary>The line was wider than could ever show, and the rest of it was not laid out.</summary>
    public bool Cut { get; internal set; }
}

/// <summary>Colour markup and line breaking shared by labels and input fields.</summary>
public static class TextLayout
{
    /// <summary>
    /// Removes the colour markup: "[RRGGBB]" and "[RRGGBBAA]" push a colour, "[-]" returns to the previous one,
    /// "[[" is a literal "["; any other bracketed text stays as it is. Returns the plain text and each character's colour.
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
                if (i + 1 < text.Length && text[i + 1] == '[')
                {
                    // "[[" is a literal "[" (see EscapeMarkup).
                    sb.Append('[');
                    colours.Add(stack.Count > 0 ? stack[^1] : null);
                    i++;
                    continue;
                }
                // A colour is at most 8 digits, so the search for its end stays short.
                int close = text.IndexOf(']', i + 1, Math.Min(10, text.Length - i - 1));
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

    /// <summary>
    /// Text from outside (server records, user input) made safe to put into markup: it shows exactly as it
    /// stands, "[FFFFFF00]" included.
    /// </summary>
    public static string EscapeMarkup(string text) => text.Replace("[", "[[");

    /// <summary>Text with the colour markup removed.</summary>
    public static string StripMarkup(string text) => ParseMarkup(text, true, new List<Color?>());

    /// <summary>
    /// Breaks plain text into lines no wider than maxWidth (no limit when maxWidth is not positive or wrap is off).
    /// Chinese and other wide characters may break between any two characters, other text at spaces; a word
    /// longer than a line breaks between characters; closing punctuation never starts a line. Lines break only
    /// between text elements.
    /// Work is bounded by what can be shown: at most <paramref name="maxLines"/> lines are made (0: no limit; ask for
    /// one more than shown to learn whether text was left out), and a
    /// line stops once it is wider than <paramref name="cutWidth"/> (0: no limit; the rest up to its line break is
    /// skipped and the line is marked <see cref="LabelLine.Cut"/>).
    /// </summary>
    public static List<LabelLine> Wrap(string plain, IReadOnlyList<Color?> colours, float size, IFontService fonts, float maxWidth, bool wrap,
        int maxLines = 0, float cutWidth = 0)
    {
        var lines = new List<LabelLine>();
        int n = plain.Length;
        // Width of each text element at its first index, measured as the element is reached.
        var widths = new float[n];
        bool limit = wrap && maxWidth > 0;
        bool cut = cutWidth > 0;
        int start = 0, lastBreak = -1;
        float width = 0;
        int k = 0;
        bool Full() => maxLines > 0 && lines.Count >= maxLines;
        while (k < n && !Full())
        {
            char ch = plain[k];
            if (ch == '\n')
            {
                lines.Add(MakeLine(plain, colours, widths, start, k));
                k++;
                start = k; width = 0; lastBreak = -1;
                continue;
            }
            int next = TextElements.Next(plain, k);
            float w = widths[k] = fonts.MeasureWidth(plain.AsSpan(k, next - k), size);
            if (k > start && CanBreakBefore(plain, k)) lastBreak = k;
            if (limit && k > start && width + w > maxWidth + 0.01f)
            {
                if (ch == ' ')
                {
                    lines.Add(MakeLine(plain, colours, widths, start, k));
                    while (k < n && plain[k] == ' ') k++;
                    start = k; width = 0; lastBreak = -1;
                    continue;
                }
                int at = lastBreak > start ? lastBreak : k;
                lines.Add(MakeLine(plain, colours, widths, start, at));
                start = at;
                while (start < k && plain[start] == ' ') start++;
                width = 0;
                for (int j = start; j < k; j++) width += widths[j];
                lastBreak = -1;
                continue;
            }
            if (cut && k > start && width + w > cutWidth + 0.01f)
            {
                // Nothing past here can show: end the line and go on after its line break.
                var line = MakeLine(plain, colours, widths, start, k);
                line.Cut = true;
                lines.Add(line);
                int lineBreak = plain.IndexOf('\n', k);
                if (lineBreak < 0) return lines;
                k = lineBreak + 1;
                start = k; width = 0; lastBreak = -1;
                continue;
            }
            width += w;
            k = next;
        }
        if (!Full()) lines.Add(MakeLine(plain, colours, widths, start, n));
        return lines;
    }

    private static LabelLine MakeLine(string plain, IReadOnlyList<Color?> colours, float[] widths, int start, int end)
    {
        int trimmed = end;
        while (trimmed > start && plain[trimmed - 1] == ' ') trimmed--;
        float w = 0;
        for (int i = start; i < trimmed; i++) w += widths[i];
        return new LabelLine { Text = plain[start..trimmed], Runs = Runs(plain, colours, start, trimmed), Width = w, Start = start };
    }

    private static List<TextRun> Runs(string plain, IReadOnlyList<Color?> colours, int start, int end)
    {
        var runs = new List<TextRun>();
        int runStart = start;
        for (int i = start + 1; i <= end; i++)
        {
            if (i == end || colours[i] != colours[runStart])
            {
                if (i > runStart) runs.Add(new TextRun(plain[runStart..i], colours[runStart]));
                runStart = i;
            }
        }
        return runs;
    }

    /// <summary>
    /// The line cut after the last text element that leaves room for "…" within maxWidth, with "…" added; the
    /// cost follows the part kept, not the line's length.
    /// </summary>
    public static LabelLine Ellipsize(LabelLine line, float maxWidth, float size, IFontService fonts)
    {
        const string dots = "…";
        float dotsWidth = fonts.MeasureWidth(dots, size);
        var text = line.Text;
        int end = 0;
        float width = 0;
        if (maxWidth > 0)
            while (end < text.Length)
            {
                int next = TextElements.Next(text, end);
                float w = fonts.MeasureWidth(text.AsSpan(end, next - end), size);
                if (width + w + dotsWidth > maxWidth + 0.01f) break;
                width += w;
                end = next;
            }
        else end = text.Length;
        var runs = new List<TextRun>();
        int used = 0;
        foreach (var r in line.Runs)
        {
            if (used >= end) break;
            int take = Math.Min(r.Text.Length, end - used);
            runs.Add(r with { Text = r.Text[..take] });
            used += take;
        }
        var last = runs.Count > 0 ? runs[^1].Color : line.Runs.Count > 0 ? line.Runs[^1].Color : null;
        runs.Add(new TextRun(dots, last));
        return new LabelLine { Text = text[..end] + dots, Runs = runs, Width = width + dotsWidth, Start = line.Start };
    }

    private static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1], c = s[i];
        if (c == ' ') return false;
        if (prev == ' ') return true;
        if (IsClosing(c) || IsOpening(prev)) return false;
        return IsWide(c) || IsWide(prev);
    }

    private static bool IsWide(char c) => FixedFontService.IsWide(c) || char.IsSurrogate(c);
    private static bool IsClosing(char c) => "，。、；：？！”’）》」』】〉…·,.;:?!)]}%".Contains(c);
    private static bool IsOpening(char c) => "“‘（《「『【〈([{".Contains(c);
}
