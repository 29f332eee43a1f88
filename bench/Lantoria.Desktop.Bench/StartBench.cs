using System.Diagnostics;
using System.Globalization;

namespace Lantoria.Desktop.Bench;

/// <summary>Starts the program until its first frame is presented, several times; the first run is the cold one.</summary>
public static class StartBench
{
    public static List<(double wall, double reported)> Run(string program, int runs)
    {
        var home = Directory.CreateTempSubdirectory("lantoria-bench-").FullName;
        var results = new List<(double, double)>();
        try
        {
            for (int i = 0; i < runs; i++) results.Add(Once(program, home));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
        return results;
    }

    private static (double wall, double reported) Once(string program, string home)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "1", "--report-first-frame" }) psi.ArgumentList.Add(a);
        psi.Environment["LANTORIA_HOME"] = home;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double wall = double.NaN, reported = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            const string tag = "first-frame-ms: ";
            var at = line.IndexOf(tag, StringComparison.Ordinal);
            if (at < 0) continue;
            wall = clock.Elapsed.TotalMilliseconds;
            reported = double.Parse(line[(at + tag.Length)..], CultureInfo.InvariantCulture);
        }
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("Lantoria did not exit."); }
        if (p.ExitCode != 0 || double.IsNaN(wall)) throw new InvalidOperationException($"Lantoria exited {p.ExitCode} without drawing a frame.");
        return (wall, reported);
    }
}
