using Lantoria.Desktop.Fonts;

namespace Lantoria.Desktop.Tests;

public class GlyphCoverageTests
{
    private static readonly Lazy<FontLibrary> Fonts = new(() => FontLibrary.LoadDefault());

    [Theory]
    [InlineData("导游abc", "导游abc")]
    [InlineData("ab😀cd", "ab□cd")]
    [InlineData("👨‍👩‍👧", "□")]          // one box for the whole family, joiners included
    [InlineData("👍🏽好", "□好")]
    [InlineData("e\u0301", "e\u0301")]   // a mark the font has stays
    [InlineData("行\n下", "行\n下")]
    public void Text_is_rewritten_to_what_the_fonts_can_draw(string text, string drawn)
    {
        var fonts = Fonts.Value;
        Assert.Equal('□', fonts.Coverage.Replacement);
        Assert.Equal(drawn, fonts.Drawable(text));
    }

    [Fact]
    public void Half_a_surrogate_pair_draws_as_the_box()
    {
        // Not as theory data: test-case names cannot carry half a pair.
        var fonts = Fonts.Value;
        Assert.Equal("ab□", fonts.Drawable("ab\uD83D"));
        Assert.Equal("□x", fonts.Drawable("\uDE00x"));
        Assert.Equal("□□", fonts.Drawable("\uD83D\uD83D"));
    }

    [Fact]
    public void Characters_no_font_has_measure_as_the_box_and_never_throw()
    {
        var service = new ScaledFontService(Fonts.Value) { Scale = 1.5f };
        float box = service.MeasureWidth("□", 40);
        Assert.True(box > 10, $"box {box}");
        Assert.Equal(box, service.MeasureWidth("😀", 40), 0.01f);
        Assert.Equal(box, service.MeasureWidth("👨‍👩‍👧", 40), 0.01f);
        foreach (var broken in new[] { "\uD83D", "\uDE00", "a\uD83Db", "\uD83D\uD83D" })
            Assert.True(service.MeasureWidth(broken, 40) > 0, broken);
    }

    [Fact]
    public void Fonts_read_from_the_mapped_files_measure_as_the_unpacked_faces_do()
    {
        // The library maps the collection files; the faces unpacked into memory are the reference.
        var unpacked = new FontLibrary(FontLocator.Locate(bold: false).Select(FontLoader.Load).ToArray());
        var mapped = Fonts.Value;
        foreach (var size in new[] { 12f, 34f, 40f, 88f })
        {
            foreach (var text in new[] { "导游资格考试", "Tour guide 2024", "，。“”" })
                Assert.Equal(unpacked.Get(size).MeasureString(text).X, mapped.Get(size).MeasureString(text).X);
            Assert.Equal(unpacked.Get(size).LineHeight, mapped.Get(size).LineHeight);
        }
        Assert.Equal(40, mapped.Get(40).MeasureString("导").X, 1);   // a CJK character is one em wide
    }
}
