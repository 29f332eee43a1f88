using System.Text;

namespace Lantoria.Platform.Media;

/// <summary>
/// Decodes a shared text file whose encoding nobody declared. Chinese school servers hold UTF-8 files (with or without
/// a byte-order mark) next to GB18030/GBK ones saved by older editors: bytes that are valid UTF-8 are read as UTF-8,
/// everything else as GB18030. UTF-16 files with a byte-order mark are read as such.
/// </summary>
public sealed class TextFileDecoder
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Encoding _gb18030 = CodePagesEncodingProvider.Instance.GetEncoding(54936)
        ?? throw new PlatformNotSupportedException("GB18030 is not available.");

    public string Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, out _);

    /// <summary>Decodes and names the encoding used ("utf-8", "utf-16", "gb18030").</summary>
    public string Decode(ReadOnlySpan<byte> bytes, out string encodingName)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            encodingName = "utf-8";
            return Encoding.UTF8.GetString(bytes[3..]);
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
        {
            encodingName = "utf-16";
            return Encoding.Unicode.GetString(bytes[2..]);
        }
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            encodingName = "utf-16";
            return Encoding.BigEndianUnicode.GetString(bytes[2..]);
        }
        try
        {
            var text = StrictUtf8.GetString(bytes);
            encodingName = "utf-8";
            return text;
        }
        catch (DecoderFallbackException)
        {
            encodingName = "gb18030";
            return _gb18030.GetString(bytes);
        }
    }
}
