using System.Buffers;
using System.Globalization;
using System.Text;
using FontStashSharp.Interfaces;

namespace Lantoria.Desktop.Fonts;

/// <summary>
/// Which characters the fallback chain can draw, and text rewritten so that it draws: a text element whose
/// first character no font has becomes one replacement box (an emoji with its joiners and modifiers is one box),
/// marks and joiners no font has are left out, and a broken surrogate pair becomes a box too. Measuring and
/// drawing both go through here, so layout and drawing agree and the rasteriser never sees a half pair.
/// </summary>
public sealed class GlyphCoverage
{
    private const byte Unknown = 0, Yes = 1, No = 2;
    private readonly IReadOnlyList<IFontSource> _fonts;
    private readonly byte[] _basic = new byte[0x10000];
    private readonly Dictionary<int, bool> _astral = new();
    private readonly object _gate = new();

    public GlyphCoverage(IReadOnlyList<IFontSource> fonts)
    {
        _fonts = fonts;
        Replacement = Covers('□') ? '□' : Covers('\uFFFD') ? '\uFFFD' : '?';
    }

    /// <summary>What stands for a character no font has.</summary>
    public char Replacement { get; }

    public bool Covers(int codepoint)
    {
        // Text is measured and drawn every frame: a known answer is read without the lock (a byte is written whole).
        if (codepoint < 0x10000 && _basic[codepoint] is var seen && seen != Unknown) return seen == Yes;
        lock (_gate)
        {
            if (codepoint < 0x10000)
            {
                var known = _basic[codepoint];
                if (known != Unknown) return known == Yes;
                bool has = Lookup(codepoint);
                _basic[codepoint] = has ? Yes : No;
                return has;
            }
            if (!_astral.TryGetValue(codepoint, out var found)) _astral[codepoint] = found = Lookup(codepoint);
            return found;
        }
    }

    private bool Lookup(int codepoint)
    {
        foreach (var f in _fonts)
            if (f.GetGlyphId(codepoint) is > 0) return true;
        return false;
    }

    /// <summary>The text as it will be drawn; the same string when nothing needs replacing.</summary>
    public string Drawable(string text) => NeedsRewrite(text) ? Rewrite(text) : text;

    public string Drawable(ReadOnlySpan<char> text) => NeedsRewrite(text) ? Rewrite(text.ToString()) : text.ToString();

    private bool NeedsRewrite(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (char.IsSurrogate(c) || (c >= ' ' && !Covers(c))) return true;
        return false;
    }

    private string Rewrite(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            int next = i + StringInfo.GetNextTextElementLength(text, i);
            bool first = true;
            for (int j = i; j < next;)
            {
                bool valid = Rune.DecodeFromUtf16(text.AsSpan(j, next - j), out var rune, out int used) == OperationStatus.Done;
                int cp = rune.Value;
                bool control = valid && cp < ' ';
                if (first)
                {
                    if (valid && (control || Covers(cp))) sb.Append(text, j, used);
                    else sb.Append(Replacement);
                    if (!valid || (!control && !Covers(cp))) { j = next; break; } // the box stands for the whole element
                }
                else if (valid && Covers(cp)) sb.Append(text, j, used);
                first = false;
                j += used;
            }
            i = next;
        }
        return sb.ToString();
    }
}
