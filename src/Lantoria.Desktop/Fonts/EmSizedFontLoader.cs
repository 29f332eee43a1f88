using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

namespace Lantoria.Desktop.Fonts;

/// <summary>
/// Makes a font size mean the em size, as in layout (a CJK character is one em wide), for every font of the
/// fallback chain. The stock rasteriser sizes each font by its ascent-to-descent height, which is 1.45 em for
/// Noto Sans CJK and about 1.2 em for WenQuanYi, so the same size would draw the two at different sizes.
/// </summary>
public sealed class EmSizedFontLoader : IFontLoader
{
    private readonly IFontLoader _inner;

    public EmSizedFontLoader(IFontLoader? inner = null) =>
        _inner = inner ?? FontSystemDefaults.FontLoader ?? new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());

    private readonly List<IFontSource> _loaded = new();

    /// <summary>The fonts loaded so far, in fallback order.</summary>
    public IReadOnlyList<IFontSource> Loaded => _loaded;

    public IFontSource Load(byte[] data)
    {
        var source = new EmSized(_inner.Load(data), OpenTypeCollection.AscentDescentPerEm(data));
        _loaded.Add(source);
        return source;
    }

    private sealed class EmSized(IFontSource inner, float heightPerEm) : IFontSource
    {
        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            inner.GetMetricsForSize(fontSize * heightPerEm, out ascent, out descent, out lineHeight);

        public int? GetGlyphId(int codepoint) => inner.GetGlyphId(codepoint);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            inner.GetGlyphMetrics(glyphId, fontSize * heightPerEm, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            inner.RasterizeGlyphBitmap(glyphId, fontSize * heightPerEm, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            inner.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * heightPerEm);

        public void Dispose() => inner.Dispose();
    }
}
