using System.Buffers.Binary;

namespace Lantoria.Desktop.Drawing;

/// <summary>
/// Windows bitmaps compressed with run lengths (8 or 4 bits a pixel, as image editors write palette BMPs): the
/// picture decoder reads only uncompressed ones, so these are expanded into an uncompressed 8-bit bitmap first.
/// </summary>
public static class RunLengthBitmap
{
    private const int FileHeaderSize = 14, InfoHeaderSize = 40;
    private const int RunLength8 = 1, RunLength4 = 2;

    /// <summary>The uncompressed bitmap when <paramref name="file"/> is a run-length one; null for anything else.</summary>
    public static byte[]? ExpandIfCompressed(ReadOnlySpan<byte> file)
    {
        if (file.Length < FileHeaderSize + InfoHeaderSize || file[0] != 'B' || file[1] != 'M') return null;
        var info = file[FileHeaderSize..];
        int headerSize = BinaryPrimitives.ReadInt32LittleEndian(info);
        int width = BinaryPrimitives.ReadInt32LittleEndian(info[4..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(info[8..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(info[14..]);
        int compression = BinaryPrimitives.ReadInt32LittleEndian(info[16..]);
        int coloursUsed = BinaryPrimitives.ReadInt32LittleEndian(info[32..]);
        if (!((compression == RunLength8 && bits == 8) || (compression == RunLength4 && bits == 4))) return null;
        // Run-length bitmaps are stored bottom-up, so the height is positive.
        if (headerSize < InfoHeaderSize || width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new InvalidDataException("The run-length bitmap has an impossible size.");
        int colours = coloursUsed is > 0 and <= 256 ? coloursUsed : 1 << bits;
        int paletteAt = FileHeaderSize + headerSize;
        int dataAt = BinaryPrimitives.ReadInt32LittleEndian(file[10..]);
        if (paletteAt + colours * 4 > file.Length || dataAt < paletteAt || dataAt > file.Length)
            throw new InvalidDataException("The run-length bitmap is cut short.");

        int stride = (width + 3) & ~3;
        int pixelsAt = FileHeaderSize + InfoHeaderSize + colours * 4;
        var output = new byte[pixelsAt + stride * height];
        var o = output.AsSpan();
        o[0] = (byte)'B';
        o[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(o[2..], output.Length);
        BinaryPrimitives.WriteInt32LittleEndian(o[10..], pixelsAt);
        var header = o[FileHeaderSize..];
        BinaryPrimitives.WriteInt32LittleEndian(header, InfoHeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
        BinaryPrimitives.WriteUInt16LittleEndian(header[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[14..], 8);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], stride * height);
        BinaryPrimitives.WriteInt32LittleEndian(header[32..], colours);
        file.Slice(paletteAt, colours * 4).CopyTo(o[(FileHeaderSize + InfoHeaderSize)..]);
        Expand(file[dataAt..], o[pixelsAt..], width, height, stride, bits == 4);
        return output;
    }

    /// <summary>Runs, end-of-line, end-of-picture, jumps and literal stretches into rows of one byte a pixel (bottom row first).</summary>
    private static void Expand(ReadOnlySpan<byte> data, Span<byte> pixels, int width, int height, int stride, bool fourBits)
    {
        int x = 0, y = 0, i = 0;
        while (i + 1 < data.Length && y < height)
        {
            int count = data[i], value = data[i + 1];
            i += 2;
            if (count > 0)
            {
                for (int n = 0; n < count; n++)
                    Put(pixels, ref x, y, width, height, stride, (byte)(fourBits ? (n % 2 == 0 ? value >> 4 : value & 0x0F) : value));
                continue;
            }
            switch (value)
            {
                case 0: x = 0; y++; break;
                case 1: return;
                case 2:
                    if (i + 1 >= data.Length) return;
                    x += data[i];
                    y += data[i + 1];
                    i += 2;
                    break;
                default:
                    // A literal stretch of `value` pixels, padded to a whole number of 16-bit words.
                    int bytes = fourBits ? (value + 1) / 2 : value;
                    if (i + bytes > data.Length) return;
                    for (int n = 0; n < value; n++)
                        Put(pixels, ref x, y, width, height, stride, (byte)(fourBits ? (n % 2 == 0 ? data[i + n / 2] >> 4 : data[i + n / 2] & 0x0F) : data[i + n]));
                    i += bytes + (bytes & 1);
                    break;
            }
        }
    }

    private static void Put(Span<byte> pixels, ref int x, int y, int width, int height, int stride, byte index)
    {
        if (x < width && y < height) pixels[y * stride + x] = index;
        x++;
    }
}
