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
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.AspNetCore.HttpOverrides;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Lantoria.ExamServer.Security;

namespace Lantoria.ExamServer.Hosting;

/// <summary>Starts the exam server, standalone or inside another process (the app's embedded mode, tests).</summary>
public static class ExamServerHost
{
    /// <summary>Command-line entry: runs until Ctrl+C or SIGTERM.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var configuration = ExamServerOptions.BuildConfiguration(args, AppContext.BaseDirectory);
        var options = ExamServerOptions.FromConfiguration(configuration);
        try
        {
            ExamServerOptionsValidator.ThrowIfInvalid(options);
        }
        catch (OptionsValidationException invalid)
        {
            foreach (var failure in invalid.Failures)
                Console.Error.WriteLine($"Lantoria exam server: setting {failure}");
            return 2;
        }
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
        ExamServerOptionsValidator.ThrowIfInvalid(options);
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
        // The slim builder leaves HTTPS out unless asked for.
        if (!string.IsNullOrWhiteSpace(options.HttpsCertificatePath))
            builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxFormBodyBytes;
            if (!string.IsNullOrWhiteSpace(options.HttpsCertificatePath))
            {
                var certificate = X509CertificateLoader.LoadPkcs12FromFile(options.HttpsCertificatePath, options.HttpsCertificatePassword);
                kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
            }
            // Kestrel answers a request it cannot parse (a NUL or raw non-ASCII byte in the path) by itself;
            // this gives those replies the envelope too.
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(MalformedRequestEnvelopes.Wrap));
        });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (configuration is null)
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueLengthLimit = Protocol.FieldLimits.LongestField;
            form.KeyLengthLimit = 64;
            form.ValueCountLimit = 64;
            form.BufferBodyLengthLimit = MaxFormBodyBytes;
            form.MultipartBodyLengthLimit = MaxFormBodyBytes;
        });
        AddServerServices(builder.Services, options, store);
        ConfigureForwardedHeaders(builder.Services, options);
        if (options.UseHsts)
            builder.Services.AddHsts(hsts => hsts.MaxAge = options.HstsMaxAge);

        if (options.TeacherConsole)
            TeacherConsole.ConsoleSetup.AddServices(builder, options);
        var app = builder.Build();
        var services = app.Services.GetRequiredService<ServerServices>();
        if (HasTrustedProxies(options))
            app.UseForwardedHeaders();
        if (options.UseHsts)
            app.UseHsts();
        app.Use(PathNormalizer.CollapseRepeatedSlashes);
        app.UseStatusCodePages(StatusCodeEnvelopes.WriteAsync);
        if (options.TeacherConsole)
            TeacherConsole.ConsoleSetup.UseAssets(app);
        app.UseRouting();
        if (options.TeacherConsole)
            TeacherConsole.ConsoleSetup.Map(app);
        var routes = Features.ProtocolMap.MapAll(app, services);
        // Any path, with or without a file extension (the default fallback pattern skips "a.jpg").
        app.MapFallback("{**path}", http =>
        {
            // A protocol path asked with the wrong method is 405, not "not found".
            var known = routes.IsMapped(http.Request.Path);
            http.Response.StatusCode = known ? StatusCodes.Status405MethodNotAllowed : StatusCodes.Status404NotFound;
            return ProtocolRoutes.WriteEnvelopeAsync(http, known
                ? new Lantoria.Contract.ReplyEnvelope("method not allowed", ErrorCodes.MethodNotAllowed, "")
                : new Lantoria.Contract.ReplyEnvelope("not found", ErrorCodes.NotFound, ""));
        });
        return app;
    }

    /// <summary>Largest form body outside uploads (which set their own limit).</summary>
    internal const long MaxFormBodyBytes = 1024 * 1024;

    private static void AddServerServices(IServiceCollection services, ExamServerOptions options, ExamStore store)
    {
        services.AddSingleton(options);
        services.AddSingleton<IValidateOptions<ExamServerOptions>, ExamServerOptionsValidator>();
        services.AddSingleton(options.TimeProvider);
        services.AddSingleton(store);
        services.AddSingleton<SessionStore>();
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton<CatalogueCache>();
        services.AddSingleton<RegistrationLimiter>();
        services.AddSingleton<ServerServices>();
    }

    private static bool HasTrustedProxies(ExamServerOptions options) =>
        ForwardedHeaderSettings.Split(options.KnownProxies).Any() || ForwardedHeaderSettings.Split(options.KnownNetworks).Any();

    /// <summary>Only the proxies named in the settings may say who the client is (the throttles count that address).</summary>
    private static void ConfigureForwardedHeaders(IServiceCollection services, ExamServerOptions options) =>
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
            forwarded.ForwardLimit = 1;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in ForwardedHeaderSettings.Split(options.KnownProxies))
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            foreach (var network in ForwardedHeaderSettings.Split(options.KnownNetworks))
                forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(network));
        });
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
