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
}
