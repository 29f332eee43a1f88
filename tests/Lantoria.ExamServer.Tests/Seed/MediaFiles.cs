using System.Buffers.Binary;
using System.Text;

namespace Lantoria.ExamServer.Tests.Seed;

/// <summary>Reads just enough of a JPEG or MP4 file to tell that it is one, and its shape.</summary>
internal static class MediaFiles
{
    /// <summary>Width and height from the JPEG's start-of-frame segment; throws when the file is no JPEG.</summary>
    public static (int Width, int Height) JpegSize(byte[] bytes)
    {
        Assert.True(bytes.Length > 4 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF, "no JPEG signature");
        var i = 2;
        while (i + 9 < bytes.Length)
        {
            Assert.Equal(0xFF, bytes[i]);
            var marker = bytes[i + 1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(i + 2));
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return (BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(i + 5)));
            i += 2 + length;
        }
        throw new Xunit.Sdk.XunitException("JPEG without a start-of-frame segment");
    }

    /// <summary>The length of an MP4 file in seconds, from its movie header (mvhd).</summary>
    public static double Mp4Seconds(byte[] bytes)
    {
        var at = bytes.AsSpan().IndexOf("mvhd"u8);
        Assert.True(at > 0, "MP4 without a movie header");
        var header = bytes.AsSpan(at + 4);
        return header[0] == 1
            ? (double)BinaryPrimitives.ReadUInt64BigEndian(header[24..]) / BinaryPrimitives.ReadUInt32BigEndian(header[20..])
            : (double)BinaryPrimitives.ReadUInt32BigEndian(header[16..]) / BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
    }

    /// <summary>The top-level box types of an MP4 file in order.</summary>
    public static IReadOnlyList<string> Mp4TopLevelBoxes(byte[] bytes)
    {
        var boxes = new List<string>();
        long i = 0;
        while (i + 8 <= bytes.Length)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)i));
            var type = Encoding.ASCII.GetString(bytes, (int)i + 4, 4);
            if (size == 1)
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(bytes.AsSpan((int)i + 8));
            Assert.True(size >= 8 && i + size <= bytes.Length, $"MP4 box {type} runs past the end of the file");
            boxes.Add(type);
            i += size;
        }
        Assert.Equal(bytes.Length, i);
        return boxes;
    }

    public static bool Contains(byte[] bytes, string ascii) => bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(ascii)) >= 0;
}
