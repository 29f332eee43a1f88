using System.Net;
using System.Net.Sockets;
using Lantoria.App.Core;
using Lantoria.ExamServer.Hosting;
using Lantoria.Platform;

namespace Lantoria.Desktop.Embedded;

/// <summary>
/// The exam server hosted inside the program. When the app is set to the built-in default address, that address
/// is on this machine and nothing answers there, the server runs in-process on it, with its SQLite file and media
/// in the user's data folder and the demo content seeded on first start. When another program answers there (a
/// first app that hosts it), this one keeps watching the address: once nothing answers any more it hosts the server
/// itself and goes on. With any other address nothing is hosted.
/// </summary>
public sealed class EmbeddedExamServer : IAsyncDisposable
{
    public const string FolderName = "examserver";
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromMilliseconds(500);
    /// <summary>How often an address another program answers is looked at again.</summary>
    public static readonly TimeSpan DefaultWatchInterval = TimeSpan.FromSeconds(2);

    private readonly CancellationTokenSource _stop = new();
    private readonly Task<RunningExamServer?> _start;
    private Task _watch = Task.CompletedTask;
    private volatile RunningExamServer? _takenOver;

    private EmbeddedExamServer(Func<CancellationToken, Task<RunningExamServer?>> start) => _start = Task.Run(() => start(_stop.Token));

    /// <summary>Completes when the server is up, or when none is hosted (not needed, already answering, or failed).</summary>
    public Task Ready => _start;

    /// <summary>The hosted server once it is up (also one taken over later); null while starting and when none is hosted.</summary>
    public RunningExamServer? Server => _takenOver ?? (_start.IsCompletedSuccessfully ? _start.Result : null);

    /// <summary>Decides in the background whether to host the server, and starts it when so.</summary>
    public static EmbeddedExamServer Start(ISettingsStore settings, string dataRoot, ILog log, TimeSpan? watchInterval = null)
    {
        var embedded = new EmbeddedExamServer(token => HostIfNeededAsync(settings, dataRoot, log, token));
        var interval = watchInterval ?? DefaultWatchInterval;
        // Another program answered at the default address: when it goes, this one takes over.
        embedded._watch = embedded._start.ContinueWith(
            first => first is { IsCompletedSuccessfully: true, Result: null } && AddressToHost(settings) != null
                ? embedded.WatchAsync(settings, dataRoot, log, interval, embedded._stop.Token)
                : Task.CompletedTask,
            TaskScheduler.Default).Unwrap();
        return embedded;
    }

    private async Task WatchAsync(ISettingsStore settings, string dataRoot, ILog log, TimeSpan interval, CancellationToken token)
    {
        try
        {
            while (!token.IsCancellationRequested)
            {
                await Task.Delay(interval, token);
                // The student may have chosen another server since: then there is nothing to take over.
                if (AddressToHost(settings) is not { } address) continue;
                if (await AnswersAsync(address, token)) continue;
                log.Debug($"Exam server at {address} stopped answering; taking it over");
                try
                {
                    _takenOver = await ExamServerHost.StartAsync(OptionsFor(address, Path.Combine(dataRoot, FolderName)), token);
                    log.Debug($"Exam server hosted in-process on {_takenOver.BaseAddress}");
                    return;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Another program may have taken it first: watch on.
                    log.Error("Exam server could not be taken over: " + e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
    }

    private static async Task<RunningExamServer?> HostIfNeededAsync(ISettingsStore settings, string dataRoot, ILog log, CancellationToken token)
    {
        try
        {
            if (AddressToHost(settings) is not { } address) return null;
            if (await AnswersAsync(address, token))
            {
                log.Debug($"Exam server at {address} answers; none is hosted here");
                return null;
            }
            var server = await ExamServerHost.StartAsync(OptionsFor(address, Path.Combine(dataRoot, FolderName)), token);
            log.Debug($"Exam server hosted in-process on {server.BaseAddress}");
            return server;
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e)
        {
            log.Error("Exam server could not be hosted: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The built-in default address when the app is set to it (no "server" stored, or the same address stored) and it
    /// names this machine over plain http; otherwise null.
    /// </summary>
    public static Uri? AddressToHost(ISettingsStore settings)
    {
        var fallback = settings.GetString(SettingsKeys.DefaultServer);
        if (fallback.Length == 0) fallback = SettingsKeys.DefaultServerValue;
        var current = settings.GetString(SettingsKeys.Server);
        if (current.Length == 0) current = fallback;
        if (!Uri.TryCreate(fallback.Trim(), UriKind.Absolute, out var address) || !Uri.TryCreate(current.Trim(), UriKind.Absolute, out var configured))
            return null;
        if (Uri.Compare(address, configured, UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return null;
        if (address.Scheme != Uri.UriSchemeHttp || !IsThisMachine(address)) return null;
        return address;
    }

    private static bool IsThisMachine(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>Whether anything accepts a connection at the address within <see cref="ProbeTimeout"/>.</summary>
    public static async Task<bool> AnswersAsync(Uri address, CancellationToken token)
    {
        using var probe = new TcpClient(address.HostNameType == UriHostNameType.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(ProbeTimeout);
        try
        {
            await probe.ConnectAsync(LoopbackOf(address), address.Port, timeout.Token);
            return true;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static IPAddress LoopbackOf(Uri address) =>
        IPAddress.TryParse(address.DnsSafeHost, out var ip) ? ip
        : address.HostNameType == UriHostNameType.IPv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;

    /// <summary>The server's settings (demo passwords and limits from its settings file), bound to the address and the folder.</summary>
    public static ExamServerOptions OptionsFor(Uri address, string dataDir)
    {
        var options = ExamServerOptions.Load([], AppContext.BaseDirectory);
        var host = LoopbackOf(address);
        options.Urls = $"http://{(host.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + host + "]" : host.ToString())}:{address.Port}";
        options.DataDir = dataDir;
        options.PostgresConnectionString = null;
        options.MediaDir = "";
        options.ResourceRoot = "";
        options.UploadDir = "";
        options.Seed = "demo";
        // Nobody teaches from a student's own machine; a school's server has the console.
        options.TeacherConsole = false;
        return options;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        RunningExamServer? server;
        try
        {
            server = await _start;
        }
        catch (Exception)
        {
            server = null;
        }
        try
        {
            await _watch;
        }
        catch (Exception)
        {
            // a watch that failed has nothing to stop
        }
        if (server != null) await server.DisposeAsync();
        if (_takenOver is { } taken) await taken.DisposeAsync();
        _stop.Dispose();
    }
}
