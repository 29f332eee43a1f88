using System.Runtime.InteropServices;
using Lantoria.Desktop.Media;
using Lantoria.Platform.Media;

namespace Lantoria.Desktop.Tests.Media;

public class VideoFrameBuffersTests
{
    private static void WriteFrame(VideoFrameBuffers frames, byte value)
    {
        var at = frames.BeginWrite();
        var bytes = new byte[frames.Width * frames.Height * 4];
        Array.Fill(bytes, value);
        Marshal.Copy(bytes, 0, at, bytes.Length);
        frames.EndWrite();
    }

    private static (byte Value, long Number, int Width)? Read(IVideoFrameSource source, long seen)
    {
        (byte, long, int)? got = null;
        source.TryReadLatest(seen, (in VideoFrame f) => got = (f.Pixels[0], f.Number, f.Width));
        return got;
    }

    [Fact]
    public void Readers_get_the_newest_frame_once_and_frames_not_read_are_skipped()
    {
        var frames = new VideoFrameBuffers();
        var arrived = 0;
        frames.FrameArrived += () => arrived++;
        Assert.Null(Read(frames, 0));

        frames.Configure(4, 2);
        WriteFrame(frames, 1);
        WriteFrame(frames, 2);
        WriteFrame(frames, 3);
        Assert.Equal(3, arrived);
        Assert.Equal((byte)3, Read(frames, 0)!.Value.Value);   // the newest, not the first
        Assert.Null(Read(frames, 3));                          // nothing newer
        Assert.Equal((byte)3, Read(frames, 2)!.Value.Value);   // a second reader still sees it

        // The producer keeps writing into buffers other than the one being read.
        frames.TryReadLatest(0, (in VideoFrame f) =>
        {
            var pixels = f.Pixels;
            WriteFrameWhileReading(frames);
            Assert.Equal(3, pixels[0]);
        });
    }

    private static void WriteFrameWhileReading(VideoFrameBuffers frames)
    {
        // The reader holds the front buffer; the producer's write of the back buffer must not touch it.
        var at = frames.BeginWrite();
        Marshal.Copy(new byte[frames.Width * frames.Height * 4], 0, at, frames.Width * frames.Height * 4);
    }

    [Fact]
    public void A_new_size_and_a_cleared_source_never_hand_out_an_old_frame_as_new()
    {
        var frames = new VideoFrameBuffers();
        frames.Configure(4, 2);
        WriteFrame(frames, 7);
        var first = Read(frames, 0)!.Value;

        frames.Clear();
        Assert.Null(Read(frames, 0));              // a new media shows nothing until its first frame
        frames.Configure(8, 4);
        WriteFrame(frames, 9);
        var second = Read(frames, first.Number)!.Value;
        Assert.Equal(8, second.Width);
        Assert.True(second.Number > first.Number); // numbering goes on across media
        Assert.Throws<ArgumentOutOfRangeException>(() => frames.Configure(0, 4));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]   // one whole 16-byte step
    [InlineData(5)]   // a step and a pixel left over
    [InlineData(37)]
    public void Swapping_red_and_blue_turns_bgra_into_rgba(int pixels)
    {
        var bgra = new byte[pixels * 4];
        new Random(pixels).NextBytes(bgra);
        var rgba = new byte[bgra.Length];
        VideoFrameTexture.SwapRedBlue(bgra, rgba);
        for (int p = 0; p < pixels; p++)
            Assert.Equal(new[] { bgra[p * 4 + 2], bgra[p * 4 + 1], bgra[p * 4], bgra[p * 4 + 3] }, rgba[(p * 4)..(p * 4 + 4)]);
    }
}
