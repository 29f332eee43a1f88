using Lantoria.ExamServer.Security;
using Microsoft.Extensions.Caching.Memory;
using Lantoria.ExamServer.Storage;

namespace Lantoria.ExamServer.Hosting;

/// <summary>What every endpoint of one running server shares.</summary>
internal sealed class ServerServices(ExamStore store, ExamServerOptions options)
{
    public ExamStore Store { get; } = store;
    public ExamServerOptions Options { get; } = options;
    public TimeProvider Clock => Options.TimeProvider;

    public SessionStore Sessions { get; } = new(options.TimeProvider, options.SessionIdleTimeout);

    public LoginThrottle LoginThrottle { get; } = new(
        options.TimeProvider, options.LoginFailuresPerAccount, options.LoginFailuresPerAddress, options.LoginFailureWindow);

    /// <summary>
    /// Short-lived cache of shared catalogue replies (questions by id). The bank can change from another
    /// process (the admin command line), so entries expire instead of being invalidated.
    /// </summary>
    public IMemoryCache Catalogue { get; } = new MemoryCache(new MemoryCacheOptions { SizeLimit = 20_000, Clock = new SystemClockAdapter(options.TimeProvider) });

    public ConfinedFolder ResourceRoot { get; } = new(options.FullResourceRoot);
    public ConfinedFolder Images { get; } = new(Path.Combine(options.FullMediaDir, "image"));
    public ConfinedFolder Videos { get; } = new(Path.Combine(options.FullMediaDir, "video"));
    public ConfinedFolder Recordings { get; } = new(options.FullUploadDir);
}

#pragma warning disable CS0618 // ISystemClock is what MemoryCacheOptions takes.
internal sealed class SystemClockAdapter(TimeProvider clock) : Microsoft.Extensions.Internal.ISystemClock
{
    public DateTimeOffset UtcNow => clock.GetUtcNow();
}
#pragma warning restore CS0618
