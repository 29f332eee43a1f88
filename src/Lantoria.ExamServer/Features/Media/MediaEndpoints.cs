using Lantoria.Contract;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Protocol;
using Lantoria.ExamServer.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace Lantoria.ExamServer.Features.Media;

/// <summary>
/// Direct GETs: scenic pictures and videos, shared resources ("//Files//" + path, slashes collapsed
/// before routing) and uploaded recordings. Range requests are served, so videos can seek.
/// Pictures, videos and shared files are public to whoever reaches the server, as players fetch them
/// without the app's cookies; recordings only to their owner and to the teacher of the owner's class.
/// </summary>
internal static class MediaEndpoints
{
    private static readonly FileExtensionContentTypeProvider ContentTypes = new();

    /// <summary>The folders these routes serve, for the wrong-method answer.</summary>
    public static IReadOnlyList<string> Prefixes { get; } = [Endpoints.image, Endpoints.video, Endpoints.Files, Endpoints.Recordings];

    // Plain request delegates: a delegate with bound parameters would be compiled from expression trees at start-up.
    public static void Map(WebApplication app, ServerServices services)
    {
        app.MapMethods(Endpoints.image + "{**path}", ["GET", "HEAD"], http => Serve(http, services.Images, RouteValue(http, "path")).ExecuteAsync(http));
        app.MapMethods(Endpoints.video + "{**path}", ["GET", "HEAD"], http => Serve(http, services.Videos, RouteValue(http, "path")).ExecuteAsync(http));
        app.MapMethods(Endpoints.Files + "{**path}", ["GET", "HEAD"], http => Serve(http, services.ResourceRoot, RouteValue(http, "path")).ExecuteAsync(http));
        app.MapMethods(RecordingUploads.PathPrefix + "{name}", ["GET", "HEAD"], async http =>
            await (await ServeRecordingAsync(http, services, RouteValue(http, "name") ?? "")).ExecuteAsync(http));
    }

    private static string? RouteValue(HttpContext http, string name) => http.Request.RouteValues[name]?.ToString();

    private static async Task<IResult> ServeRecordingAsync(HttpContext http, ServerServices services, string name)
    {
        var session = await services.Sessions.FindAsync(http);
        var upload = session is null || RecordingUploads.StoredNameOf(RecordingUploads.PathPrefix + name) is null
            ? null
            : await services.Store.FindUploadAsync(name, http.RequestAborted);
        var allowed = upload is not null && (session!.StudentId == upload.StudentId
            || session.TeacherId is { } teacherId && await services.Store.TeachesStudentAsync(teacherId, upload.StudentId, http.RequestAborted));
        if (!allowed)
            return NotFound();
        // Recordings come from students and are opened by teachers: never sniffed, never run as a page.
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; media-src 'self'; sandbox";
        return Serve(http, services.Recordings, name, forcedContentType: "video/mp4");
    }

    private static IResult Serve(HttpContext http, ConfinedFolder folder, string? relative, string? forcedContentType = null)
    {
        var file = folder.ResolveFile(relative);
        if (file is null)
            return NotFound();
        http.Response.Headers.XContentTypeOptions = "nosniff";
        string? contentType = forcedContentType;
        if (contentType is null && !ContentTypes.TryGetContentType(file, out contentType))
            contentType = "application/octet-stream";
        if (contentType.StartsWith("text/", StringComparison.Ordinal))
            contentType += "; charset=utf-8";
        return Results.File(file, contentType, enableRangeProcessing: true, lastModified: File.GetLastWriteTimeUtc(file));
    }

    private static IResult NotFound() =>
        Results.Json(new Lantoria.Contract.ReplyEnvelope("not found", ErrorCodes.NotFound, ""), ProtocolJson.Options, statusCode: StatusCodes.Status404NotFound);
}
