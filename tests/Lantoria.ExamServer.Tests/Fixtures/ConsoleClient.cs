using System.Net;
using System.Text.RegularExpressions;

namespace Lantoria.ExamServer.Tests.Fixtures;

/// <summary>
/// A browser-like client of the teacher console: keeps cookies, does not follow redirects (tests look at
/// them), and posts forms with the antiforgery token of the page they came from.
/// </summary>
public sealed partial class ConsoleClient : IDisposable
{
    private readonly string _baseUrl;

    public ConsoleClient(string baseUrl, CookieContainer? cookies = null)
    {
        _baseUrl = baseUrl.TrimEnd('/');
        Cookies = cookies ?? new CookieContainer();
        Http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, UseCookies = true, AllowAutoRedirect = false })
        {
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public HttpClient Http { get; }
    public CookieContainer Cookies { get; }

    [GeneratedRegex("name=\"__form\" type=\"hidden\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();

    public Task<HttpResponseMessage> GetAsync(string path) => Http.GetAsync(_baseUrl + path);

    public async Task<string> GetPageAsync(string path)
    {
        using var response = await GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Posts a form to <paramref name="path"/> with the token found on <paramref name="formPage"/>.</summary>
    public async Task<HttpResponseMessage> PostFormAsync(string formPage, string path, params (string Name, string Value)[] fields)
    {
        var page = await GetPageAsync(formPage);
        var token = FormToken().Match(page);
        Assert.True(token.Success, $"no form token on {formPage}");
        return await PostWithoutTokenAsync(path, [.. fields, ("__form", token.Groups[1].Value)]);
    }

    /// <summary>Uploads files in the form field <paramref name="field"/>, with the token found on <paramref name="formPage"/>.</summary>
    public async Task<HttpResponseMessage> PostFilesAsync(string formPage, string path, string field, params (string Name, byte[] Bytes)[] files)
    {
        var token = FormToken().Match(await GetPageAsync(formPage));
        Assert.True(token.Success, $"no form token on {formPage}");
        using var content = new MultipartFormDataContent { { new StringContent(token.Groups[1].Value), "__form" } };
        foreach (var (name, bytes) in files)
            content.Add(new ByteArrayContent(bytes), field, name);
        return await Http.PostAsync(_baseUrl + path, content);
    }

    public Task<HttpResponseMessage> PostWithoutTokenAsync(string path, params (string Name, string Value)[] fields) =>
        Http.PostAsync(_baseUrl + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));

    /// <summary>Logs in and checks the redirect into the console.</summary>
    public async Task LoginAsync(string loginName, string password)
    {
        using var response = await PostFormAsync("/teacher/login", "/teacher/login", ("loginName", loginName), ("password", password));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        Assert.Equal("/teacher/class", response.Headers.Location?.OriginalString);
    }

    public void Dispose() => Http.Dispose();
}
