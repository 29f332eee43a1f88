using System.Globalization;
using System.Text;

namespace Lantoria.Platform;

/// <summary>
/// Log lines go to lantoria.log in the state folder and, optionally, to the console; the latest lines are kept
/// in memory for <see cref="Recent"/>. A log larger than 4 MB at start is moved to lantoria.log.1.
/// An entry longer than <see cref="MostCharacters"/> is written as its beginning and a note of how much was left
/// out, so a huge server reply costs neither disk nor memory; the lines kept in memory are bounded in number and,
/// being such prefixes, in size.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "lantoria.log";
    private const long RotateAtBytes = 4 * 1024 * 1024;
    /// <summary>Most characters of one entry that are written or kept.</summary>
    public const int MostCharacters = 8 * 1024;

    private readonly object _gate = new();
    private readonly Queue<LogLine> _recent = new();
    private readonly int _keep;
    private readonly bool _console;
    private StreamWriter? _writer;

    public FileLog(string stateDir, bool echoToConsole = true, int keepRecent = 1000)
    {
        _console = echoToConsole;
        _keep = Math.Max(1, keepRecent);
        PrivateFiles.EnsureDirectory(stateDir, userOnly: false);
        FilePath = Path.Combine(stateDir, FileName);
        if (File.Exists(FilePath) && new FileInfo(FilePath).Length > RotateAtBytes)
            File.Move(FilePath, FilePath + ".1", overwrite: true);
        _writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(DateTime.Now, level, Bounded(text ?? ""));
        var formatted = string.Create(CultureInfo.InvariantCulture, $"{line.Time:yyyy-MM-dd HH:mm:ss.fff} {(level == LogLevel.Error ? "ERROR" : "DEBUG")} {line.Text}");
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > _keep) _recent.Dequeue();
            _writer?.WriteLine(formatted);
        }
        if (_console)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(formatted);
            else Console.WriteLine(formatted);
        }
    }

    /// <summary>The entry as written: at most <see cref="MostCharacters"/> of it, cut between whole characters.</summary>
    public static string Bounded(string text)
    {
        if (text.Length <= MostCharacters) return text;
        int keep = MostCharacters;
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return string.Concat(text.AsSpan(0, keep), " … (", (text.Length - keep).ToString(CultureInfo.InvariantCulture), " more characters not logged)");
    }

    public IReadOnlyList<LogLine> Recent()
    {
        lock (_gate) return _recent.ToArray();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
