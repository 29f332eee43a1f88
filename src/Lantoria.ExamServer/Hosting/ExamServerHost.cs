using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lantoria.ExamServer.Hosting;

/// <summary>Starts the exam server, standalone or inside another process (the app's embedded mode, tests).</summary>
public static class ExamServerHost
{
    /// <summary>Command-line entry: runs until Ctrl+C or SIGTERM.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var configuration = ExamServerOptions.BuildConfiguration(args, AppContext.BaseDirectory);
        var options = ExamServerOptions.FromConfiguration(configuration);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        // SIGTERM must stop the server cleanly (service managers send it), not leave Main blocked.
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
            {
                ctx.Cancel = true;
                stop.Cancel();
            });
        await using var server = await StartAsync(options, stop.Token, configuration);
        Console.WriteLine($"Lantoria exam server listening on {string.Join(", ", server.Addresses)}");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        await server.StopAsync(CancellationToken.None);
        return 0;
    }

    public static Task<RunningExamServer> StartAsync(ExamServerOptions options, CancellationToken cancellationToken = default) =>
        StartAsync(options, cancellationToken, configuration: null);

    private static async Task<RunningExamServer> StartAsync(ExamServerOptions options, CancellationToken cancellationToken, IConfiguration? configuration)
    {
        Directory.CreateDirectory(options.FullDataDir);
        var store = string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? await ExamStore.OpenSqliteAsync(options.SqliteFile, options.TimeProvider, cancellationToken)
            : await ExamStore.OpenPostgresAsync(options.PostgresConnectionString, options.TimeProvider, cancellationToken);
        try
        {
            if (options.SeedDemoContent)
                await Seed.DemoSeeder.SeedIfEmptyAsync(store, options, cancellationToken);

            var app = Build(options, store, configuration);
            await app.StartAsync(cancellationToken);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            return new RunningExamServer(app, store, options, addresses);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    private static WebApplication Build(ExamServerOptions options, ExamStore store, IConfiguration? configuration)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        if (configuration is not null)
            builder.Configuration.AddConfiguration(configuration);
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 4 * 1024 * 1024;
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (configuration is null)
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueLengthLimit = 1024 * 1024;
            form.MultipartBodyLengthLimit = 4 * 1024 * 1024;
        });

        var services = new ServerServices(store, options);
        TeacherConsole.ConsoleSetup.AddServices(builder, services);
        var app = builder.Build();
        app.Use(PathNormalizer.CollapseRepeatedSlashes);
        app.UseStatusCodePages(StatusCodeEnvelopes.WriteAsync);
        app.UseRouting();
        TeacherConsole.ConsoleSetup.Map(app);
        Features.ProtocolMap.MapAll(app, services);
        app.MapFallback(http =>
        {
            http.Response.StatusCode = StatusCodes.Status404NotFound;
            return ProtocolRoutes.WriteEnvelopeAsync(http, new Envelope("not found", ErrorCodes.NotFound, ""));
        });
        return app;
    }
}

/// <summary>A started server: its bound addresses, its store, and how to stop it.</summary>
public sealed class RunningExamServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningExamServer(WebApplication app, ExamStore store, ExamServerOptions options, IReadOnlyList<string> addresses)
    {
        _app = app;
        Store = store;
        Options = options;
        Addresses = addresses;
        BaseAddress = new Uri(addresses.Count > 0 ? addresses[0].Replace("[::]", "127.0.0.1").Replace("0.0.0.0", "127.0.0.1") : options.Urls);
    }

    /// <summary>The first bound address (with the real port when port 0 was asked for).</summary>
    public Uri BaseAddress { get; }

    public IReadOnlyList<string> Addresses { get; }

    public ExamStore Store { get; }

    public ExamServerOptions Options { get; }

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _app.StopAsync(cancellationToken);
        await _app.DisposeAsync();
        await Store.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
