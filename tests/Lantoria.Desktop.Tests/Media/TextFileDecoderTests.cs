using System.Text;
using Lantoria.Platform.Media;

namespace Lantoria.Desktop.Tests.Media;

public class TextFileDecoderTests
{
    private const string Guide = "各位游客，大家好！欢迎来到“人间天堂”杭州西湖。\n西湖十景：苏堤春晓、曲院风荷……";

    private static byte[] Bytes(string encoding) => encoding switch
    {
        "utf-8 bom" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(Guide)],
        "utf-8" => Encoding.UTF8.GetBytes(Guide),
        "gb18030" => CodePagesEncodingProvider.Instance.GetEncoding(54936)!.GetBytes(Guide),
        "utf-16" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Guide)],
        _ => throw new ArgumentException(encoding),
    };

    [Theory]
    [InlineData("utf-8 bom", "utf-8")]
    [InlineData("utf-8", "utf-8")]
    [InlineData("gb18030", "gb18030")]
    [InlineData("utf-16", "utf-16")]
    public void Reads_the_encodings_shared_texts_come_in(string written, string detected)
    {
        var text = new TextFileDecoder().Decode(Bytes(written), out var name);
        Assert.Equal(Guide, text);
        Assert.Equal(detected, name);
    }

    [Fact]
    public void Plain_ascii_and_an_empty_file_read_as_they_are()
    {
        var decoder = new TextFileDecoder();
        Assert.Equal("", decoder.Decode([]));
        Assert.Equal("Tour 1: 9:00", decoder.Decode("Tour 1: 9:00"u8));
    }

    [Fact]
    public void The_demo_guide_scripts_decode_whatever_their_encoding()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "Content", "resources");
        var decoder = new TextFileDecoder();
        var encodings = new HashSet<string>();
        var texts = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".txt", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.NotEmpty(texts);
        foreach (var file in texts)
        {
            var text = decoder.Decode(File.ReadAllBytes(file), out var name);
            encodings.Add(name);
            Assert.DoesNotContain('\uFFFD', text);
            Assert.Matches(@"\p{IsCJKUnifiedIdeographs}{4}", text);
        }
        Assert.Contains("gb18030", encodings);
        Assert.Contains("utf-8", encodings);
    }
}
