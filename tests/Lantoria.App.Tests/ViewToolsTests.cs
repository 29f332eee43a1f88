using Lantoria.App.Core;

namespace Lantoria.App.Tests;

public class ViewToolsTests
{
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-7", -7)]
    [InlineData("12a", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("1.5", 0)]
    [InlineData("99999999999", 0)]
    public void ToInt_is_the_number_or_zero(string? text, int expected) => Assert.Equal(expected, ViewTools.ToInt(text));

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("True", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ToBool_is_true_only_for_the_text_1(string? text, bool expected) => Assert.Equal(expected, ViewTools.ToBool(text));

    [Theory]
    [InlineData("zhang san", true)]
    [InlineData("zhang_san", true)]
    [InlineData("张三abc123", false)]
    [InlineData("", false)]
    public void ReplaceBool_finds_a_match_anywhere(string account, bool expected) =>
        Assert.Equal(expected, ViewTools.Matches(account, "[^0-9a-zA-Z一-龥]"));

    [Fact]
    public void Replace_returns_the_first_match_or_empty()
    {
        Assert.Equal("138", ViewTools.FirstMatch("tel 138 and 139", "[0-9]+"));
        Assert.Equal("", ViewTools.FirstMatch("no digits", "[0-9]+"));
    }
}
