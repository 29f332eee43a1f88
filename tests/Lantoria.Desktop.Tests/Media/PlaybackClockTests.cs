using Lantoria.Desktop.Media;

namespace Lantoria.Desktop.Tests.Media;

public class PlaybackClockTests
{
    private static TimeSpan Ms(double ms) => TimeSpan.FromMilliseconds(ms);

    /// <summary>Steps: "report MS", "run", "stop", "speed X", "seek MS", "wait MS", "expect MS".</summary>
    [Theory]
    [InlineData("run; report 1000; wait 200; expect 1200")]                              // runs on between reports
    [InlineData("report 1000; wait 200; expect 1000")]                                   // not running: holds
    [InlineData("run; report 1000; wait 3000; expect 2000")]                             // a stalled stream: at most a second ahead
    [InlineData("run; report 1000; wait 400; expect 1400; report 1300; expect 1400; wait 200; expect 1500")] // a late report does not jump back
    [InlineData("run; report 5000; seek 1000; expect 1000; wait 100; expect 1100")]     // a seek does jump back
    [InlineData("run; speed 2; report 1000; wait 250; expect 1500")]                     // playback speed
    [InlineData("run; report 1000; wait 300; stop; wait 500; expect 1300; run; wait 100; expect 1400")] // pause freezes
    [InlineData("length 2000; run; report 1900; wait 500; expect 2000")]                 // never past the end
    public void Interpolates_between_the_players_reports(string steps)
    {
        var time = new ManualTime();
        var clock = new PlaybackClock(time);
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            switch (parts[0])
            {
                case "report": clock.Report(Ms(double.Parse(parts[1]))); break;
                case "run": clock.SetRunning(true); break;
                case "stop": clock.SetRunning(false); break;
                case "speed": clock.SetSpeed(double.Parse(parts[1])); break;
                case "seek": clock.Reset(Ms(double.Parse(parts[1]))); break;
                case "length": clock.SetLength(Ms(double.Parse(parts[1]))); break;
                case "wait": time.Advance(Ms(double.Parse(parts[1]))); break;
                case "expect": Assert.Equal(double.Parse(parts[1]), clock.Now.TotalMilliseconds, 1); break;
                default: throw new ArgumentException(step);
            }
        }
    }
}
