using System.Text;
using Lantoria.Desktop.Audio;
using Lantoria.Desktop.Drawing;
using StbImageWriteSharp;

namespace Lantoria.Desktop.Tests;

public class AudioAndPictureTests
{
    private static byte[] Wav(int sampleRate, int channels, int frames, bool extraChunk = false)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int blockAlign = channels * 2;
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (extraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(sampleRate);
        w.Write(sampleRate * blockAlign); w.Write((short)blockAlign); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * blockAlign); w.Write(new byte[frames * blockAlign]);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(22050, 1, 22050, false, 1.0)]
    [InlineData(44100, 2, 11025, true, 0.25)]
    public void Silent_clips_keep_their_duration(int rate, int channels, int frames, bool extra, double seconds)
    {
        using var audio = new SilentAudio();
        using var clip = audio.LoadWav(new MemoryStream(Wav(rate, channels, frames, extra)));
        Assert.Equal(seconds, clip.Duration.TotalSeconds, 6);
        clip.Play();
        Assert.Throws<InvalidDataException>(() => audio.LoadWav(new MemoryStream(Encoding.ASCII.GetBytes("not a wave file"))));
    }

    [Fact]
    public void Silent_stream_uses_up_buffers_at_real_time_pace_and_only_while_playing()
    {
        var clock = TimeSpan.Zero;
        void Step(double seconds) => clock += TimeSpan.FromSeconds(seconds);
        using var audio = new SilentAudio(() => clock);
        using var stream = audio.OpenStream(8000, 1);
        var tenth = new byte[1600]; // 0.1 s of 16-bit mono at 8 kHz
        stream.Submit(tenth, 0, tenth.Length);
        stream.Submit(tenth, 0, tenth.Length);
        Step(0.15);
        Assert.Equal(2, stream.PendingBuffers); // not started: nothing consumed
        stream.Play();
        Assert.True(stream.IsPlaying);
        Step(0.15);
        Assert.Equal(1, stream.PendingBuffers);
        stream.Pause();
        Step(1);
        Assert.Equal(1, stream.PendingBuffers); // paused: the second buffer waits
        stream.Play();
        Step(0.06);
        Assert.Equal(0, stream.PendingBuffers);
        stream.Stop();
        Assert.False(stream.IsPlaying);
    }

    [Fact]
    public void Pictures_decode_to_premultiplied_rgba_and_bad_bytes_are_refused()
    {
        var rgba = new byte[] { 255, 0, 0, 255, 200, 100, 50, 128, 10, 20, 30, 0, 0, 0, 255, 255 };
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, 2, 2, ColorComponents.RedGreenBlueAlpha, png);
        var image = GpuTextureFactory.Decode(png.ToArray());
        Assert.Equal((2, 2), (image.Width, image.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255, 100, 50, 25, 128, 0, 0, 0, 0, 0, 0, 255, 255 }, image.Rgba);

        using var jpg = new MemoryStream();
        new ImageWriter().WriteJpg(new byte[16 * 8 * 3].Select((_, i) => (byte)(i * 7)).ToArray(), 16, 8, ColorComponents.RedGreenBlue, jpg, 90);
        var photo = GpuTextureFactory.Decode(jpg.ToArray());
        Assert.Equal((16, 8, 16 * 8 * 4), (photo.Width, photo.Height, photo.Rgba.Length));

        Assert.Throws<InvalidDataException>(() => GpuTextureFactory.Decode(Encoding.ASCII.GetBytes("<html>404</html>")));
        Assert.Throws<InvalidDataException>(() => GpuTextureFactory.Decode([]));
    }

    /// <summary>Runs <c>convert</c> (ImageMagick) with the arguments.</summary>
    private static void Convert(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("convert") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors);
    }

    [Fact]
    public void Run_length_palette_bitmaps_decode_to_the_same_pixels_as_the_picture_they_were_made_from()
    {
        // Odd width (rows padded), a long run, single pixels (literal stretches) and a diagonal line.
        var dir = Directory.CreateTempSubdirectory("lantoria-bmp-").FullName;
        try
        {
            string pngFile = Path.Combine(dir, "picture.png"), bmpFile = Path.Combine(dir, "rle.bmp");
            Convert("-size", "13x7", "xc:white", "-fill", "red", "-draw", "rectangle 0,0 6,2", "-fill", "blue", "-draw", "point 8,1",
                "-fill", "lime", "-draw", "line 0,6 12,4", "-fill", "#123456", "-draw", "point 12,6", pngFile);
            Convert(pngFile, "-type", "Palette", "-compress", "RLE", "BMP3:" + bmpFile);
            byte[] png = File.ReadAllBytes(pngFile), rle = File.ReadAllBytes(bmpFile);
            Assert.Equal(1, BitConverter.ToInt32(rle, 30)); // the encoder did compress it
            var expected = GpuTextureFactory.Decode(png);
            var decoded = GpuTextureFactory.Decode(rle);
            Assert.Equal((13, 7), (decoded.Width, decoded.Height));
            Assert.Equal(expected.Rgba, decoded.Rgba);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Four_bit_run_length_bitmaps_expand_runs_literal_nibbles_and_jumps()
    {
        // 5 x 3, bottom row first: a run alternating two nibbles; a literal stretch of three nibbles, then a run;
        // a jump over the top row's first three pixels, then a run. Palette: 0 black, 1 red, 2 blue.
        byte[] data = [5, 0x12, 0, 0, 0, 3, 0x21, 0x20, 2, 0x11, 0, 0, 0, 2, 3, 0, 2, 0x22, 0, 1];
        var palette = new byte[16 * 4];
        palette[4 + 2] = 255; // red (palette entries are blue, green, red, unused)
        palette[8] = 255;     // blue
        var file = new byte[14 + 40 + palette.Length + data.Length];
        "BM"u8.CopyTo(file);
        BitConverter.GetBytes(file.Length).CopyTo(file, 2);
        BitConverter.GetBytes(14 + 40 + palette.Length).CopyTo(file, 10);
        BitConverter.GetBytes(40).CopyTo(file, 14);
        BitConverter.GetBytes(5).CopyTo(file, 18);
        BitConverter.GetBytes(3).CopyTo(file, 22);
        BitConverter.GetBytes((short)1).CopyTo(file, 26);
        BitConverter.GetBytes((short)4).CopyTo(file, 28);
        BitConverter.GetBytes(2).CopyTo(file, 30); // four-bit run lengths
        BitConverter.GetBytes(16).CopyTo(file, 46);
        palette.CopyTo(file, 54);
        data.CopyTo(file, 54 + palette.Length);

        var image = GpuTextureFactory.Decode(file);
        string Row(int y) => string.Concat(Enumerable.Range(0, 5).Select(x => image.Rgba[(y * 5 + x) * 4] == 255 ? 'r' : image.Rgba[(y * 5 + x) * 4 + 2] == 255 ? 'b' : 'k'));
        Assert.Equal(["kkkbb", "brbrr", "rbrbr"], new[] { Row(0), Row(1), Row(2) });
    }

    [Fact]
    public void A_run_length_bitmap_with_an_impossible_size_is_refused_not_allocated()
    {
        var file = new byte[14 + 40 + 1024 + 4];
        "BM"u8.CopyTo(file);
        BitConverter.GetBytes(14 + 40 + 1024).CopyTo(file, 10);
        BitConverter.GetBytes(40).CopyTo(file, 14);
        BitConverter.GetBytes(100_000).CopyTo(file, 18);
        BitConverter.GetBytes(100_000).CopyTo(file, 22);
        BitConverter.GetBytes((short)1).CopyTo(file, 26);
        BitConverter.GetBytes((short)8).CopyTo(file, 28);
        BitConverter.GetBytes(1).CopyTo(file, 30);
        Assert.Throws<InvalidDataException>(() => GpuTextureFactory.Decode(file));
    }
}
