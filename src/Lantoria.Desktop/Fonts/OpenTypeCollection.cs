using System.Buffers.Binary;
using System.Text;

namespace Lantoria.Desktop.Fonts;

/// <summary>One face of a font file: its table directory and the family names from its 'name' table.</summary>
public sealed record FontFace(int Index, uint SfntVersion, IReadOnlyList<FontTable> Tables, IReadOnlyList<string> Families)
{
    public bool IsFamily(string family) => Families.Any(f => string.Equals(f, family, StringComparison.OrdinalIgnoreCase));
}

/// <summary>A table record; Offset is from the start of the file it was read from.</summary>
public readonly record struct FontTable(string Tag, uint CheckSum, uint Offset, uint Length);

/// <summary>
/// Reads OpenType/TrueType files and collections (.ttc). Font rasterisers here take only single fonts, so a
/// face of a collection is rebuilt as a standalone font: its own table directory pointing at copies of its tables.
/// </summary>
public static class OpenTypeCollection
{
    private const uint TtcTag = 0x74746366;       // 'ttcf'
    private const uint TrueTypeVersion = 0x00010000;
    private const uint CffVersion = 0x4F54544F;   // 'OTTO'
    private const uint TrueTag = 0x74727565;      // 'true' (old Apple fonts)
    private const ushort NameFamily = 1, NameTypographicFamily = 16;

    public static bool IsCollection(ReadOnlySpan<byte> file) => file.Length >= 4 && U32(file, 0) == TtcTag;

    /// <summary>The faces of a collection, or the single face of a plain font file.</summary>
    public static IReadOnlyList<FontFace> ReadFaces(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new InvalidDataException("Not a font file: too short.");
        if (!IsCollection(file)) return [ReadFace(file, 0, 0)];
        var count = U32(file, 8);
        if (count == 0 || 12 + 4L * count > file.Length) throw new InvalidDataException("Font collection header is damaged.");
        var faces = new List<FontFace>((int)count);
        for (int i = 0; i < count; i++) faces.Add(ReadFace(file, i, U32(file, 12 + 4 * i)));
        return faces;
    }

    /// <summary>Where a face's table directory starts in its file (0 for a plain font file).</summary>
    public static int FaceOffset(ReadOnlySpan<byte> file, FontFace face) => IsCollection(file) ? (int)U32(file, 12 + 4 * face.Index) : 0;

    public static FontFace? FindFace(ReadOnlySpan<byte> file, string family) =>
        ReadFaces(file).FirstOrDefault(f => f.IsFamily(family));

    /// <summary>A standalone font of the face whose family (or typographic family) is <paramref name="family"/>.</summary>
    public static byte[]? ExtractFamily(ReadOnlySpan<byte> file, string family)
    {
        var face = FindFace(file, family);
        return face == null ? null : Extract(file, face);
    }

    /// <summary>Copies one face's tables into a new font file with a fresh table directory.</summary>
    public static byte[] Extract(ReadOnlySpan<byte> file, FontFace face)
    {
        var tables = face.Tables.OrderBy(t => t.Tag, StringComparer.Ordinal).ToArray();
        int n = tables.Length;
        long size = 12 + 16L * n;
        foreach (var t in tables) size += Align4(t.Length);
        if (size > int.MaxValue) throw new InvalidDataException("Font face too large.");

        var output = new byte[size];
        var o = output.AsSpan();
        int pow2 = 1, log2 = 0;
        while (pow2 * 2 <= n) { pow2 *= 2; log2++; }
        W32(o, 0, face.SfntVersion);
        W16(o, 4, (ushort)n);
        W16(o, 6, (ushort)(pow2 * 16));
        W16(o, 8, (ushort)log2);
        W16(o, 10, (ushort)(n * 16 - pow2 * 16));

        uint offset = (uint)(12 + 16 * n);
        int headOffset = -1;
        for (int i = 0; i < n; i++)
        {
            var t = tables[i];
            file.Slice((int)t.Offset, (int)t.Length).CopyTo(o.Slice((int)offset));
            uint checkSum = t.CheckSum;
            if (t.Tag == "head" && t.Length >= 12)
            {
                headOffset = (int)offset;
                W32(o, headOffset + 8, 0); // checkSumAdjustment is recomputed for the whole new file below
                checkSum = CheckSum(o.Slice((int)offset, (int)Align4(t.Length)));
            }
            int rec = 12 + 16 * i;
            for (int k = 0; k < 4; k++) o[rec + k] = (byte)t.Tag[k];
            W32(o, rec + 4, checkSum);
            W32(o, rec + 8, offset);
            W32(o, rec + 12, t.Length);
            offset += Align4(t.Length);
        }
        if (headOffset >= 0) W32(o, headOffset + 8, unchecked(0xB1B0AFBA - CheckSum(o)));
        return output;
    }

