/*
 * Speaks just enough HTTP/1.1 over raw sockets for a test to script each reply itself. The
 * constructor opens the port and starts the accept loop, which gives each connection its own Serve
 * task. Serve reads a request, queues it in Requests, raises Received, asks the handler for a
 * Reply and writes it, then waits for the next request on the same connection. The handler runs on
 * background threads, at the same time for several connections, so state it shares needs care.
 * DisposeAsync ends it all through one cancellation token.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Lantoria.App.Tests.Net;

/// <summary>One request as it arrived on the wire.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>
    /// Serve stores header names in lower case, hence the conversion here. A missing header gives
    /// an empty text, not null.
    /// </summary>
    public string Header(string name) => Headers.TryGetValue(name.ToLowerInvariant(), out var v) ? v : "";
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the server does with one request.</summary>
public sealed class Reply
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public string ContentType { get; init; } = "application/json; charset=utf-8";
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// <summary>
    /// Each entry is a whole line such as "Set-Cookie: a=1", without the line end, which Serve
    /// adds.
    /// </summary>
    public IReadOnlyList<string> ExtraHeaders { get; init; } = Array.Empty<string>();
    /// <summary>Keep the connection open without ever answering.</summary>
    public bool Never { get; init; }
    /// <summary>Wait for this before answering (after the whole body was read).</summary>
    public Task? HoldUntil { get; init; }

    public static Reply Json(string text, params string[] headers) => new() { Body = Encoding.UTF8.GetBytes(text), ExtraHeaders = headers };

    /// <summary>An envelope {Result, Error, Data} with Data as given.</summary>
    public static Reply Envelope(string data) => Json(
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object?> { ["Result"] = "ok", ["Error"] = 0, ["Data"] = data }));

    public static Reply Html(int status, string reason, string html) =>
        new() { Status = status, Reason = reason, ContentType = "text/html; charset=utf-8", Body = Encoding.UTF8.GetBytes(html) };
}

/// <summary>
/// A small HTTP/1.1 server on a loopback port, for the cases a well-behaved exam server never shows:
/// error pages, empty bodies, replies that never come, slow readers, TLS with an untrusted certificate.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<ReceivedRequest, Reply> _handler;
    /// <summary>
    /// One token covers the accept loop, the reads and the held replies, so a single Cancel reaches
    /// them all.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly X509Certificate2? _certificate;
    private readonly Task _acceptLoop;
    /// <summary>
    /// The accept loop adds while DisposeAsync reads from another thread, so both take the lock.
    /// Closed clients stay in the list; disposing them twice does no harm.
    /// </summary>
    private readonly List<TcpClient> _clients = new();

    /// <summary>
    /// The handler and certificate are set before the loop starts, since a connection may need them
    /// at once. Port 0 becomes a real number only after Start, so Port is read after it.
    /// </summary>
    public LoopbackServer(Func<ReceivedRequest, Reply> handler, X509Certificate2? tlsCertificate = null)
    {
        _handler = handler;
        _certificate = tlsCertificate;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseAddress => $"{(_certificate != null ? "https" : "http")}://127.0.0.1:{Port}/";
    /// <summary>
    /// A request is queued before Received is raised and the handler runs, so both can already find
    /// it here.
    /// </summary>
    public ConcurrentQueue<ReceivedRequest> Requests { get; } = new();

    /// <summary>Bytes per read and pause between reads of a request body; 0 reads at full speed.</summary>
    public int SlowReadChunk { get; set; }
    /// <summary>
    /// Takes effect only when SlowReadChunk is above 0. Set both before the request is sent, as
    /// they are read when its body begins.
    /// </summary>
    public TimeSpan SlowReadPause { get; set; }

    /// <summary>Raised on the server's thread as each request has been read in full.</summary>
    public event Action<ReceivedRequest>? Received;

    /// <summary>
    /// Ends on any accept error, which includes the cancelled token and the stopped listener. Serve
    /// is not awaited, so a stalled connection does not hold up the next one.
    /// </summary>
    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            Stream stream = client.GetStream();
            if (_certificate != null)
            {
                var ssl = new SslStream(stream);
                // Asks the client for no certificate and checks no revocation. If the handshake
                // fails, the exception ends just this connection.
                await ssl.AuthenticateAsServerAsync(_certificate, false, false);
                stream = ssl;
            }
            var reader = new BufferedReader(stream);
            while (!_stop.IsCancellationRequested)
            {
                var requestLine = await reader.ReadLineAsync(_stop.Token);
                // Null means the client closed the connection between two requests, the normal end
                // of a kept-open connection.
                if (string.IsNullOrEmpty(requestLine)) return;
                var headers = new Dictionary<string, string>();
                string? line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(_stop.Token)))
                {
                    int colon = line.IndexOf(':');
                    if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
                }
                // The body's length comes from Content-Length alone; without that header the body
                // counts as empty.
                int length = headers.TryGetValue("content-length", out var cl) ? int.Parse(cl) : 0;
                var body = await reader.ReadBodyAsync(length, SlowReadChunk, SlowReadPause, _stop.Token);
                var parts = requestLine.Split(' ');
                var request = new ReceivedRequest(parts[0], parts.Length > 1 ? parts[1] : "", headers, body);
                Requests.Enqueue(request);
                Received?.Invoke(request);

                var reply = _handler(request);
                if (reply.Never)
                {
                    // Only the token ends this wait. Cancelling throws into the catch below, and
                    // the finally block closes the client.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                // Waiting with the token lets DisposeAsync end a held reply even if its task never
                // completes.
                if (reply.HoldUntil != null) await reply.HoldUntil.WaitAsync(_stop.Token);
                // The connection stays open, so the client finds the end of the reply by
                // Content-Length alone. It counts bytes, not characters: "好" in UTF-8 counts as 3.
                var head = new StringBuilder()
                    .Append($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n")
                    .Append($"Content-Type: {reply.ContentType}\r\n")
                    .Append($"Content-Length: {reply.Body.Length}\r\n");
                foreach (var h in reply.ExtraHeaders) head.Append(h).Append("\r\n");
                head.Append("Connection: keep-alive\r\n\r\n");
                // The head goes out as ASCII, so the reason and extra headers must keep to it;
                // other characters become question marks.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                await stream.WriteAsync(reply.Body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
        }
        catch
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Cancelling first makes the loops see the stop before their sockets close under them. Closing
    /// the clients then ends reads and writes still in progress, and last the accept loop is
    /// awaited. The Serve tasks are not awaited.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
        try { await _acceptLoop; } catch { }
    }

    /// <summary>A port on which nothing listens (taken and released at once).</summary>
    public static int FreePort()
    {
        // Nothing holds the port after the return, so it should be used soon.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Head and body must be read through the same instance: one socket read can bring the end of
    /// the headers and the start of the body together, and the surplus waits in the buffer.
    /// </summary>
    private sealed class BufferedReader(Stream stream)
    {
        private readonly byte[] _buffer = new byte[64 * 1024];
        /// <summary>
        /// Unread bytes lie from _start up to but not including _end; equal values mean the buffer
        /// is empty.
        /// </summary>
        private int _start, _end;

        /// <summary>
        /// Reads from the stream only when nothing is left over, so no unread byte is overwritten.
        /// False means the stream has ended.
        /// </summary>
        private async Task<bool> FillAsync(CancellationToken token)
        {
            if (_start < _end) return true;
            _start = 0;
            _end = await stream.ReadAsync(_buffer, token);
            return _end > 0;
        }

        /// <summary>
        /// Returns null only if the stream ends before any byte came, and an empty text for a blank
        /// line, which closes the headers. A last line without a line feed is still returned.
        /// </summary>
        public async Task<string?> ReadLineAsync(CancellationToken token)
        {
            var line = new List<byte>();
            while (true)
            {
                if (!await FillAsync(token)) return line.Count == 0 ? null : Encoding.ASCII.GetString(line.ToArray());
                byte b = _buffer[_start++];
                if (b == '\n') break;
                if (b != '\r') line.Add(b);
            }
            return Encoding.UTF8.GetString(line.ToArray());
        }

        public async Task<byte[]> ReadBodyAsync(int length, int chunk, TimeSpan pause, CancellationToken token)
        {
            var body = new byte[length];
            int got = 0;
            while (got < length)
            {
                // A client that breaks off inside the body ends up here; Serve's catch takes the
                // exception, so the unfinished request is neither queued nor handled.
                if (!await FillAsync(token)) throw new EndOfStreamException();
                // Takes the smallest of what is missing, what is buffered and the chunk size. With
                // length 10, chunk 4 and all bytes buffered, the steps are 4, 4 and 2.
                int take = Math.Min(length - got, _end - _start);
                if (chunk > 0) take = Math.Min(take, chunk);
                Buffer.BlockCopy(_buffer, _start, body, got, take);
                _start += take;
                got += take;
                // Pauses after each piece, the last one included. The socket is read again only
                // when the 64 KiB buffer is used up, so the sender is slowed only once the buffers
                // in between are full.
                if (chunk > 0 && pause > TimeSpan.Zero) await Task.Delay(pause, token);
            }
            return body;
        }
    }
}
