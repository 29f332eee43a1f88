using System.Runtime.CompilerServices;
using Lantoria.Platform;

namespace Lantoria.Desktop.Tests;

public class LogAndCrashTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("lantoria-log-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogText() => File.ReadAllText(Path.Combine(_dir, FileLog.FileName));

    [Fact]
    public void A_huge_entry_is_written_and_kept_as_a_bounded_prefix()
    {
        var reply = "{\"Data\":\"" + new string('题', 5_000_000) + "\"}";
        using (var log = new FileLog(_dir, echoToConsole: false, keepRecent: 3))
        {
            for (int i = 0; i < 5; i++) log.Debug("Reply " + i + ": " + reply);
            log.Debug("短");
            Assert.All(log.Recent(), l => Assert.True(l.Text.Length <= FileLog.MostCharacters + 64, $"{l.Text.Length} characters kept"));
            Assert.Equal("短", log.Recent()[^1].Text);
            Assert.EndsWith("more characters not logged)", log.Recent()[0].Text);
        }
        var text = LogText();
        Assert.True(text.Length < 6 * (FileLog.MostCharacters + 200), $"log of {text.Length} characters");
        Assert.Contains("Reply 4: {\"Data\":\"题题", text);
        Assert.Contains(" … (" + (reply.Length + 9 - FileLog.MostCharacters) + " more characters not logged)", text);
    }

    [Fact]
    public void Prefix_never_ends_in_half_a_surrogate_pair()
    {
        var text = new string('a', FileLog.MostCharacters - 1) + "😀😀";
        var bounded = FileLog.Bounded(text);
        Assert.False(char.IsHighSurrogate(bounded[FileLog.MostCharacters - 2]) && !char.IsLowSurrogate(bounded[FileLog.MostCharacters - 1]));
        Assert.StartsWith(new string('a', FileLog.MostCharacters - 1) + " … (", bounded);
    }

    [Fact]
    public void An_error_that_ends_the_program_is_logged_with_its_stack_and_tidies_up_once()
    {
        int stopped = 0;
        using (var log = new FileLog(_dir, echoToConsole: false))
        using (var watch = UnhandledErrors.Watch(log, () => stopped++))
        {
            try { ThrowFromDeepInside(); }
            catch (Exception e) { watch.Report(e, "the UI thread"); }
            watch.Report(new InvalidOperationException("second"), "the UI thread");
        }
        var text = LogText();
        Assert.Contains("ERROR Unhandled exception on the UI thread, the program ends: System.InvalidOperationException: 章节为空", text);
        Assert.Contains(nameof(ThrowFromDeepInside), text);   // the stack is there
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void A_background_task_that_fails_unawaited_is_logged()
    {
        using (var log = new FileLog(_dir, echoToConsole: false))
        using (UnhandledErrors.Watch(log, () => { }))
        {
            StartAndForget();
            for (int i = 0; i < 10 && !File.ReadAllText(log.FilePath).Contains("nobody awaited"); i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        Assert.Contains("A background task failed and nobody awaited it: System.AggregateException", LogText());
        Assert.Contains("后台步骤失败", LogText());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowFromDeepInside() => throw new InvalidOperationException("章节为空");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartAndForget()
    {
        var t = Task.Run(() => throw new InvalidOperationException("后台步骤失败"));
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne();
    }
}