    /// <summary>
    /// The height from the 'hhea' ascender to its descender in ems: the pixel height that rasterisers sized
    /// "by pixel height" give a font whose em is one pixel.
    /// </summary>
    public static float AscentDescentPerEm(ReadOnlySpan<byte> font)
    {
        var face = ReadFaces(font)[0];
        var head = face.Tables.FirstOrDefault(t => t.Tag == "head");
        var hhea = face.Tables.FirstOrDefault(t => t.Tag == "hhea");
        if (head.Length < 20 || hhea.Length < 8) throw new InvalidDataException("Font without 'head' or 'hhea' table.");
        int unitsPerEm = U16(font, (int)head.Offset + 18);
        short ascender = (short)U16(font, (int)hhea.Offset + 4), descender = (short)U16(font, (int)hhea.Offset + 6);
        if (unitsPerEm == 0 || ascender - descender <= 0) throw new InvalidDataException("Font with unusable vertical metrics.");
        return (float)(ascender - descender) / unitsPerEm;
    }

    private static FontFace ReadFace(ReadOnlySpan<byte> file, int index, uint at)
    {
        if (at + 12L > file.Length) throw new InvalidDataException($"Font face {index} lies outside the file.");
        var version = U32(file, (int)at);
        if (version != TrueTypeVersion && version != CffVersion && version != TrueTag)
            throw new InvalidDataException($"Font face {index} has an unknown version 0x{version:X8}.");
        int numTables = U16(file, (int)at + 4);
        if (at + 12L + 16L * numTables > file.Length) throw new InvalidDataException($"Font face {index}: table directory is cut short.");
        var tables = new List<FontTable>(numTables);
        for (int i = 0; i < numTables; i++)
        {
            int rec = (int)at + 12 + 16 * i;
            var tag = Encoding.ASCII.GetString(file.Slice(rec, 4));
            var t = new FontTable(tag, U32(file, rec + 4), U32(file, rec + 8), U32(file, rec + 12));
            if ((long)t.Offset + t.Length > file.Length) throw new InvalidDataException($"Font face {index}: table '{tag}' lies outside the file.");
            tables.Add(t);
        }
        var name = tables.FirstOrDefault(t => t.Tag == "name");
        var families = name.Length > 0 ? ReadFamilies(file.Slice((int)name.Offset, (int)name.Length)) : [];
        return new FontFace(index, version, tables, families);
    }

    /// <summary>Family and typographic-family names, all platforms and languages, without duplicates.</summary>
    private static List<string> ReadFamilies(ReadOnlySpan<byte> table)
    {
        var names = new List<string>();
        if (table.Length < 6) return names;
        int count = U16(table, 2), storage = U16(table, 4);
        for (int i = 0; i < count; i++)
        {
            int rec = 6 + 12 * i;
            if (rec + 12 > table.Length) break;
            ushort platform = U16(table, rec), encoding = U16(table, rec + 2), nameId = U16(table, rec + 6);
            int length = U16(table, rec + 8), offset = U16(table, rec + 10);
            if (nameId != NameFamily && nameId != NameTypographicFamily) continue;
            int start = storage + offset;
            if (start + length > table.Length) continue;
            var bytes = table.Slice(start, length);
            string? text = platform switch
            {
                0 or 3 => Encoding.BigEndianUnicode.GetString(bytes),
                1 when encoding == 0 => Encoding.Latin1.GetString(bytes),
                _ => null,
            };
            if (!string.IsNullOrEmpty(text) && !names.Contains(text)) names.Add(text);
        }
        return names;
    }

    private static uint CheckSum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        int whole = data.Length & ~3;
        for (int i = 0; i < whole; i += 4) sum = unchecked(sum + U32(data, i));
        if (whole < data.Length)
        {
            Span<byte> last = stackalloc byte[4];
            data[whole..].CopyTo(last);
            sum = unchecked(sum + U32(last, 0));
        }
        return sum;
    }

    private static uint Align4(uint n) => (n + 3) & ~3u;
    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
    private static void W16(Span<byte> b, int at, ushort v) => BinaryPrimitives.WriteUInt16BigEndian(b.Slice(at, 2), v);
    private static void W32(Span<byte> b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.Slice(at, 4), v);
}
