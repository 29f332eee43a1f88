using Microsoft.Extensions.Configuration;

namespace Lantoria.ExamServer.Hosting;

/// <summary>
/// Settings of one exam server. Bound from the "ExamServer" section of examserver.settings.json,
/// appsettings.json, environment variables (LANTORIA_ExamServer__...) and the command line.
/// Paths left empty resolve under <see cref="DataDir"/>.
/// </summary>
public sealed class ExamServerOptions
{
    public const string SectionName = "ExamServer";

    /// <summary>Addresses to listen on, separated by ";". Port 0 binds a free port (tests).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:7310";

    public string DataDir { get; set; } = "";

    /// <summary>When set, PostgreSQL is the store instead of the SQLite file in <see cref="DataDir"/>.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>"demo" seeds the demo content into an empty database, "none" skips it.</summary>
    public string Seed { get; set; } = "demo";

    /// <summary>
    /// Serves the teacher console under /teacher/. The app's embedded server (one student, on loopback) leaves it
    /// out: its Razor pages, antiforgery and key store are most of what the server would add to the app's memory.
    /// </summary>
    public bool TeacherConsole { get; set; } = true;

    /// <summary>Scenic-spot media: <c>image/</c> and <c>video/</c> below it.</summary>
    public string MediaDir { get; set; } = "";

    /// <summary>Root of the shared-resource tree.</summary>
    public string ResourceRoot { get; set; } = "";

    /// <summary>Where uploaded recordings are stored.</summary>
    public string UploadDir { get; set; } = "";

    /// <summary>
    /// The school's province by its full name ("浙江省"): the demo seeds only its 地方导游 questions and
    /// scenic spots. Empty seeds every province's.
    /// </summary>
    public string SchoolProvince { get; set; } = "";

    /// <summary>Questions in one daily-question paper.</summary>
    public int DailyQuestionCount { get; set; } = 1;

    public long MaxUploadBytes { get; set; } = 512L * 1024 * 1024;

    /// <summary>Password of the seeded demo students; comes from the settings file, never from code.</summary>
    public string DemoStudentPassword { get; set; } = "";

    /// <summary>Password of the seeded demo teachers; comes from the settings file, never from code.</summary>
    public string DemoTeacherPassword { get; set; } = "";

    /// <summary>When true, catalogue endpoints without <c>sid</c> (chapters, questions, papers, spots, resources) need a logged-in session.</summary>
    public bool RequireLoginForCatalogue { get; set; } = true;

    /// <summary>How long a question fetched by id is answered from memory; 0 turns the cache off.</summary>
    public TimeSpan CatalogueCacheDuration { get; set; } = TimeSpan.FromSeconds(30);

    public int LoginFailuresPerAccount { get; set; } = 5;

    public int LoginFailuresPerAddress { get; set; } = 100;

    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(5);

    public TimeSpan SessionIdleTimeout { get; set; } = TimeSpan.FromHours(12);

