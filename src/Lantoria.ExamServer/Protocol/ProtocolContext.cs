using System.Globalization;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Lantoria.ExamServer.Protocol;

/// <summary>One protocol request: its form fields, the caller's session and the server's services.</summary>
internal sealed class ProtocolContext(HttpContext http, IFormCollection form, ServerServices services)
{
    public HttpContext Http { get; } = http;
    public IFormCollection Form { get; } = form;
    public ServerServices Services { get; } = services;
    public ExamStore Store => Services.Store;
    public ExamServerOptions Options => Services.Options;
    public CancellationToken Aborted => Http.RequestAborted;

    public ServerSession? Session { get; set; }

    public string? Optional(string field)
    {
        if (Form.TryGetValue(field, out var values) && values.Count > 0)
            return values[0];
        return null;
    }

    /// <summary>A field that must be present; it may be empty.</summary>
    public string Present(string field) => Optional(field) ?? throw ProtocolException.Missing(field);

    /// <summary>A field that must be present and not blank.</summary>
    public string Required(string field)
    {
        var value = Present(field);
        if (string.IsNullOrWhiteSpace(value))
            throw ProtocolException.Missing(field);
        return value.Trim();
    }

    public int RequiredInt(string field) => ParseInt(field, Required(field));

    public int? OptionalInt(string field)
    {
        var value = Optional(field);
        return string.IsNullOrWhiteSpace(value) ? null : ParseInt(field, value);
    }

    public static int ParseInt(string field, string value) =>
        int.TryParse(value.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw ProtocolException.Malformed(field);

    /// <summary>The logged-in student; the request must come from a student session.</summary>
    public int SessionStudent() => Session?.StudentId ?? throw ProtocolException.NotLoggedIn();

    /// <summary>The student named by <c>sid</c>, answered only for that student's own session.</summary>
    public int SidStudent(string field = "sid")
    {
        var sid = RequiredInt(field);
        var own = SessionStudent();
        if (sid != own)
            throw ProtocolException.WrongStudent();
        return own;
    }

    /// <summary>Class whose papers and spots the caller sees; null means every class (teachers, the open catalogue without a session).</summary>
    public int? CatalogueClass()
    {
        if (Session?.StudentClassId is { } classId)
            return classId;
        return null;
    }

    /// <summary>The client's address (the proxy's forwarded one when the proxy is trusted).</summary>
    public string ClientAddress => Http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
