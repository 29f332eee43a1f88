using System.Globalization;
using Lantoria.Desktop.Audio;

namespace Lantoria.Desktop.Tests.Media;

/// <summary>The built-in dialogues: the text resource, one clip per dialogue and a start time for each spoken line.</summary>
public class DialogueResourceTests
{
    private static readonly string Dialogues = Path.Combine(AppContext.BaseDirectory, "assets", "dialogues");

    [Fact]
    public void Every_dialogue_has_its_clip_and_a_start_time_for_each_line_within_the_clip()
    {
        var text = File.ReadAllText(Path.Combine(Dialogues, "configuration.txt"));
        // The resource's own format: cut at every "Dialogue"; piece 0 is what comes before the first.
        var pieces = text.Replace("Dialogue", "^").Split('^');
        Assert.Equal("", pieces[0]);
        Assert.True(pieces.Length - 1 >= 6, "six dialogues at least");

        var timings = File.ReadAllLines(Path.Combine(Dialogues, "timings.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' '))
            .ToDictionary(p => p[0], p => p.Skip(1).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray());
        for (int i = 1; i < pieces.Length; i++)
        {
            var lines = pieces[i].Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.All(lines.Skip(1), l => Assert.Matches("^(导游|游客|前台|司机)：", l));
            var starts = timings[$"dialogue{i}"];
            Assert.Equal(lines.Length, starts.Length);
            Assert.Equal(starts.Order(), starts);
            var clip = WavInfo.Read(File.ReadAllBytes(Path.Combine(Dialogues, $"dialogue{i}.wav")));
            Assert.Equal((16, 1), (clip.BitsPerSample, clip.Channels));
            Assert.True(starts[^1] + 1 < clip.Duration.TotalSeconds, $"dialogue {i}: last line at {starts[^1]} s of {clip.Duration}");
        }
    }
}
