using Lantoria.Contract;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lantoria.ExamServer.Protocol;

/// <summary>Who may call an endpoint.</summary>
internal enum Access
{
    /// <summary>Before login too (login and registration).</summary>
    Anyone,
    /// <summary>Shared catalogue data: a logged-in session unless the catalogue is configured open.</summary>
    Catalogue,
    /// <summary>A logged-in student.</summary>
    Student,
}

internal delegate Task<Reply> ProtocolHandler(ProtocolContext context);

/// <summary>
/// Maps the protocol's form-post endpoints. Every reply is the envelope; any failure answers with the
/// endpoint's empty data and a non-zero Error, never a stack trace.
/// </summary>
internal sealed class ProtocolRoutes(WebApplication app, ServerServices services)
{
    private readonly ILogger _log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Lantoria.ExamServer.Protocol");
    private readonly HashSet<string> _paths = new(StringComparer.OrdinalIgnoreCase);

    private readonly List<string> _prefixes = [];

    /// <summary>True when <paramref name="path"/> is one of the protocol's paths (with any method).</summary>
    public bool IsMapped(PathString path) =>
        path.Value is { } value
        && (_paths.Contains(value.TrimEnd('/')) || _prefixes.Any(prefix => value.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)));

    /// <summary>Remembers the folder of GET routes mapped outside these helpers (media), for the 405 answer.</summary>
    public void RememberPrefix(string prefix) => _prefixes.Add(prefix);

    public void List(string path, Access access, ProtocolHandler handler) => Post(path, ReplyShape.List, access, handler);

    public void IdLists(string path, Access access, ProtocolHandler handler) => Post(path, ReplyShape.IdLists, access, handler);

    public void NameList(string path, Access access, ProtocolHandler handler) => Post(path, ReplyShape.NameList, access, handler);

    public void Text(string path, Access access, ProtocolHandler handler, string emptyValue = "") =>
        Post(path, ReplyShape.Text(emptyValue), access, handler);

    /// <summary>An endpoint that reads its own body (streamed uploads).</summary>
    public void Upload(string path, Access access, ProtocolHandler handler) =>
        Map(path, ["POST"], ReplyShape.Text(), access, handler, readForm: false);

    public void Post(string path, ReplyShape shape, Access access, ProtocolHandler handler, bool alsoGet = false) =>
        Map(path, alsoGet ? ["POST", "GET"] : ["POST"], shape, access, handler, readForm: true);

    /// <param name="path">The contract's path; a query part (the chapter lists' "?TypeOfGenre=") is read by the handler.</param>
    private void Map(string path, string[] methods, ReplyShape shape, Access access, ProtocolHandler handler, bool readForm)
    {
        var route = path.Split('?')[0];
        _paths.Add(route);
        app.MapMethods(route, methods, async (HttpContext http) =>
        {
            var envelope = await RunAsync(http, shape, access, handler, readForm);
            await WriteEnvelopeAsync(http, envelope);
        });
    }

    private async Task<ReplyEnvelope> RunAsync(HttpContext http, ReplyShape shape, Access access, ProtocolHandler handler, bool readForm)
    {
        try
        {
            var form = readForm ? await ReadFormAsync(http) : FormCollection.Empty;
            FieldLimits.Check(form);
            var context = new ProtocolContext(http, form, services) { Session = await services.Sessions.FindAsync(http) };
            CheckAccess(context, access);
            var reply = await handler(context);
            return new ReplyEnvelope(reply.Result, reply.Error, reply.Data);
        }
        catch (ProtocolException failure)
        {
            return new ReplyEnvelope(failure.Message, failure.Code, shape.EmptyData);
        }
        catch (Exception conflict) when (Storage.ExamStore.IsUniqueViolation(conflict))
        {
            // Two requests raced for the same unique value (an account name); the loser is told it is taken.
            return new ReplyEnvelope("already taken", ErrorCodes.Conflict, shape.EmptyData);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return new ReplyEnvelope("request aborted", ErrorCodes.BadInput, shape.EmptyData);
        }
        catch (Exception fault)
        {
            _log.LogError(fault, "Request {Path} failed", http.Request.Path);
            http.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return new ReplyEnvelope("server error", ErrorCodes.ServerFault, shape.EmptyData);
        }
    }

    private void CheckAccess(ProtocolContext context, Access access)
    {
        switch (access)
        {
            case Access.Catalogue when services.Options.RequireLoginForCatalogue && context.Session is not { IsStudent: true } and not { IsTeacher: true }:
            case Access.Student when context.Session is not { IsStudent: true }:
                throw ProtocolException.NotLoggedIn();
        }
    }

    private static async Task<IFormCollection> ReadFormAsync(HttpContext http)
    {
        if (!http.Request.HasFormContentType)
            return FormCollection.Empty;
        try
        {
            return await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (BadHttpRequestException tooLarge) when (tooLarge.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new ProtocolException(ErrorCodes.TooLarge, "form is larger than the limit");
        }
        catch (InvalidDataException failure) when (failure.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            // The form reader's own limits (value length, value count, body length).
            throw new ProtocolException(ErrorCodes.TooLarge, "form is larger than the limit");
        }
        catch (Exception failure) when (failure is InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException)
        {
            throw new ProtocolException(ErrorCodes.BadInput, "unreadable form");
        }
    }

    public static Task WriteEnvelopeAsync(HttpContext http, ReplyEnvelope envelope)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(ProtocolJson.Serialize(envelope), http.RequestAborted);
    }
}
