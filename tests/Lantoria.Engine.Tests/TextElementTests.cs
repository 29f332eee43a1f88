using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

/// <summary>Measures like the desktop's font rasteriser: a half surrogate pair is refused, as a real font would.</summary>
internal sealed class StrictFontService : IFontService
{
    private readonly FixedFontService _inner = new();
    public long CharactersMeasured;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) throw new ArgumentException("Found a high surrogate char without a following low surrogate");
        }
        CharactersMeasured += text.Length;
        return _inner.MeasureWidth(text, size);
    }

    public float LineHeight(float size) => _inner.LineHeight(size);
}

public class TextElementTests
{
    public static TheoryData<string> Elements => new()
    {
        "😀",                 // outside the BMP: a surrogate pair
        "👍🏽",                // emoji with a skin-tone modifier
        "👨‍👩‍👧",             // family joined by zero-width joiners
        "🇨🇳",                // flag: two regional indicators
        "e\u0301",            // letter with a combining accent
        "❤️",                 // symbol with the emoji variation selector
    };

    private static (HeadlessHost host, InputField field, StrictFontService fonts) Field(float width = 800)
    {
        var host = new HeadlessHost();
        var fonts = new StrictFontService();
        host.World.Fonts = fonts;
        host.World.Root.InputBox("Search", "搜索", width, 110, 0, 0, out var field);
        host.Frame();
        return (host, field, fonts);
    }

    [Theory]
    [MemberData(nameof(Elements))]
    public void Caret_moves_deletes_and_selects_whole_text_elements(string element)
    {
        var (host, field, _) = Field();
        using var _ = host;
        host.Type("Search", "ab" + element + "cd");
        int after = 2 + element.Length;

        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        Assert.Equal(after, field.CaretIndex);
        host.PressKey(Key.Left);
        Assert.Equal(2, field.CaretIndex);
        host.PressKey(Key.LeftShift, Key.Right);
        Assert.Equal(element, field.SelectedText);

        host.PressKey(Key.Right);
        host.PressKey(Key.Backspace);
        Assert.Equal("abcd", field.Text);
        host.Type(element);
        host.PressKey(Key.Left);
        host.PressKey(Key.Delete);
        Assert.Equal("abcd", field.Text);

        // Asked for a place inside the element, the caret goes to its start.
        field.SetText("ab" + element + "cd");
        field.Move(3);
        Assert.Equal(2, field.CaretIndex);
    }

    [Theory]
    [MemberData(nameof(Elements))]
    public void Clicking_anywhere_in_text_with_emoji_never_splits_it(string element)
    {
        var (host, field, _) = Field(width: 300);
        using var _ = host;
        // Longer than the field, so the shown part scrolls with the caret as well.
        host.Type("Search", "ab" + element + "cd" + element + "导游资格考试" + element + "ef");
        var centre = HeadlessHost.WorldCentre(host.Require("Search"));
        for (float x = -145; x <= 145; x += 7)
        {
            host.ClickAt(centre + new Vector2(x, 0));
            Assert.True(TextElements.IsBoundary(field.Text, field.CaretIndex), $"caret {field.CaretIndex} at x {x}");
            host.PressKey(Key.LeftShift, Key.Left);
            Assert.True(TextElements.IsBoundary(field.Text, field.SelectionStart));
        }
        host.PressKey(Key.LeftControl, Key.A);
        Assert.Equal(field.Text, field.SelectedText);
    }

    [Theory]
    [InlineData("ab😀", 3, "ab")]
    [InlineData("ab👨‍👩‍👧", 6, "ab")]
    [InlineData("abe\u0301", 3, "ab")]
    [InlineData("ab😀c", 4, "ab😀")]
    public void Character_limit_never_keeps_part_of_an_element(string typed, int limit, string kept)
    {
        var (host, field, _) = Field();
        using var _ = host;
        field.CharacterLimit = limit;
        host.Type("Search", typed);
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void Labels_measure_and_cut_whole_elements()
    {
        using var host = new HeadlessHost();
        host.World.Fonts = new StrictFontService();
        // Wrapped at every element, cut with "…" at one: no piece of a pair or a family on its own.
        var narrow = host.World.Root.Child("Narrow", 45, 1000).Label("😀👨‍👩‍👧e\u0301", 40).Get<Label>();
        Assert.Equal(["😀", "👨‍👩‍👧", "e\u0301"], narrow.LineTexts);
        var cut = host.World.Root.Child("Cut", 110, 50).Label("a😀👍🏽b", 40, overflow: LabelOverflow.Ellipsis).Get<Label>();
        Assert.All(cut.LineTexts, t => Assert.True(TextElements.IsBoundary(t, t.Length - 1), t));
        Assert.True(cut.Truncated);
        var label = narrow;
        for (int i = 0; i <= label.PlainText.Length; i++) label.CaretOffset(i);
    }

    [Theory]
    [InlineData("", new int[0])]
    [InlineData("a😀b", new[] { 0, 1, 3 })]
    [InlineData("\r\nx", new[] { 0, 2 })]
    [InlineData("👨‍👩‍👧👍🏽", new[] { 0, 8 })]
    public void Element_starts(string text, int[] starts)
    {
        var found = new List<int>();
        for (int i = 0; i < text.Length; i = TextElements.Next(text, i)) found.Add(i);
        Assert.Equal(starts, found);
        for (int i = 0; i <= text.Length; i++)
        {
            int snapped = TextElements.Snap(text, i);
            Assert.True(snapped == text.Length || starts.Contains(snapped));
            Assert.True(snapped <= i);
        }
        // Walking back from the end visits the same starts.
        var back = new List<int>();
        for (int i = text.Length; i > 0;) back.Add(i = TextElements.Previous(text, i));
        back.Reverse();
        Assert.Equal(starts, back);
    }
}
