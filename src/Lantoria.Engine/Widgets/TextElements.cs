using System.Globalization;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// Boundaries of user-perceived characters (extended grapheme clusters): a surrogate pair, an emoji with its
/// modifiers and joiners, a letter with its combining marks. Carets, selections, deletions and cuts stop only here.
/// </summary>
public static class TextElements
{
    /// <summary>How far back a boundary is looked for before starting from the text's beginning.</summary>
    private const int BackwardWindow = 256;

    /// <summary>The index just after the text element that starts at <paramref name="index"/>.</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        if (index < 0) return 0;
        return index + StringInfo.GetNextTextElementLength(text, index);
    }

    /// <summary>The start of the text element that ends at or contains the position before <paramref name="index"/>.</summary>
    public static int Previous(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index == 0) return 0;
        int at = SafeStart(text, index - 1), previous = at;
        while (at < index)
        {
            previous = at;
            at = Next(text, at);
        }
        return previous;
    }

    /// <summary>The nearest boundary at or before <paramref name="index"/>.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index == 0 || index == text.Length) return index;
        int at = SafeStart(text, index);
        while (true)
        {
            int next = Next(text, at);
            if (next > index) return at;
            at = next;
        }
    }

    public static bool IsBoundary(string text, int index) => Snap(text, index) == index;

    /// <summary>Number of text elements (what a user counts as characters).</summary>
    public static int Count(string text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i = Next(text, i)) n++;
        return n;
    }

    /// <summary>
    /// A boundary at or before <paramref name="index"/> found without walking from the start: a printable ASCII
    /// character never continues a cluster, so one begins there (CR LF aside).
    /// </summary>
    private static int SafeStart(string text, int index)
    {
        int stop = Math.Max(0, index - BackwardWindow);
        for (int i = index; i > stop; i--)
        {
            char c = text[i];
            if (c is >= ' ' and < '\x7f' && text[i - 1] < '\x7f' && text[i - 1] != '\r') return i;
        }
        return 0;
    }
}
