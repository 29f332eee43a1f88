using Lantoria.Platform;

namespace Lantoria.App.Core;

/// <summary>The app's debug and error log, written to the platform log.</summary>
public sealed class AppLog(ILog log)
{
    public void Debug(string text) => log.Write(LogLevel.Debug, text);
    public void Error(string text) => log.Write(LogLevel.Error, text);
}
