using System.CommandLine;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Import;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Admin;

/// <summary>
/// The school's command line: <c>admin create class|teacher|student</c>, <c>admin import questions</c>,
/// <c>admin assign paper</c>, <c>admin export scores</c>, <c>admin list classes|papers</c>.
/// It works on the same store as the server (the data dir's SQLite file, or PostgreSQL), read from the
/// same settings and the options <c>--data-dir</c> / <c>--postgres</c>.
/// </summary>
public static class AdminCommand
{
    public static Task<int> RunAsync(string[] args) =>
        RunAsync(args, Console.In, Console.Out, Console.Error, interactive: !Console.IsInputRedirected);

    /// <param name="interactive">Whether a password may be asked for on the terminal.</param>
    /// <param name="settingsDirectory">Where examserver.settings.json is looked for; the program's folder by default.</param>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error,
        bool interactive = false, string? settingsDirectory = null, CancellationToken cancellationToken = default)
    {
        if (args.Length > 0 && args[0] == "admin")
            args = args[1..];
        var context = new AdminContext(input, output, error, interactive, settingsDirectory ?? AppContext.BaseDirectory);
        var root = AdminVerbs.Build(context);
        var parsed = root.Parse(args);
        return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, cancellationToken);
    }
}

/// <summary>A refused admin request; its message is shown as it stands.</summary>
public sealed class AdminException(string message) : Exception(message);

/// <summary>What the verbs share: the console streams and how to open the store.</summary>
internal sealed class AdminContext(TextReader input, TextWriter output, TextWriter error, bool interactive, string settingsDirectory)
{
    public TextReader Input { get; } = input;
    public TextWriter Output { get; } = output;
    public TextWriter Error { get; } = error;
    public bool Interactive { get; } = interactive;

    public ExamServerOptions LoadOptions(string? dataDir, string? postgres)
    {
        var configArgs = new List<string>();
        if (!string.IsNullOrWhiteSpace(dataDir))
            configArgs.AddRange(["--data-dir", dataDir]);
        if (!string.IsNullOrWhiteSpace(postgres))
            configArgs.AddRange(["--postgres", postgres]);
        return ExamServerOptions.FromConfiguration(ExamServerOptions.BuildConfiguration([.. configArgs], settingsDirectory));
    }

    public static async Task<ExamStore> OpenStoreAsync(ExamServerOptions options, CancellationToken cancellationToken)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            return await ExamStore.OpenPostgresAsync(options.PostgresConnectionString, options.TimeProvider, cancellationToken);
        Directory.CreateDirectory(options.FullDataDir);
        return await ExamStore.OpenSqliteAsync(options.SqliteFile, options.TimeProvider, cancellationToken);
    }

    /// <summary>
    /// A new account's password: one line from standard input with --password-stdin, otherwise asked for
    /// on the terminal without echo. Never taken from the command line, where process lists and shell
    /// history would keep it.
    /// </summary>
    public string ReadNewPassword(bool fromStdin)
    {
        string? password;
        if (fromStdin)
            password = Input.ReadLine();
        else if (Interactive)
        {
            Error.Write("password: ");
            password = ReadHidden();
            Error.Write("again: ");
            if (ReadHidden() != password)
                throw new AdminException("the two passwords differ");
        }
        else
            throw new AdminException("no terminal to ask for the password; pipe it in with --password-stdin");
        password = password?.TrimEnd('\r');
        if (string.IsNullOrEmpty(password) || password.Length < 6)
            throw new AdminException("the password must have at least 6 characters");
        return password;
    }

    private string ReadHidden()
    {
        var text = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (text.Length > 0)
                    text.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
                text.Append(key.KeyChar);
        }
        Error.WriteLine();
        return text.ToString();
    }
}
