using Lantoria.Platform;

namespace Lantoria.App.Core;

/// <summary>The app's debug and error log; writes to the log of the current services, or the console before they exist.</summary>
public static class AppLog
{
    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        var log = AppServices.Current?.Log;
        if (log != null) log.Write(level, text);
        else if (level == LogLevel.Error) Console.Error.WriteLine(text);
        else Console.WriteLine(text);
    }
}
