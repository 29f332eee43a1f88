using System.Diagnostics;
using System.Text;

namespace Lantoria.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY, or an Xvfb started here (and stopped at the end). Runs the built
/// Lantoria program with its files kept under a temporary LANTORIA_HOME.
/// </summary>
public sealed class DesktopFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DesktopFixture()
    {
        Home = Directory.CreateTempSubdirectory("lantoria-desktop-test-").FullName;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display)) { Display = display; return; }

        // -displayfd: Xvfb picks a free display and writes its number to our pipe when it is ready.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start (apt-get install xvfb).");
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Stop();
            throw new InvalidOperationException("Xvfb did not report its display.");
        }
        Display = ":" + line.Result.Trim();
    }

    public string Display { get; }
    public string Home { get; }
    public static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Lantoria.exe" : "Lantoria");

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 90) =>
        Start(args, env).Wait(timeoutSeconds);

    /// <summary>The running program, its output collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly StringBuilder _stdout = new(), _stderr = new();

        internal Running(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_stdout) _stdout.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public Result Wait(int timeoutSeconds = 90)
        {
            if (!Process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit();
                throw new TimeoutException($"Lantoria did not exit within {timeoutSeconds} s.\n{_stdout}\n{_stderr}");
            }
            Process.WaitForExit();
            lock (_stdout) lock (_stderr) return new Result(Process.ExitCode, _stdout.ToString(), _stderr.ToString());
        }

        public void Dispose()
        {
            if (!Process.HasExited) { Process.Kill(entireProcessTree: true); Process.WaitForExit(); }
            Process.Dispose();
        }
    }

    public Running Start(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["LANTORIA_HOME"] = Home;
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return new Running(Process.Start(psi)!);
    }

    /// <summary>Runs xdotool (real X input) on this display; returns its standard output.</summary>
    public string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start (apt-get install xdotool).");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    public string TempFile(string name) => Path.Combine(Home, Guid.NewGuid().ToString("N")[..8] + "-" + name);

    private void Stop()
    {
        if (_xvfb == null) return;
        try
        {
            if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }

    public void Dispose()
    {
        Recording.InProcessWindow.Close();
        Stop();
        try { Directory.Delete(Home, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<DesktopFixture>
{
    public const string Name = "desktop window";
}
