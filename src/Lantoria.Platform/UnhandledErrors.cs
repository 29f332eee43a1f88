namespace Lantoria.Platform;

/// <summary>
/// Writes an exception nobody caught to the log, with its stack, before the program ends, and runs the host's
/// last tidy-up once (stopping an embedded server). Covers the UI thread (the host passes what its loop threw to
/// <see cref="Report"/>), other threads, and faulted tasks nobody awaited.
/// </summary>
public sealed class UnhandledErrors : IDisposable
{
    private readonly ILog _log;
    private readonly Action _beforeExit;
    private int _tidied;

    private UnhandledErrors(ILog log, Action beforeExit)
    {
        _log = log;
        _beforeExit = beforeExit;
    }

    /// <summary>Starts watching the process; dispose to stop.</summary>
    public static UnhandledErrors Watch(ILog log, Action beforeExit)
    {
        var watch = new UnhandledErrors(log, beforeExit);
        AppDomain.CurrentDomain.UnhandledException += watch.OnUnhandled;
        TaskScheduler.UnobservedTaskException += watch.OnUnobserved;
        return watch;
    }

    /// <summary>Logs an exception that ends the program and tidies up; safe to call more than once.</summary>
    public void Report(Exception error, string where)
    {
        try { _log.Error($"Unhandled exception on {where}, the program ends: {error}"); }
        catch (Exception) { /* the log itself failed; nothing is left to tell */ }
        TidyUp();
    }

    /// <summary>Runs the host's tidy-up the first time only.</summary>
    public void TidyUp()
    {
        if (Interlocked.Exchange(ref _tidied, 1) != 0) return;
        try { _beforeExit(); }
        catch (Exception e) { _log.Error("Tidying up after the error failed: " + e); }
    }

    private void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Report(e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString()), $"thread \"{Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString()}\"");

    private void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        // A background task failed and nobody looked: the program goes on, the failure is on record.
        _log.Error("A background task failed and nobody awaited it: " + e.Exception);
        e.SetObserved();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }
}