    /// <summary>
    /// How long one instance answers a session (and the state of its account) from memory before reading it
    /// again; a student deactivated or logged out on another instance loses access after at most this long.
    /// </summary>
    public TimeSpan SessionCacheDuration { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// How often one instance reads the catalogue version; an import through another process (the admin command
    /// line, another instance) reaches this instance's caches after at most this long. Imports through this
    /// instance's own store refresh them at once.
    /// </summary>
    public TimeSpan CatalogueVersionCheckInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The class that callers without a login may register into (the app sends its id as "Class_ID"); 0 closes self-registration.</summary>
    public int RegistrationClassId { get; set; } = 1;

    /// <summary>
    /// When true, callers without a login see the active account names in the registration check (the app
    /// tells a taken name from them). When false they see only what they registered themselves.
    /// </summary>
    public bool ListAccountNamesBeforeLogin { get; set; } = true;

    /// <summary>Registrations one client address may make within <see cref="RegistrationWindow"/> (per instance).</summary>
    public int RegistrationsPerAddress { get; set; } = 5;

    public TimeSpan RegistrationWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Bytes of recordings one student may keep on the server in all.</summary>
    public long UploadQuotaBytesPerStudent { get; set; } = 4L * 1024 * 1024 * 1024;

    /// <summary>Highest self-rated total of a free rehearsal (three scores are added up).</summary>
    public int MaxSelfRating { get; set; } = 300;

    /// <summary>
    /// Addresses of reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed, separated by ";"
    /// or ",". Empty: forwarded headers are ignored and the throttles see the connecting address.
    /// </summary>
    public string KnownProxies { get; set; } = "";

    /// <summary>Networks of trusted proxies in CIDR form ("10.0.0.0/8"), separated by ";" or ",".</summary>
    public string KnownNetworks { get; set; } = "";

    /// <summary>PKCS#12 (.pfx) certificate for the https:// addresses in <see cref="Urls"/>.</summary>
    public string HttpsCertificatePath { get; set; } = "";

    public string HttpsCertificatePassword { get; set; } = "";

    /// <summary>Sends Strict-Transport-Security on HTTPS replies (also those a proxy marked as HTTPS).</summary>
    public bool UseHsts { get; set; } = true;

    public TimeSpan HstsMaxAge { get; set; } = TimeSpan.FromDays(180);

    /// <summary>Clock of the server; tests set a manual one.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    public string SqliteFile => Path.Combine(FullDataDir, "lantoria.db");

    public string FullDataDir => Path.GetFullPath(string.IsNullOrWhiteSpace(DataDir) ? "lantoria-data" : DataDir);

    public string FullMediaDir => Resolve(MediaDir, "media");

    public string FullResourceRoot => Resolve(ResourceRoot, "resources");

    public string FullUploadDir => Resolve(UploadDir, "uploads");

    public bool SeedDemoContent => !string.Equals(Seed, "none", StringComparison.OrdinalIgnoreCase);

    private string Resolve(string configured, string defaultName) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(configured) ? Path.Combine(FullDataDir, defaultName) : configured);

    /// <summary>
    /// Reads the settings files next to the server assembly, then environment and the command line
    /// (<c>--urls</c>, <c>--data-dir</c>, <c>--postgres</c>, <c>--seed</c>, <c>--media-dir</c>,
    /// <c>--resource-root</c>, <c>--upload-dir</c>, <c>--max-upload-bytes</c>).
    /// </summary>
    public static ExamServerOptions Load(string[]? args = null, string? settingsDirectory = null)
    {
        var configuration = BuildConfiguration(args ?? [], settingsDirectory ?? AppContext.BaseDirectory);
        return FromConfiguration(configuration);
    }

    internal static IConfigurationRoot BuildConfiguration(string[] args, string settingsDirectory) =>
        new ConfigurationBuilder()
            .SetBasePath(settingsDirectory)
            .AddJsonFile("examserver.settings.json", optional: true)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("LANTORIA_")
            .AddCommandLine(args, SwitchMappings)
            .Build();

    public static ExamServerOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ExamServerOptions();
        configuration.GetSection(SectionName).Bind(options, binder => binder.ErrorOnUnknownConfiguration = false);
        var urls = configuration["urls"];
        if (!string.IsNullOrWhiteSpace(urls))
            options.Urls = urls;
        return options;
    }

    private static readonly Dictionary<string, string> SwitchMappings = new()
    {
        ["--urls"] = "urls",
        ["--data-dir"] = $"{SectionName}:{nameof(DataDir)}",
        ["--postgres"] = $"{SectionName}:{nameof(PostgresConnectionString)}",
        ["--seed"] = $"{SectionName}:{nameof(Seed)}",
        ["--media-dir"] = $"{SectionName}:{nameof(MediaDir)}",
        ["--resource-root"] = $"{SectionName}:{nameof(ResourceRoot)}",
        ["--upload-dir"] = $"{SectionName}:{nameof(UploadDir)}",
        ["--max-upload-bytes"] = $"{SectionName}:{nameof(MaxUploadBytes)}",
        ["--known-proxies"] = $"{SectionName}:{nameof(KnownProxies)}",
    };
}
