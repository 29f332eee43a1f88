using System.Buffers.Binary;

namespace Lantoria.Desktop.Audio;

/// <summary>The format and length of a RIFF WAVE file's sound data.</summary>
/// <remarks><see cref="DataOffset"/>: where the sound data starts in the file.</remarks>
public sealed record WavInfo(int SampleRate, int Channels, int BitsPerSample, int BlockAlign, long DataLength, int DataOffset = 0)
{
    public TimeSpan Duration => SampleRate <= 0 || BlockAlign <= 0
        ? TimeSpan.Zero
        : TimeSpan.FromSeconds((double)(DataLength / BlockAlign) / SampleRate);

    public static WavInfo Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF WAVE file.");
        int at = 12;
        WavInfo? format = null;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= file.Length)
            {
                format = new WavInfo(
                    (int)BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(body + 4, 4)),
                    BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 2, 2)),
                    BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 14, 2)),
                    BinaryPrimitives.ReadUInt16LittleEndian(file.Slice(body + 12, 2)),
                    0);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format == null) throw new InvalidDataException("WAVE data comes before its format.");
                return format with { DataLength = Math.Min(size, file.Length - body), DataOffset = body };
            }
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new InvalidDataException("WAVE file without sound data.");
    }
}
