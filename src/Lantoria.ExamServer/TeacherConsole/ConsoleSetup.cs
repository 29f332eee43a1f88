using System.Security.Claims;
using Lantoria.ExamServer.Features.Media;
using Lantoria.ExamServer.Hosting;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Lantoria.ExamServer.TeacherConsole;

/// <summary>
/// The teacher console under /teacher/: Razor pages behind a cookie of its own, antiforgery on every form,
/// static files (stylesheet, scripts, the vendored chart library) from the build output.
/// </summary>
internal static class ConsoleSetup
{
    public const string Scheme = "TeacherConsole";
    public const string CookieName = "Lantoria.Teacher";
    public const string PathBase = "/teacher";
    public const string TeacherIdClaim = "lantoria:teacher";

    public static void AddServices(WebApplicationBuilder builder, ExamServerOptions options)
    {
        builder.Services.AddSingleton(provider => new ConsoleServices(provider.GetRequiredService<ServerServices>()));
        // The key folder sits beside the database it protects; no separate key encryption is configured.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", Microsoft.Extensions.Logging.LogLevel.Error);
        // Keys live with the data, so console logins survive a restart of the server.
        builder.Services.AddDataProtection()
            .SetApplicationName("Lantoria.ExamServer")
            .PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(options.FullDataDir, "console-keys")));
        builder.Services.AddAuthentication(Scheme)
            .AddCookie(Scheme, cookie =>
            {
                cookie.Cookie.Name = CookieName;
                cookie.Cookie.Path = PathBase;
                cookie.Cookie.HttpOnly = true;
                cookie.Cookie.SameSite = SameSiteMode.Strict;
                cookie.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
                cookie.LoginPath = PathBase + "/login";
                cookie.LogoutPath = PathBase + "/logout";
                cookie.AccessDeniedPath = PathBase + "/login";
                cookie.ExpireTimeSpan = TimeSpan.FromHours(10);
                cookie.SlidingExpiration = true;
            });
        builder.Services.AddAuthorization();
        // Chinese text is written as it is, not as character references.
        builder.Services.Configure<Microsoft.Extensions.WebEncoders.WebEncoderOptions>(encoder =>
            encoder.TextEncoderSettings = new System.Text.Encodings.Web.TextEncoderSettings(System.Text.Unicode.UnicodeRanges.All));
        builder.Services.AddAntiforgery(antiforgery =>
        {
            antiforgery.Cookie.Name = CookieName + ".Form";
            antiforgery.Cookie.Path = PathBase;
            antiforgery.Cookie.SameSite = SameSiteMode.Strict;
            antiforgery.FormFieldName = "__form";
        });
        builder.Services.AddRazorPages(pages =>
            {
                pages.RootDirectory = "/TeacherConsole/Pages";
                pages.Conventions.AuthorizeFolder("/");
                pages.Conventions.AllowAnonymousToPage("/Login");
                pages.Conventions.AddFolderRouteModelConvention("/", model =>
                {
                    foreach (var selector in model.Selectors)
                    {
                        if (selector.AttributeRouteModel is { } route)
                            route.Template = Microsoft.AspNetCore.Mvc.ApplicationModels.AttributeRouteModel.CombineTemplates("teacher", route.Template);
                    }
                });
            })
            // The server also runs inside the app and the tests, whose entry assembly holds no pages.
            .AddApplicationPart(typeof(ConsoleSetup).Assembly);
    }

    /// <summary>The console's style sheet and scripts; before routing, so the catch-all fallback never shadows them.</summary>
    public static void UseAssets(WebApplication app)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "TeacherConsole", "assets");
        Directory.CreateDirectory(assets);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(assets),
            RequestPath = PathBase + "/assets",
        });
    }

    public static void Map(WebApplication app)
    {
        app.UseAuthentication();
        app.UseAuthorization();
        app.MapRazorPages();
        app.MapMethods(PathBase + "/recordings/{name}", ["GET", "HEAD"], ServeRecordingAsync).RequireAuthorization();
    }

    public static int TeacherId(ClaimsPrincipal user) =>
        int.TryParse(user.FindFirstValue(TeacherIdClaim), out var id) ? id : throw new InvalidOperationException("no teacher signed in");

    /// <summary>A recording, with range requests so the page's player can seek; only to the owner's class teacher.</summary>
    private static async Task<IResult> ServeRecordingAsync(HttpContext http, string name, ConsoleServices console)
    {
        var services = console.Server;
        var teacherId = TeacherId(http.User);
        var upload = RecordingUploads.StoredNameOf(RecordingUploads.PathPrefix + name) is null
            ? null
            : await services.Store.FindUploadAsync(name, http.RequestAborted);
        var file = upload is null ? null : services.Recordings.ResolveFile(name);
        if (file is null || !await services.Store.TeachesStudentAsync(teacherId, upload!.StudentId, http.RequestAborted))
            return Results.NotFound();
        if (!ContentTypes.TryGetContentType(file, out var contentType))
            contentType = "application/octet-stream";
        return Results.File(file, contentType, enableRangeProcessing: true, lastModified: File.GetLastWriteTimeUtc(file));
    }

    private static readonly Microsoft.AspNetCore.StaticFiles.FileExtensionContentTypeProvider ContentTypes = new();
}
