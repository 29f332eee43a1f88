using System.Net;
using System.Net.Security;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Net;

/// <summary>
/// The app's one HTTP stack: a shared connection pool and cookie container (the exam server binds the student to
/// its session cookie), standard certificate validation, and a per-request timeout.
/// </summary>
public sealed class HttpTransport
{
    public const string TimeoutSettingKey = "httpTimeoutSeconds";
    public const string UploadRateSettingKey = "httpUploadMinKBps";
    public const string MaxReplySettingKey = "httpMaxReplyMB";

    /// <summary>Largest reply body taken in, after decompression, unless the setting "httpMaxReplyMB" says otherwise.</summary>
    public const int DefaultMaxReplyMB = 32;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);
    public const int DefaultUploadMinKBps = 32;

    private readonly Platform.ISettingsStore _settings;

    public HttpTransport(Platform.ISettingsStore settings)
    {
        _settings = settings;
        var handler = new SocketsHttpHandler
        {
            CookieContainer = Cookies,
            UseCookies = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = RequestWorker.WebRequestCertificate.Validate,
            },
        };
        Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public CookieContainer Cookies { get; } = new();

    /// <summary>Shared client for every request of the app (form posts, picture and text downloads).</summary>
    public HttpClient Client { get; }

    /// <summary>
    /// Time a request may take from sending to the last byte of the reply: the setting "httpTimeoutSeconds"
    /// (default 60 s), plus the body size at the slowest upload rate still waited for, "httpUploadMinKBps"
    /// (default 32 KiB/s). Absent or non-positive settings mean the defaults.
    /// </summary>
    public TimeSpan TimeoutFor(long bodyBytes)
    {
        int seconds = _settings.GetInt(TimeoutSettingKey);
        int kbps = _settings.GetInt(UploadRateSettingKey);
        var timeout = seconds > 0 ? TimeSpan.FromSeconds(seconds) : DefaultTimeout;
        if (bodyBytes > 0)
            timeout += TimeSpan.FromSeconds(bodyBytes / (1024.0 * (kbps > 0 ? kbps : DefaultUploadMinKBps)));
        return timeout;
    }

    /// <summary>The most bytes of one reply body (after decompression): the setting "httpMaxReplyMB", else 32 MiB.</summary>
    public long MaxReplyBytes
    {
        get
        {
            int mb = _settings.GetInt(MaxReplySettingKey);
            return (mb > 0 ? mb : DefaultMaxReplyMB) * 1024L * 1024L;
        }
    }

    /// <summary>An absolute http or https address; anything else cannot be posted to.</summary>
    public static Uri ParseTarget(string? url)
    {
        if (string.IsNullOrEmpty(url)) throw new UriFormatException("The request address is empty.");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            throw new UriFormatException($"Invalid URI: '{url}' is not an absolute address.");
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new UriFormatException($"Invalid URI: the scheme '{uri.Scheme}' is not http or https.");
        return uri;
    }

    /// <summary>Starts a POST in the background; its outcome is handed to the UI thread queue.</summary>
    internal HttpExchange Begin(Uri target, FormData form, UiThreadQueue ui)
    {
        var content = new ProgressContent(form.BuildContent());
        var message = new HttpRequestMessage(HttpMethod.Post, target) { Content = content };
        var exchange = new HttpExchange(content);
        var timeout = TimeoutFor(content.Length);
        var limit = MaxReplyBytes;
        _ = Task.Run(() => exchange.RunAsync(Client, message, timeout, limit, ui));
        return exchange;
    }
}

/// <summary>One POST on the wire. Written by the background transfer, read on the UI thread after delivery.</summary>
internal sealed class HttpExchange
{
    private readonly ProgressContent _content;

    public HttpExchange(ProgressContent content) => _content = content;

    public float UploadFraction => _content.Fraction;

