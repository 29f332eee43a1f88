using System.IO.MemoryMappedFiles;
using FontStashSharp.Interfaces;
using StbTrueTypeSharp;

namespace Lantoria.Desktop.Fonts;

/// <summary>
/// A font file mapped into memory read-only. The rasteriser reads glyph outlines straight from the mapping, so a
/// 20 MB CJK collection costs only the pages of the glyphs drawn (shared with the system's file cache), instead of
/// a copy on the managed heap plus the rasteriser's own copy.
/// </summary>
public sealed unsafe class MappedFontFile : IDisposable
{
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private byte* _start;

    public MappedFontFile(string path)
    {
        Path = path;
        long length = new FileInfo(path).Length;
        if (length < 12 || length > int.MaxValue) throw new InvalidDataException($"{path} is not a font file of a usable size.");
        _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        _view = _file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* pointer = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        _start = pointer + _view.PointerOffset;
        Length = (int)length;
    }

    public string Path { get; }
    public int Length { get; }
    internal byte* Start => _start != null ? _start : throw new ObjectDisposedException(Path);
    public ReadOnlySpan<byte> Bytes => new(Start, Length);

    /// <summary>A rasteriser source for the face of the family (a collection's first known Chinese face, or its first, when null).</summary>
    public IFontSource Open(string? family)
    {
        var bytes = Bytes;
        var faces = OpenTypeCollection.ReadFaces(bytes);
        var face = family != null
            ? faces.FirstOrDefault(f => f.IsFamily(family)) ?? throw new InvalidDataException($"{Path} has no face of the family \"{family}\".")
            : FontLocator.KnownFamilies.Select(k => faces.FirstOrDefault(f => f.IsFamily(k))).FirstOrDefault(f => f != null) ?? faces[0];
        return new MappedFontSource(this, OpenTypeCollection.FaceOffset(bytes, face));
    }

    public void Dispose()
    {
        if (_start == null) return;
        _start = null;
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _file.Dispose();
    }
}

/// <summary>
/// One face of a mapped font file for FontStashSharp, sized in ems: a font size means the em size, as in layout
/// (a CJK character is one em wide), whatever the face's ascent and descent.
/// </summary>
public sealed unsafe class MappedFontSource : IFontSource
{
    private readonly MappedFontFile _file;
    private readonly StbTrueType.stbtt_fontinfo _font = new();

    public MappedFontSource(MappedFontFile file, int faceOffset)
    {
        _file = file;
        if (StbTrueType.stbtt_InitFont(_font, file.Start, faceOffset) == 0)
            throw new InvalidDataException($"{file.Path}: the rasteriser cannot read the face at {faceOffset}.");
    }

    private float Scale(float fontSize) => StbTrueType.stbtt_ScaleForMappingEmToPixels(_font, fontSize);

    public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight)
    {
        int a, d, gap;
        StbTrueType.stbtt_GetFontVMetrics(_font, &a, &d, &gap);
        float scale = Scale(fontSize);
        ascent = (int)(a * scale + 0.5f);
        descent = (int)(d * scale - 0.5f);
        lineHeight = (int)((a - d + gap) * scale + 0.5f);
    }

    public int? GetGlyphId(int codepoint)
    {
        int id = StbTrueType.stbtt_FindGlyphIndex(_font, codepoint);
        return id == 0 ? null : id;
    }

    public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1)
    {
        int advanceUnits, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_font, glyphId, &advanceUnits, &bearing);
        float scale = Scale(fontSize);
        advance = (int)(advanceUnits * scale + 0.5f);
        int left, top, right, bottom;
        StbTrueType.stbtt_GetGlyphBitmapBox(_font, glyphId, scale, scale, &left, &top, &right, &bottom);
        (x0, y0, x1, y1) = (left, top, right, bottom);
    }

    public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride)
    {
        float scale = Scale(fontSize);
        fixed (byte* output = buffer)
            StbTrueType.stbtt_MakeGlyphBitmap(_font, output + startIndex, outWidth, outHeight, outStride, scale, scale, glyphId);
    }

    public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
        (int)(StbTrueType.stbtt_GetGlyphKernAdvance(_font, previousGlyphId, glyphId) * Scale(fontSize));

    /// <summary>The mapping belongs to the font library, which closes it after every font system that reads it.</summary>
    public void Dispose() { }
}
