using System.Buffers.Binary;
using System.Text;
using Lantoria.Desktop.Fonts;

namespace Lantoria.Desktop.Tests;

public class FontCollectionTests
{
    private const string NotoRegular = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const string WenQuanYi = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void Face_is_found_by_family_name_wherever_it_sits_and_copied_with_its_own_tables()
    {
        // Two faces sharing a 'glyf' table; the wanted one is second, and its own tables come after the shared one.
        var ttc = SyntheticCollection(
            ("Alpha Sans", [("cmap", Filler(0xA1, 10))]),
            ("Beta Hei", [("cmap", Filler(0xB1, 6)), ("head", Head())]));

        var faces = OpenTypeCollection.ReadFaces(ttc);
        Assert.Equal(2, faces.Count);
        Assert.Equal(1, OpenTypeCollection.FindFace(ttc, "beta hei")!.Index);

        var font = OpenTypeCollection.ExtractFamily(ttc, "Beta Hei")!;
        Assert.False(OpenTypeCollection.IsCollection(font));
        var face = Assert.Single(OpenTypeCollection.ReadFaces(font));
        Assert.Equal(["Beta Hei"], face.Families);
        Assert.Equal(["cmap", "glyf", "head", "name"], face.Tables.Select(t => t.Tag));
        Assert.Equal(Filler(0xB1, 6), TableBytes(font, face, "cmap"));
        Assert.Equal(SharedGlyf, TableBytes(font, face, "glyf"));
        foreach (var t in face.Tables) Assert.Equal(0u, t.Offset % 4);
        Assert.Equal(0xB1B0AFBAu, WholeFileCheckSum(font));
        Assert.Null(OpenTypeCollection.ExtractFamily(ttc, "Gamma"));
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 5 })]     // five faces promised, none there
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0xFF, 0 })] // face outside the file
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x12, 0x34, 0x56, 0x78, 0, 0, 0, 0, 0, 0, 0, 0 })]     // not an sfnt at all
    public void Damaged_files_are_refused(byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => OpenTypeCollection.ReadFaces(file));
    }

    [Fact]
    public void Noto_collection_yields_the_simplified_chinese_face_which_is_not_the_first()
    {
        var file = File.ReadAllBytes(NotoRegular);
        var faces = OpenTypeCollection.ReadFaces(file);
        var sc = OpenTypeCollection.FindFace(file, FontLocator.PrimaryFamily)!;
        Assert.True(faces.Count > 1);
        Assert.NotEqual(0, sc.Index);

        var font = OpenTypeCollection.Extract(file, sc);
        var face = Assert.Single(OpenTypeCollection.ReadFaces(font));
        Assert.True(face.IsFamily(FontLocator.PrimaryFamily));
        // The face's cmap (what differs between the CJK faces) is the SC one, byte for byte.
        var originalCmap = sc.Tables.Single(t => t.Tag == "cmap");
        Assert.Equal(file.AsSpan((int)originalCmap.Offset, (int)originalCmap.Length).ToArray(), TableBytes(font, face, "cmap"));
        Assert.Equal(0xB1B0AFBAu, WholeFileCheckSum(font));
    }

    [Theory]
    [InlineData(NotoRegular, FontLocator.PrimaryFamily)]
    [InlineData(WenQuanYi, FontLocator.FallbackFamily)]
    public void Extracted_face_loads_in_fontstash_and_measures_chinese_text_one_em_a_character(string path, string family)
    {
        var font = FontLoader.Load(new FontSource(path, family));
        using var system = FontLibrary.CreateSystem([font]);
        var f = system.GetFont(40);
        var wide = f.MeasureString("导游资格考试").X;
        Assert.InRange(wide, 6 * 40 * 0.9f, 6 * 40 * 1.1f);
        Assert.True(f.MeasureString("导").X > f.MeasureString("i").X * 2);
        Assert.InRange(f.LineHeight, 40, 80);
    }

    [Fact]
    public void A_collection_named_by_the_user_gives_its_chinese_face_rather_than_its_first()
    {
        var font = FontLoader.Load(new FontSource(NotoRegular, null));
        Assert.True(Assert.Single(OpenTypeCollection.ReadFaces(font)).IsFamily(FontLocator.PrimaryFamily));
    }

    [Fact]
    public void Fontconfig_finds_noto_first_and_wenquanyi_as_fallback_and_a_setting_overrides_both()
    {
        var chain = FontLocator.Locate(bold: false, overridePaths: "");
        Assert.Equal([FontLocator.PrimaryFamily, FontLocator.FallbackFamily], chain.Select(c => c.Family));
        Assert.Equal(NotoRegular, chain[0].Path);
        Assert.EndsWith("Bold.ttc", FontLocator.Locate(bold: true, overridePaths: "")[0].Path);

        var custom = FontLocator.Locate(bold: false, overridePaths: $"{WenQuanYi}:{NotoRegular}");
        Assert.Equal([WenQuanYi, NotoRegular], custom.Select(c => c.Path));
        Assert.All(custom, c => Assert.Null(c.Family));
    }

    [Fact]
    public void Fontconfig_substitutes_are_not_taken_for_the_family()
    {
        Assert.Null(FontLocator.FontConfigMatch("No Such Family Anywhere", bold: false));
    }

    private static readonly byte[] SharedGlyf = Filler(0x6C, 13);

    private static byte[] Filler(byte start, int n) => Enumerable.Range(0, n).Select(i => (byte)(start + i)).ToArray();

    private static byte[] Head()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), 0xDEADBEEF); // stale adjustment from the collection
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        return head;
    }

    private static byte[] NameTable(string family)
    {
        var text = Encoding.BigEndianUnicode.GetBytes(family);
        var t = new byte[6 + 12 + text.Length];
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(4), 18);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(6), 3);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(10), 0x409);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(14), (ushort)text.Length);
        text.CopyTo(t, 18);
        return t;
    }

    /// <summary>A collection whose faces each have a name table, their own tables and the shared 'glyf'.</summary>
    private static byte[] SyntheticCollection(params (string family, (string tag, byte[] data)[] own)[] faces)
    {
        var blob = new MemoryStream();
        int headerSize = 12 + 4 * faces.Length;
        var dirSizes = faces.Select(f => 12 + 16 * (f.own.Length + 2)).ToArray();
        int dataStart = headerSize + dirSizes.Sum();
        var data = new MemoryStream();
        uint Put(byte[] bytes) { var at = (uint)(dataStart + data.Length); data.Write(bytes); while (data.Length % 4 != 0) data.WriteByte(0); return at; }
        uint glyfAt = Put(SharedGlyf);

        var header = new byte[headerSize];
        "ttcf"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), (uint)faces.Length);
        var dirs = new MemoryStream();
        for (int i = 0; i < faces.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12 + 4 * i), (uint)(headerSize + dirs.Length));
            var tables = new List<(string tag, uint at, int len)> { ("glyf", glyfAt, SharedGlyf.Length) };
            var name = NameTable(faces[i].family);
            tables.Add(("name", Put(name), name.Length));
            foreach (var (tag, bytes) in faces[i].own) tables.Add((tag, Put(bytes), bytes.Length));
            var dir = new byte[dirSizes[i]];
            BinaryPrimitives.WriteUInt32BigEndian(dir, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(dir.AsSpan(4), (ushort)tables.Count);
            for (int k = 0; k < tables.Count; k++)
            {
                var rec = dir.AsSpan(12 + 16 * k);
                Encoding.ASCII.GetBytes(tables[k].tag).CopyTo(rec);
                BinaryPrimitives.WriteUInt32BigEndian(rec[8..], tables[k].at);
                BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[k].len);
            }
            dirs.Write(dir);
        }
        blob.Write(header);
        blob.Write(dirs.ToArray());
        blob.Write(data.ToArray());
        return blob.ToArray();
    }

    private static byte[] TableBytes(byte[] font, FontFace face, string tag)
    {
        var t = face.Tables.Single(x => x.Tag == tag);
        return font.AsSpan((int)t.Offset, (int)t.Length).ToArray();
    }

    private static uint WholeFileCheckSum(byte[] font)
    {
        uint sum = 0;
        for (int i = 0; i + 4 <= font.Length; i += 4) sum = unchecked(sum + BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(i)));
        return sum;
    }
}
