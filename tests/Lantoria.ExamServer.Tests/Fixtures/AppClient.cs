using System.Net;
using System.Text.Json;

namespace Lantoria.ExamServer.Tests.Fixtures;

/// <summary>The reply envelope as a test reads it; Data must be a JSON string.</summary>
public sealed record Envelope(string Result, int Error, string Data)
{
    public JsonElement[] Rows()
    {
        using var document = JsonDocument.Parse(Data);
        Assert.Equal(JsonValueKind.Array, document.RootElement.ValueKind);
        return document.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    public JsonElement Single() => Assert.Single(Rows());
}

/// <summary>
/// Talks like the app: form posts to the base address (ending in "/") followed directly by the path,
/// so requests arrive as "//Controller/Action"; cookies are kept like any HTTP client.
/// </summary>
public sealed class AppClient : IDisposable
{
    private readonly string _baseUrl;

    public AppClient(string baseUrl)
    {
        _baseUrl = baseUrl;
        Cookies = new CookieContainer();
        Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true }) { Timeout = TimeSpan.FromSeconds(60) };
    }

    public HttpClient Http { get; }

    /// <summary>Sends as if from <paramref name="address"/> through a proxy the server trusts.</summary>
    public AppClient ForwardedFor(string address)
    {
        Http.DefaultRequestHeaders.Remove("X-Forwarded-For");
        Http.DefaultRequestHeaders.Add("X-Forwarded-For", address);
        return this;
    }
    public CookieContainer Cookies { get; }

    public string Url(string path) => _baseUrl + path;

    /// <summary>A client holding a copy of this one's cookies, talking to another instance of the server.</summary>
    public AppClient On(TestServer other) => new(other.BaseUrl, Cookies.GetCookies(new Uri(_baseUrl)));

    private AppClient(string baseUrl, CookieCollection cookies)
    {
        _baseUrl = baseUrl;
        Cookies = new CookieContainer();
        foreach (Cookie cookie in cookies)
            Cookies.Add(new Uri(baseUrl), new Cookie(cookie.Name, cookie.Value, "/"));
        Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true }) { Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task<Envelope> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        using var response = await Http.PostAsync(Url(path), content);
        return await ReadEnvelopeAsync(response);
    }

    public async Task<Envelope> PostMultipartAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
            content.Add(new StringContent(value), name);
        using var response = await Http.PostAsync(Url(path), content);
        return await ReadEnvelopeAsync(response);
    }

    public async Task<Envelope> UploadAsync(string path, string fileName, byte[] bytes)
    {
        using var content = new MultipartFormDataContent();
        content.Add(new StringContent(fileName), "video-filename");
        content.Add(new ByteArrayContent(bytes), "video-blob", fileName);
        using var response = await Http.PostAsync(Url(path), content);
        return await ReadEnvelopeAsync(response);
    }

    public static async Task<Envelope> ReadEnvelopeAsync(HttpResponseMessage response)
    {
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        var envelope = JsonSerializer.Deserialize<Envelope>(text);
        Assert.NotNull(envelope);
        Assert.NotNull(envelope.Data);
        return envelope;
    }

    public async Task<JsonElement> LoginAsync(string name, string password)
    {
        var reply = await PostAsync("/Login/UserLogin", ("NAME", name), ("PWD", password));
        return reply.Single();
    }

    public void Dispose() => Http.Dispose();
}
