namespace Lantoria.Platform;

public enum LogLevel { Debug, Error }

public readonly record struct LogLine(DateTime Time, LogLevel Level, string Text);

/// <summary>The debug and error log. Callers never pass password values.</summary>
public interface ILog
{
    void Write(LogLevel level, string text);
    /// <summary>The most recent lines, oldest first.</summary>
    IReadOnlyList<LogLine> Recent();
}

public static class LogExtensions
{
    public static void Debug(this ILog log, string text) => log.Write(LogLevel.Debug, text);
    public static void Error(this ILog log, string text) => log.Write(LogLevel.Error, text);
}
