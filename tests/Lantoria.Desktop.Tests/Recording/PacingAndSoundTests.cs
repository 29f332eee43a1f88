using System.Buffers.Binary;
using Lantoria.Desktop.Recording;

namespace Lantoria.Desktop.Tests.Recording;

/// <summary>Which app frames the recording takes, and how sound is brought to the recording's format: no encoder, no clock but the test's.</summary>
public sealed class PacingAndSoundTests
{
    public static TheoryData<string, double[], long, long, long> Pacing => new()
    {
        // case, app frame times in seconds (the last entry is the stop), frames in the file, repeated, skipped
        { "app at exactly 30 fps", Times(0.001, 1.0 / 30, 31), 30, 0, 0 },
        { "app exactly on the frame edges (clock ticks round them down)", Times(0, 1.0 / 30, 31), 30, 0, 0 },
        { "app at 60 fps: every other frame", Times(0.001, 1.0 / 60, 61), 30, 0, 30 },
        { "app stalls for half a second", [0, 0.0334, 0.0667, 0.601, 0.62, 1.0], 30, 26, 1 },
        { "no app frame after the first", [0, 2.0], 60, 59, 0 },
        { "stop before the first frame's time is up", [0, 0.01], 1, 0, 0 },
        { "stopped at once, before any app frame: one frame all the same", [0.0], 1, 1, 0 },
        { "no app frame for half a second: the file still lasts it", [0.5], 15, 15, 0 },
    };

    private static double[] Times(double start, double step, int count) => Enumerable.Range(0, count).Select(i => start + i * step).ToArray();

    [Theory]
    [MemberData(nameof(Pacing))]
    public void Frames_are_repeated_or_skipped_so_the_file_lasts_the_wall_time(string name, double[] times, long written, long repeated, long skipped)
    {
        var pacer = new FramePacer(30);
        foreach (var t in times[..^1]) pacer.Take(TimeSpan.FromSeconds(t));
        pacer.Finish(TimeSpan.FromSeconds(times[^1]));

        Assert.True((written, repeated, skipped) == (pacer.FramesWritten, pacer.FramesRepeated, pacer.FramesSkipped),
            $"{name}: {pacer.FramesWritten} written, {pacer.FramesRepeated} repeated, {pacer.FramesSkipped} skipped");
    }

    [Fact]
    public void A_frame_the_encoder_could_not_take_is_made_up_by_the_next_one()
    {
        var pacer = new FramePacer(30);
        pacer.Take(TimeSpan.Zero);
        var copies = pacer.Take(TimeSpan.FromSeconds(0.101));   // frames 1 to 3 due
        Assert.Equal(3, copies);
        pacer.Missed(copies);
        Assert.Equal(4, pacer.Take(TimeSpan.FromSeconds(0.134)));
        Assert.Equal((5, 3), (pacer.FramesWritten, pacer.FramesRepeated));
    }

    private static byte[] Pcm(params short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        return bytes;
    }

    [Fact]
    public void Mono_microphone_sound_becomes_stereo_at_the_recording_rate_without_a_step_between_blocks()
    {
        // 24 kHz mono ramp in two blocks, to 48 kHz stereo: every input step is split in two, also across the join.
        var converter = new PcmConverter(24_000, 1, 48_000, 2);
        var output = new List<short>();
        converter.Convert(Pcm(0, 100, 200), output);
        converter.Convert(Pcm(300, 400), output);

        var left = output.Where((_, i) => i % 2 == 0).ToArray();
        var right = output.Where((_, i) => i % 2 == 1).ToArray();
        Assert.Equal(left, right);
        Assert.Equal(new short[] { 0, 50, 100, 150, 200, 250, 300, 350, 400 }, left);
    }

    [Fact]
    public void Stereo_at_the_same_rate_passes_unchanged_and_the_queue_mixes_with_clipping_and_drops_the_oldest()
    {
        var converter = new PcmConverter(48_000, 2, 48_000, 2);
        var samples = new List<short>();
        converter.Convert(Pcm(1, -1, 30_000, -30_000), samples);
        Assert.Equal(new short[] { 1, -1, 30_000, -30_000 }, samples);

        var queue = new SoundQueue(capacity: 4);
        queue.Add(samples);
        queue.Add([7, 8]);                    // over capacity: the first two go
        var mix = new short[] { 10_000, 10_000, 0, 0, 5 };
        Assert.Equal(4, queue.MixInto(mix));
        Assert.Equal(new short[] { short.MaxValue, -20_000, 7, 8, 5 }, mix);
        Assert.Equal(0, queue.Count);
    }
}
