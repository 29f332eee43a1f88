using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class LabelTests
{
    [Theory]
    [InlineData("[FF0000]红[-]黑", "红黑")]
    [InlineData("[FFFFFF00]12[-]第一章", "12第一章")]
    [InlineData("[ff000080]a[-]", "a")]
    [InlineData("[abc]x[1234567]", "[abc]x[1234567]")]
    [InlineData("[GGGGGG]x", "[GGGGGG]x")]
    [InlineData("[-]extra pop[-]", "extra pop")]
    [InlineData("a[-", "a[-")]
    public void Markup_is_removed_and_unknown_brackets_stay(string text, string plain) =>
        Assert.Equal(plain, TextLayout.StripMarkup(text));

    [Fact]
    public void Colours_push_and_pop_and_invisible_ids_are_not_drawn()
    {
        using var host = new HeadlessHost();
        var canvas = new RecordingCanvas();
        host.Canvas = canvas;
        host.World.Root.Child("L", 1000, 100).Label("[FFFFFF00]12[-][00FF00]绿[0000FF]蓝[-]绿[-]黑", 40);
        host.Frame();
        var draws = canvas.TextDraws;
        Assert.Equal(["绿", "蓝", "绿", "黑"], draws.Select(d => d.Text));
        Assert.Equal(Color.Hex("00FF00"), draws[0].Color);
        Assert.Equal(Color.Hex("0000FF"), draws[1].Color);
        Assert.Equal(Color.Hex("00FF00"), draws[2].Color);
        Assert.Equal(Theme.Text, draws[3].Color);
        // The hidden id still takes its place: "12" is one em wide at 40 (two half-width digits).
        Assert.Equal(draws[0].Pos.X - 40, host.World.Root.FindChild("L")!.Get<Label>().Lines[0].X + 40, 1);
    }

    [Theory]
    [InlineData("导游资格考试科目一", 160, new[] { "导游资格", "考试科目", "一" })]
    [InlineData("hello world again", 200, new[] { "hello", "world", "again" })]
    [InlineData("abcdefghijkl", 100, new[] { "abcde", "fghij", "kl" })]
    [InlineData("中文，标点。", 120, new[] { "中文，", "标点。" })]
    [InlineData("第一行\n第二行", 1000, new[] { "第一行", "第二行" })]
    [InlineData("Tour导游guide", 200, new[] { "Tour导游", "guide" })]
    public void Wrapping_breaks_cjk_anywhere_and_latin_at_spaces(string text, float width, string[] lines)
    {
        using var host = new HeadlessHost();
        var label = host.World.Root.Child("L", width, 1000).Label(text, 40).Get<Label>();
        Assert.Equal(lines, label.LineTexts);
    }

    [Fact]
    public void Overflow_modes()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        const string text = "一二三四五六七八九十一二三四五六七八九十";

        var clamp = root.Child("C", 200, 100).Label(text, 40).Get<Label>();
        Assert.Equal(2, clamp.Lines.Count); // 50 per line, two fit in 100
        Assert.True(clamp.Truncated);

        var ellipsis = root.Child("E", 200, 50).Label(text, 40, overflow: LabelOverflow.Ellipsis).Get<Label>();
        Assert.Equal(["一二三四…"], ellipsis.LineTexts); // 4 x 40 + a half-width "…" fits 200

        var grow = root.Child("G", 200, 10).Label(text, 40, overflow: LabelOverflow.GrowHeight).Get<Label>();
        Assert.Equal(new Vector2(200, 4 * 50), grow.View.Size);
        grow.Text = "短";
        Assert.Equal(50, grow.View.Size.Y);

        var shrink = root.Child("S", 200, 100).Label(text, 40, overflow: LabelOverflow.Shrink).Get<Label>();
        Assert.True(shrink.AppliedFontSize < 40);
        Assert.True(shrink.Lines.Count * shrink.LineHeight <= 100.01f);
        Assert.False(shrink.Truncated);

        var free = root.Child("F").Label("abcd", 40, overflow: LabelOverflow.ResizeFreely).Get<Label>();
        Assert.Equal(new Vector2(80, 50), free.View.Size);
    }

    [Fact]
    public void Alignment_places_lines_in_the_rectangle()
    {
        using var host = new HeadlessHost();
        var label = host.World.Root.Child("L", 400, 200).Label("四个汉字", 40, align: HAlign.Right).Get<Label>();
        label.VerticalAlignment = VAlign.Bottom;
        Assert.Equal(240, label.Lines[0].X);
        Assert.Equal(150, label.Lines[0].Top);
        label.Alignment = HAlign.Center;
        label.VerticalAlignment = VAlign.Middle;
        Assert.Equal(120, label.Lines[0].X);
        Assert.Equal(75, label.Lines[0].Top);
    }

    [Theory]
    [InlineData(LabelOverflow.Ellipsis, false, 600, 60)]
    [InlineData(LabelOverflow.Ellipsis, true, 600, 60)]
    [InlineData(LabelOverflow.Ellipsis, true, 600, 300)]
    [InlineData(LabelOverflow.Clamp, false, 600, 60)]
    [InlineData(LabelOverflow.Clamp, true, 600, 300)]
    [InlineData(LabelOverflow.Shrink, false, 600, 60)]
    [InlineData(LabelOverflow.Shrink, true, 600, 300)]
    [InlineData(LabelOverflow.GrowHeight, true, 600, 60)]
    [InlineData(LabelOverflow.ResizeFreely, false, 0, 0)]
    [InlineData(LabelOverflow.Clamp, false, 0, 0)]
    public void Layout_costs_what_can_show_not_the_length_of_the_text(LabelOverflow overflow, bool wrap, float width, float height)
    {
        long Measured(int length, bool latin)
        {
            using var host = new HeadlessHost();
            var fonts = new StrictFontService();
            host.World.Fonts = fonts;
            var text = latin ? string.Concat(Enumerable.Repeat("tour guide ", length / 11 + 1))[..length] : new string('导', length);
            var label = host.World.Root.Child("L", width, height).Label(text, 40, overflow: overflow).Get<Label>();
            label.Wrap = wrap;
            label.EnsureLayout();
            Assert.NotEmpty(label.Lines);
            if (overflow == LabelOverflow.Ellipsis) Assert.EndsWith("…", label.LineTexts[^1]);
            return fonts.CharactersMeasured;
        }

        foreach (var latin in new[] { false, true })
        {
            long large = Measured(100_000, latin), huge = Measured(400_000, latin);
            // The same work for four times the text: what fits, at most the label's line limit.
            Assert.True(huge <= large + 100, $"{overflow}: {large} characters measured for 100,000, {huge} for 400,000");
            Assert.True(huge < 40_000, $"{overflow}: {huge} characters measured");
        }
    }

    [Fact]
    public void Long_one_line_text_is_cut_where_it_stops_fitting()
    {
        using var host = new HeadlessHost();
        var text = "第一章 " + new string('长', 50_000) + "\n第二行";
        var label = host.World.Root.Child("L", 400, 50).Label(text, 40, overflow: LabelOverflow.Ellipsis).Get<Label>();
        label.Wrap = false;
        Assert.Equal(["第一章 长长长长长长…"], label.LineTexts);   // 3 x 40 + 20 + 6 x 40 + the dots' 20 = 400
        Assert.True(label.Truncated);
        var two = host.World.Root.Child("Two", 400, 100).Label(text, 40, overflow: LabelOverflow.Ellipsis).Get<Label>();
        two.Wrap = false;
        Assert.Equal("第二行", two.LineTexts[1]);
    }

    [Fact]
    public void A_growing_label_stops_at_its_line_limit_and_says_so()
    {
        using var host = new HeadlessHost();
        var label = host.World.Root.Child("L", 400, 10).Label(new string('题', 100_000), 40, overflow: LabelOverflow.GrowHeight).Get<Label>();
        Assert.Equal(Label.MostLines, label.Lines.Count);
        Assert.EndsWith("…", label.LineTexts[^1]);
        Assert.Equal(Label.MostLines * label.LineHeight, label.View.Size.Y);
        Assert.True(label.Truncated);
    }

    [Theory]
    [InlineData("[FFFFFF00]abc", "[FFFFFF00]abc")]
    [InlineData("[-]x[FF0000]", "[-]x[FF0000]")]
    [InlineData("[[", "[[")]
    public void Server_text_escaped_into_markup_shows_as_it_stands(string server, string shown)
    {
        Assert.Equal(shown, TextLayout.StripMarkup(TextLayout.EscapeMarkup(server)));
        Assert.Equal("错 " + shown, TextLayout.StripMarkup("[FF0000]错[-] " + TextLayout.EscapeMarkup(server)));
        using var host = new HeadlessHost();
        var plain = host.World.Root.Child("L", 1000, 100).Label(server, 40).Get<Label>();
        plain.Markup = false;
        Assert.Equal(shown, plain.PlainText);
    }
}
