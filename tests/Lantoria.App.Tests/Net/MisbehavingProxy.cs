using System.Net.Http.Headers;
using System.Text.RegularExpressions;

namespace Lantoria.App.Tests.Net;

/// <summary>
/// A loopback proxy in front of the real exam server: every request is forwarded, and <see cref="Spoil"/> may
/// replace or hold the real reply of chosen requests (late, corrupt, failed).
/// </summary>
public sealed class MisbehavingProxy : IAsyncDisposable
{
    private readonly HttpClient _client = new();
    private readonly string _target;

    public MisbehavingProxy(string targetBase)
    {
        _target = targetBase.TrimEnd('/');
        Server = new LoopbackServer(Forward);
    }

    public LoopbackServer Server { get; }
    public string BaseAddress => Server.BaseAddress;

    /// <summary>Given the request, its path and the real reply; returns what the app gets.</summary>
    public Func<ReceivedRequest, string, Reply, Reply>? Spoil { get; set; }

    public static string PathOf(ReceivedRequest r) => Regex.Replace(r.Target, "/+", "/");

    private Reply Forward(ReceivedRequest request)
    {
        var path = PathOf(request);
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), _target + path) { Content = new ByteArrayContent(request.Body) };
        if (request.Headers.TryGetValue("content-type", out var type)) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        if (request.Headers.TryGetValue("cookie", out var cookie)) message.Headers.TryAddWithoutValidation("Cookie", cookie);
        using var response = _client.Send(message);
        var body = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
        var cookies = response.Headers.TryGetValues("Set-Cookie", out var set) ? set.Select(c => "Set-Cookie: " + c).ToArray() : [];
        var real = new Reply
        {
            Status = (int)response.StatusCode,
            Reason = response.ReasonPhrase ?? "",
            ContentType = response.Content.Headers.ContentType?.ToString() ?? "application/json",
            Body = body,
            ExtraHeaders = cookies,
        };
        return Spoil?.Invoke(request, path, real) ?? real;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _client.Dispose();
    }
}
