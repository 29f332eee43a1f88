using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Lantoria.ExamServer.Hosting;
using Lantoria.ExamServer.Security;
using Lantoria.ExamServer.Tests.Fixtures;
using Microsoft.Extensions.Options;

namespace Lantoria.ExamServer.Tests;

/// <summary>Start-up checks of the settings, and running behind a proxy or on HTTPS.</summary>
public sealed class HostingTests
{
    public static TheoryData<string, Action<ExamServerOptions>> BadSettings => new()
    {
        { "KnownProxies", o => o.KnownProxies = "10.0.0.1; not-an-address" },
        { "KnownNetworks", o => o.KnownNetworks = "10.0.0.0/99" },
        { "LoginFailuresPerAccount", o => o.LoginFailuresPerAccount = 0 },
        { "SessionCacheDuration", o => o.SessionCacheDuration = TimeSpan.FromHours(1) },
        { "HttpsCertificatePath", o => o.Urls = "https://127.0.0.1:0" },
        { "UploadQuotaBytesPerStudent", o => o.UploadQuotaBytesPerStudent = -1 },
    };

    [SkippableTheory]
    [MemberData(nameof(BadSettings))]
    public async Task A_bad_setting_stops_the_start_and_names_itself(string setting, Action<ExamServerOptions> spoil)
    {
        var failure = await Assert.ThrowsAsync<OptionsValidationException>(() => TestServer.StartAsync(Backend.Sqlite, spoil));
        Assert.Contains(failure.Failures, f => f.Contains(setting));
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Behind_a_trusted_proxy_that_speaks_https_the_cookie_is_secure_and_hsts_is_sent(Backend backend)
    {
        await using var school = await School.StartAsync(backend, o => o.KnownProxies = "127.0.0.1");
        using var client = school.Server.NewClient().ForwardedFor("198.51.100.4");
        var request = new HttpRequestMessage(HttpMethod.Post, client.Url("/Login/UserLogin"))
        {
            Content = new FormUrlEncodedContent([new("NAME", "alice"), new("PWD", "alice-pass")]),
        };
        request.Headers.Add("X-Forwarded-Proto", "https");
        request.Headers.Host = "exam.school.example";
        using var response = await client.Http.SendAsync(request);
        Assert.Contains("secure", Assert.Single(response.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("max-age=", Assert.Single(response.Headers.GetValues("Strict-Transport-Security")));

        // Plain HTTP gets neither.
        using var plain = school.Server.NewClient();
        using var content = new FormUrlEncodedContent([new("NAME", "alice"), new("PWD", "alice-pass")]);
        using var plainResponse = await plain.Http.PostAsync(plain.Url("/Login/UserLogin"), content);
        Assert.DoesNotContain("secure", Assert.Single(plainResponse.Headers.GetValues("Set-Cookie")), StringComparison.OrdinalIgnoreCase);
        Assert.False(plainResponse.Headers.Contains("Strict-Transport-Security"));
    }

    [SkippableFact]
    public async Task With_a_certificate_in_the_settings_the_server_speaks_https()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lantoria-cert-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=exam.school.example", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            var path = Path.Combine(folder, "server.pfx");
            await File.WriteAllBytesAsync(path, certificate.Export(X509ContentType.Pfx, "pfx-pass"));

            await using var server = await TestServer.StartAsync(Backend.Sqlite, o =>
            {
                o.Urls = "https://127.0.0.1:0";
                o.HttpsCertificatePath = path;
                o.HttpsCertificatePassword = "pfx-pass";
            });
            Assert.Equal("https", server.Server.BaseAddress.Scheme);
            var thumbprint = certificate.Thumbprint;
            using var http = new HttpClient(new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == thumbprint,
            });
            var message = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Server.BaseAddress, "/Health/Ping"));
            message.Headers.Host = "exam.school.example";
            using var response = await http.SendAsync(message);
            Assert.Equal("pong", (await AppClient.ReadEnvelopeAsync(response)).Data);
            Assert.True(response.Headers.Contains("Strict-Transport-Security"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestBackends.All), MemberType = typeof(TestBackends))]
    public async Task Sessions_are_stored_as_hashes_of_their_tokens(Backend backend)
    {
        await using var school = await School.StartAsync(backend);
        using var client = await school.LoginAsync(school.World.Alice);
        var token = client.Cookies.GetCookies(new Uri(school.Server.BaseUrl))[SessionStore.CookieName]!.Value;
        var stored = await school.Server.Store.ReadAsync(c => Dapper.SqlMapper.QueryAsync<string>(c, "SELECT token_hash FROM sessions"), default);
        Assert.Equal([SessionStore.Hash(token)], stored);
        Assert.DoesNotContain(token, stored);
    }
}
