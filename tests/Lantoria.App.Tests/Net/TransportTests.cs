using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Lantoria.App.Core;
using Lantoria.App.Net;

namespace Lantoria.App.Tests.Net;

/// <summary>The form-post transport against a real loopback listener of the test's own.</summary>
public class TransportTests
{
    private static (FormRequest request, List<string> bodies) Start(NetWorld net, string url, RequestForm form)
    {
        var bodies = new List<string>();
        var request = new FormRequest(net.Host.World, url, FormMethod.Post, (req, resp) =>
        {
            Assert.Null(req);
            bodies.Add(resp.DataAsText);
        });
        request.SetForm(form);
        return (request, bodies);
    }

    [Fact]
    public async Task Text_fields_go_out_url_encoded_in_the_order_added_and_repeated_keys_twice()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("[]"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var form = new RequestForm();
        Assert.True(form.IsEmpty);
        form.AddField("NAME", "张 三&");
        form.AddField("PWD", "a+b=c");
        form.AddField("NAME", "again");
        Assert.False(form.IsEmpty);

        var (_, bodies) = Start(net, server.BaseAddress + "/Login/UserLogin", form);
        net.RunUntil(() => bodies.Count == 1);

        var sent = Assert.Single(server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("//Login/UserLogin", sent.Target);
        Assert.Equal("application/x-www-form-urlencoded", sent.Header("content-type"));
        Assert.Equal("NAME=%E5%BC%A0+%E4%B8%89%26&PWD=a%2Bb%3Dc&NAME=again", sent.BodyText);
    }

    [Fact]
    public async Task A_file_field_makes_the_form_multipart_with_field_name_file_name_and_octet_stream()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("/Upload/video/x.mp4"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var bytes = new byte[] { 0, 1, 2, 255, 13, 10, 45, 45 };
        var form = new RequestForm();
        form.AddField("video-filename", "练习1.mp4");
        form.AddBinaryData("video-blob", bytes, "练习1.mp4");

        var (_, bodies) = Start(net, server.BaseAddress + "Scenic/GetMediastream", form);
        net.RunUntil(() => bodies.Count == 1);

        var sent = Assert.Single(server.Requests);
        var contentType = sent.Header("content-type");
        Assert.StartsWith("multipart/form-data", contentType);
        var parts = Multipart.Parse(sent.Body, contentType);
        Assert.Equal(2, parts.Count);

        Assert.Equal("video-filename", parts[0].Name);
        Assert.Null(parts[0].FileName);
        Assert.Equal("text/plain; charset=utf-8", parts[0].ContentType);
        Assert.Equal("练习1.mp4", Encoding.UTF8.GetString(parts[0].Body));

        Assert.Equal("video-blob", parts[1].Name);
        Assert.Equal("练习1.mp4", parts[1].FileName);
        Assert.Equal("application/octet-stream", parts[1].ContentType);
        Assert.Equal(bytes, parts[1].Body);
    }

    [Fact]
    public async Task An_empty_form_posts_an_empty_body_and_still_gets_its_callback()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("a#b"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var (_, bodies) = Start(net, server.BaseAddress + "/Exam_TSS/GetTSS", new RequestForm());
        net.RunUntil(() => bodies.Count == 1);

        var sent = Assert.Single(server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal("0", sent.Header("content-length"));
        Assert.Empty(sent.Body);
        Assert.Contains("\"a#b\"", bodies[0]);
    }

    [Fact]
    public async Task The_worker_lives_from_SetForm_until_its_callback_returns_and_delivers_on_the_ui_thread()
    {
        await using var server = new LoopbackServer(_ => Reply.Envelope("1"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        int? callbackThread = null;
        int workersDuringCallback = -1;
        var request = new FormRequest(net.Host.World, server.BaseAddress + "/x", FormMethod.Post, (_, _) =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            workersDuringCallback = net.Workers;
        });
        request.SetForm(new RequestForm());

        Assert.Equal(1, net.Workers);
        Assert.Equal(RequestWorker.ObjectName, request.Worker!.View.Name);
        await Task.Delay(150);
        Assert.Empty(server.Requests); // nothing goes out before the worker first runs

        int uiThread = Environment.CurrentManagedThreadId; // the thread that runs the frames
        net.RunUntilIdle();
        Assert.Equal(uiThread, callbackThread);
        Assert.Equal(1, workersDuringCallback);
        Assert.Equal(0, net.Workers);
        Assert.Throws<InvalidOperationException>(() => request.SetForm(new RequestForm()));
    }

    [Fact]
    public async Task Two_requests_started_in_the_same_frame_run_in_parallel_and_each_gets_its_own_body()
    {
        var bothArrived = new TaskCompletionSource();
        int arrived = 0;
        await using var server = new LoopbackServer(r =>
        {
            if (Interlocked.Increment(ref arrived) == 2) bothArrived.TrySetResult();
            // Neither is answered until both are on the wire.
            return new Reply { Body = Encoding.UTF8.GetBytes("reply to " + r.Target), HoldUntil = bothArrived.Task };
        });
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var (_, first) = Start(net, server.BaseAddress + "first", new RequestForm());
        var (_, second) = Start(net, server.BaseAddress + "second", new RequestForm());
        net.RunUntil(() => first.Count == 1 && second.Count == 1);

        Assert.Equal("reply to /first", first[0]);
        Assert.Equal("reply to /second", second[0]);
    }

    [Fact]
    public async Task A_404_page_reaches_the_callback_and_the_error_log()
    {
        await using var server = new LoopbackServer(_ => Reply.Html(404, "Not Found", "<html><body>没有这个页面</body></html>"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var (_, bodies) = Start(net, server.BaseAddress + "/nowhere", new RequestForm());
        net.RunUntil(() => bodies.Count == 1);

        Assert.Equal("<html><body>没有这个页面</body></html>", bodies[0]);
        Assert.Contains("Login Error: HTTP/1.1 404 Not Found", net.ErrorLog);
        Assert.Equal(1f, net.Progress[^1]);
    }

    [Fact]
    public async Task A_reply_that_never_comes_times_out_like_a_network_failure()
    {
        await using var server = new LoopbackServer(_ => new Reply { Never = true });
        using var net = NetWorld.RequestOnly(server.BaseAddress, s => s.Settings.SetInt(HttpTransport.TimeoutSettingKey, 1));
        var (_, bodies) = Start(net, server.BaseAddress + "/slow", new RequestForm());
        net.RunUntil(() => bodies.Count == 1, seconds: 15);

        Assert.Equal("", bodies[0]);
        Assert.Contains(net.ErrorLog, l => l.StartsWith("Login Error: Request timeout"));
        Assert.Equal(1, net.Progress.Count(p => p == 1f));
        Assert.Equal(0, net.Workers);
    }

    [Fact]
    public void A_refused_address_logs_the_failure_and_hands_over_an_empty_body()
    {
        using var net = NetWorld.RequestOnly($"http://127.0.0.1:{LoopbackServer.FreePort()}/");
        var (_, bodies) = Start(net, net.App.ServerAddress + "/Login/UserLogin", new RequestForm());
        net.RunUntil(() => bodies.Count == 1);

        Assert.Equal("", bodies[0]);
        Assert.Contains(net.ErrorLog, l => l.StartsWith("Login Error: ") && l.Contains("refused", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(new[] { 1f }, net.Progress.Where(p => p == 1f));
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:7310/Login/UserLogin")]
    [InlineData("ftp://127.0.0.1/Login/UserLogin")]
    [InlineData("http://")]
    public void An_address_that_cannot_be_posted_to_fails_in_SetForm_without_a_worker(string url)
    {
        using var net = NetWorld.RequestOnly("http://127.0.0.1:1/");
        var request = new FormRequest(net.Host.World, url, FormMethod.Post, (_, _) => Assert.Fail("no callback expected"));
        Assert.ThrowsAny<FormatException>(() => request.SetForm(new RequestForm()));
        Assert.Equal(0, net.Workers);
    }

    [Fact]
    public async Task The_session_cookie_of_one_reply_travels_with_the_next_request()
    {
        await using var server = new LoopbackServer(r => r.Target.EndsWith("login")
            ? Reply.Json("{}", "Set-Cookie: lantoria_session=s3ss10n; Path=/; HttpOnly")
            : Reply.Json("{}"));
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var (_, a) = Start(net, server.BaseAddress + "login", new RequestForm());
        net.RunUntil(() => a.Count == 1);
        var (_, b) = Start(net, server.BaseAddress + "next", new RequestForm());
        net.RunUntil(() => b.Count == 1);

        var next = server.Requests.Single(r => r.Target == "/next");
        Assert.Contains("lantoria_session=s3ss10n", next.Header("cookie"));
    }

    [Fact]
    public async Task An_https_server_whose_certificate_fails_validation_is_not_talked_to()
    {
        using var key = RSA.Create(2048);
        var csr = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(System.Net.IPAddress.Loopback);
        csr.CertificateExtensions.Add(san.Build());
        using var selfSigned = csr.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var cert = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);
        await using var server = new LoopbackServer(_ => Reply.Envelope("secret"), cert);
        using var net = NetWorld.RequestOnly(server.BaseAddress);

        var (_, bodies) = Start(net, server.BaseAddress + "/Login/UserLogin", new RequestForm());
        net.RunUntil(() => bodies.Count == 1);

        Assert.Equal("", bodies[0]);
        Assert.Empty(server.Requests);
        Assert.Contains(net.ErrorLog, l => l.StartsWith("Login Error: ") && l.Contains("SSL", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_large_upload_reports_rising_fractions_below_one_then_exactly_one_final_one()
    {
        // The reply waits a little after the last byte: a fully sent body is not yet a finished request.
        await using var server = new LoopbackServer(_ => new Reply { Body = Reply.Envelope("/Upload/video/big.mp4").Body, HoldUntil = Task.Delay(300) })
        {
            SlowReadChunk = 64 * 1024,
            SlowReadPause = TimeSpan.FromMilliseconds(4),
        };
        using var net = NetWorld.RequestOnly(server.BaseAddress);
        var payload = new byte[12 * 1024 * 1024];
        new Random(7).NextBytes(payload);
        var form = new RequestForm();
        form.AddField("video-filename", "big.mp4");
        form.AddBinaryData("video-blob", payload, "big.mp4");

        var (_, bodies) = Start(net, server.BaseAddress + "Scenic/GetMediastream", form);
        net.RunUntil(() => bodies.Count == 1, seconds: 30);

        Assert.Equal(payload.Length, Multipart.Parse(server.Requests.Single().Body, server.Requests.Single().Header("content-type"))[1].Body.Length);
        Assert.Equal(1f, net.Progress[^1]);
        Assert.Equal(1, net.Progress.Count(p => p == 1f));
        var partial = net.Progress.Where(p => p > 0f && p < 1f).ToList();
        Assert.True(partial.Count >= 2, "expected intermediate fractions, got: " + string.Join(", ", net.Progress));
        for (int i = 1; i < net.Progress.Count; i++) Assert.True(net.Progress[i] >= net.Progress[i - 1]);
    }

    [Fact]
    public void The_timeout_grows_with_the_size_of_the_body()
    {
        using var net = NetWorld.RequestOnly("http://127.0.0.1:1/", s =>
        {
            s.Settings.SetInt(HttpTransport.TimeoutSettingKey, 20);
            s.Settings.SetInt(HttpTransport.UploadRateSettingKey, 100);
        });
        Assert.Equal(TimeSpan.FromSeconds(20), net.App.Transport.TimeoutFor(0));
        Assert.Equal(TimeSpan.FromSeconds(20 + 50), net.App.Transport.TimeoutFor(5_000 * 1024));
        net.Services.Settings.SetInt(HttpTransport.TimeoutSettingKey, 0);
        Assert.Equal(HttpTransport.DefaultTimeout, net.App.Transport.TimeoutFor(0));
    }
}