    /// <summary>Set on the UI thread when the outcome has been handed over.</summary>
    public bool IsDelivered { get; private set; }
    public byte[] Body { get; private set; } = Array.Empty<byte>();
    /// <summary>HTTP error status, network failure or timeout; null on success.</summary>
    public string? Error { get; private set; }
    /// <summary>The reply grew past the size limit; nothing of it is kept.</summary>
    public bool TooLarge { get; private set; }
    /// <summary>The same failure said shortly in the app's language, for the student; null on success.</summary>
    public string? FailureReason { get; private set; }
    /// <summary>The wait the server asked for in its Retry-After header, if any.</summary>
    public TimeSpan? RetryAfter { get; private set; }

    public async Task RunAsync(HttpClient client, HttpRequestMessage message, TimeSpan timeout, long maxReplyBytes, UiThreadQueue ui)
    {
        var received = new MemoryStream();
        string? error = null, reason = null;
        bool tooLarge = false;
        TimeSpan? retryAfter = null;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            retryAfter = RetryAfterOf(response.Headers.RetryAfter);
            if (!response.IsSuccessStatusCode)
            {
                error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}";
                reason = $"服务器回复错误（HTTP {(int)response.StatusCode}）";
            }
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            // The stream is already inflated, so a small compressed body cannot grow past the limit unseen.
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (received.Length + read > maxReplyBytes)
                {
                    tooLarge = true;
                    error = $"Reply too large: more than {maxReplyBytes} bytes";
                    reason = "服务器回复的数据过大,已停止接收";
                    received = new MemoryStream();
                    break;
                }
                received.Write(buffer, 0, read);
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            error = $"Request timeout: no complete reply within {timeout.TotalSeconds:0.#} s";
            reason = $"服务器在 {timeout.TotalSeconds:0} 秒内没有回复";
        }
        catch (Exception e)
        {
            error = Describe(e);
            reason = ReasonFor(e);
        }
        finally
        {
            message.Dispose();
        }
        var body = received.ToArray();
        ui.Post(() =>
        {
            Body = body;
            Error = error;
            TooLarge = tooLarge;
            FailureReason = reason;
            RetryAfter = retryAfter;
            IsDelivered = true;
        });
    }

    /// <summary>The wait of a Retry-After header, given in seconds or as a date.</summary>
    public static TimeSpan? RetryAfterOf(System.Net.Http.Headers.RetryConditionHeaderValue? header)
    {
        if (header == null) return null;
        if (header.Delta is { } delta) return delta < TimeSpan.Zero ? TimeSpan.Zero : delta;
        if (header.Date is { } date) return date > DateTimeOffset.UtcNow ? date - DateTimeOffset.UtcNow : TimeSpan.Zero;
        return null;
    }

    /// <summary>A network failure said shortly for the student.</summary>
    public static string ReasonFor(Exception e)
    {
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is System.Net.Sockets.SocketException socket)
                return socket.SocketErrorCode switch
                {
                    System.Net.Sockets.SocketError.ConnectionRefused => "服务器拒绝连接，可能没有运行",
                    System.Net.Sockets.SocketError.HostNotFound or System.Net.Sockets.SocketError.NoData or System.Net.Sockets.SocketError.TryAgain => "找不到该服务器",
                    System.Net.Sockets.SocketError.TimedOut => "连接服务器超时",
                    System.Net.Sockets.SocketError.NetworkUnreachable or System.Net.Sockets.SocketError.HostUnreachable => "网络不通",
                    System.Net.Sockets.SocketError.ConnectionReset or System.Net.Sockets.SocketError.ConnectionAborted => "连接被服务器中断",
                    _ => "网络错误",
                };
        for (Exception? inner = e; inner != null; inner = inner.InnerException)
            if (inner is System.Security.Authentication.AuthenticationException) return "安全连接失败（证书不受信任）";
        return "网络错误";
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message)) text += " (" + inner.Message + ")";
        return text;
    }
}
