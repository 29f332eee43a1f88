using System.Text.RegularExpressions;
using Lantoria.ExamServer.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Lantoria.ExamServer.Features.Media;

/// <summary>
/// Rehearsal recordings: a multipart form with "video-filename" and the file part "video-blob", streamed
/// straight to disk under a name the server chooses. The reply is the stored file's server path.
/// </summary>
internal static partial class RecordingUploads
{
    public const string PathPrefix = Lantoria.Contract.Endpoints.Recordings;
    private const int TextFieldLimit = 255;

    [GeneratedRegex(@"^[0-9]{8}-[0-9a-f]{32}\.[A-Za-z0-9]{1,8}$")]
    private static partial Regex StoredName();

    public static ProtocolHandler Handler(string channel) => c => ReceiveAsync(c, channel);

    private static async Task<Reply> ReceiveAsync(ProtocolContext c, string channel)
    {
        var studentId = c.SessionStudent();
        var request = c.Http.Request;
        var quotaLeft = c.Options.UploadQuotaBytesPerStudent - await c.Store.UploadedBytesAsync(studentId, c.Aborted);
        if (quotaLeft <= 0)
            throw new ProtocolException(ErrorCodes.TooLarge, "the upload quota of this student is used up");
        var limit = Math.Min(c.Options.MaxUploadBytes, quotaLeft);
        var bodyLimit = c.Http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (bodyLimit is { IsReadOnly: false })
            bodyLimit.MaxRequestBodySize = limit + 64 * 1024;
        if (request.ContentLength > limit + 64 * 1024)
            throw new ProtocolException(ErrorCodes.TooLarge, "recording is larger than the upload limit");

        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var contentType)
            || !contentType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(contentType.Boundary).Value is not { Length: > 0 } boundary)
            throw new ProtocolException(ErrorCodes.BadInput, "expected a multipart form");

        var folder = c.Services.Recordings.Root;
        string? clientName = null;
        string? partPath = null;
        long size = 0;
        var blobName = "";
        try
        {
            var reader = new MultipartReader(boundary, request.Body) { HeadersLengthLimit = 16 * 1024 };
            while (await reader.ReadNextSectionAsync(c.Aborted) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                    continue;
                var field = HeaderUtilities.RemoveQuotes(disposition.Name).Value;
                if (field == "video-blob" && partPath is null)
                {
                    blobName = HeaderUtilities.RemoveQuotes(disposition.FileNameStar.HasValue ? disposition.FileNameStar : disposition.FileName).Value ?? "";
                    partPath = Path.Combine(folder, $"{Guid.NewGuid():N}.part");
                    size = await CopyLimitedAsync(section.Body, partPath, limit, c.Aborted);
                }
                else if (field == "video-filename")
                {
                    clientName = await ReadTextAsync(section.Body, c.Aborted);
                }
            }
        }
        catch (Exception failure) when (failure is IOException or InvalidDataException or BadHttpRequestException)
        {
            DeleteQuietly(partPath);
            if (failure is BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } or UploadTooLargeException)
                throw new ProtocolException(ErrorCodes.TooLarge, limit < c.Options.MaxUploadBytes
                    ? "the recording does not fit the student's upload quota"
                    : "recording is larger than the upload limit");
            throw new ProtocolException(ErrorCodes.BadInput, "unreadable upload");
        }
        catch
        {
            DeleteQuietly(partPath);
            throw;
        }

        if (partPath is null)
            throw ProtocolException.Missing("video-blob");
        if (size == 0 || !await IsMp4Async(partPath))
        {
            DeleteQuietly(partPath);
            throw new ProtocolException(ErrorCodes.BadInput, size == 0 ? "the recording is empty" : "the recording is not an MP4 video");
        }
        var originalName = string.IsNullOrWhiteSpace(clientName) ? blobName : clientName.Trim();
        // Whatever the client called it, the stored file is the MP4 that was checked.
        const string extension = ".mp4";
        var day = TimeZoneInfo.ConvertTime(c.Services.Clock.GetUtcNow(), c.Services.Clock.LocalTimeZone).ToString("yyyyMMdd");
        var storedName = $"{day}-{Guid.NewGuid():N}{extension.ToLowerInvariant()}";
        try
        {
            File.Move(partPath, Path.Combine(folder, storedName));
            await c.Store.AddUploadAsync(studentId, storedName, originalName.Length > 255 ? originalName[..255] : originalName, channel, size, c.Aborted);
        }
        catch
        {
            DeleteQuietly(partPath);
            DeleteQuietly(Path.Combine(folder, storedName));
            throw;
        }
        return Reply.Text(PathPrefix + storedName);
    }

    /// <summary>
    /// The app records MP4 files, which begin with an ISO base-media box: a 32-bit size, then "ftyp".
    /// Anything else (a page, a script, a picture) is refused, so nothing but video is ever served back.
    /// </summary>
    internal static async Task<bool> IsMp4Async(string path)
    {
        var header = new byte[8];
        await using var file = File.OpenRead(path);
        var read = await file.ReadAtLeastAsync(header, header.Length, throwOnEndOfStream: false);
        return read == header.Length && header.AsSpan(4, 4).SequenceEqual("ftyp"u8);
    }

    /// <summary>The stored name behind a server path this server handed out, or null.</summary>
    public static string? StoredNameOf(string serverPath)
    {
        if (!serverPath.StartsWith(PathPrefix, StringComparison.Ordinal))
            return null;
        var name = serverPath[PathPrefix.Length..];
        return StoredName().IsMatch(name) ? name : null;
    }

    /// <summary>Empty, or a recording of this student; anything else is refused.</summary>
    public static async Task<string> CheckOwnedAsync(ProtocolContext c, int studentId, string field)
    {
        var value = (c.Optional(field) ?? "").Trim();
        if (value.Length == 0)
            return value;
        var name = StoredNameOf(value) ?? throw ProtocolException.Malformed(field);
        var upload = await c.Store.FindUploadAsync(name, c.Aborted);
        if (upload is null || upload.StudentId != studentId)
            throw new ProtocolException(ErrorCodes.Forbidden, $"'{field}' is not one of your recordings");
        return value;
    }

    private static async Task<long> CopyLimitedAsync(Stream source, string path, long limit, CancellationToken cancellationToken)
    {
        await using var target = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await source.ReadAsync(buffer, cancellationToken)) > 0)
        {
            total += read;
            if (total > limit)
                throw new UploadTooLargeException();
            await target.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
        }
        return total;
    }

    private static async Task<string> ReadTextAsync(Stream body, CancellationToken cancellationToken)
    {
        using var reader = new StreamReader(body);
        var buffer = new char[TextFieldLimit + 1];
        var read = await reader.ReadBlockAsync(buffer, cancellationToken);
        if (read > TextFieldLimit)
            throw new InvalidDataException("field too long");
        return new string(buffer, 0, read);
    }

    private static void DeleteQuietly(string? path)
    {
        try
        {
            if (path is not null && File.Exists(path))
                File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    private sealed class UploadTooLargeException() : IOException("upload too large");
}
