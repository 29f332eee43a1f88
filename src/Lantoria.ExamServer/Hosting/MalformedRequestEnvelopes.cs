using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Lantoria.ExamServer.Hosting;

/// <summary>
/// Kestrel rejects a request it cannot parse (a NUL or raw non-ASCII byte in the request line, a broken header)
/// before any middleware runs, with a bodiless "400 Bad Request". This connection filter rewrites exactly
/// that bodiless 400 into one carrying the envelope, so every reply of the server is the envelope.
/// </summary>
internal static class MalformedRequestEnvelopes
{
    private static readonly byte[] BareBadRequest = "HTTP/1.1 400 Bad Request\r\n"u8.ToArray();
    private static readonly byte[] EmptyBody = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] Body = Encoding.UTF8.GetBytes(
        Protocol.ProtocolJson.Serialize(new Lantoria.Contract.ReplyEnvelope("bad request", Protocol.ErrorCodes.BadInput, "")));

    public static ConnectionDelegate Wrap(ConnectionDelegate next) => connection =>
    {
        connection.Transport = new EnvelopingPipe(connection.Transport);
        return next(connection);
    };

    /// <summary>The replacement reply for <paramref name="written"/>, or null when it is not a bare 400.</summary>
    internal static byte[]? Rewrite(ReadOnlySpan<byte> written)
    {
        if (!written.StartsWith(BareBadRequest) || written.IndexOf(EmptyBody) < 0 || !written.EndsWith("\r\n\r\n"u8))
            return null;
        var headers = Encoding.ASCII.GetString(written[BareBadRequest.Length..^2]);
        var text = new StringBuilder("HTTP/1.1 400 Bad Request\r\n");
        foreach (var line in headers.Split("\r\n", StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase) || line.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))
                continue;
            text.Append(line).Append("\r\n");
        }
        text.Append("Content-Type: application/json; charset=utf-8\r\n");
        text.Append("Content-Length: ").Append(Body.Length).Append("\r\n\r\n");
        return [.. Encoding.ASCII.GetBytes(text.ToString()), .. Body];
    }

    private sealed class EnvelopingPipe(IDuplexPipe inner) : IDuplexPipe
    {
        public PipeReader Input { get; } = inner.Input;
        public PipeWriter Output { get; } = new EnvelopingWriter(inner.Output);
    }

    /// <summary>Passes every write straight through, looking only at the start of each advanced block.</summary>
    private sealed class EnvelopingWriter(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> _last;

        public override Memory<byte> GetMemory(int sizeHint = 0) => _last = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => (_last = inner.GetMemory(sizeHint)).Span;

        public override void Advance(int bytes)
        {
            if (bytes >= BareBadRequest.Length && bytes <= _last.Length && _last.Span[0] == (byte)'H'
                && Rewrite(_last.Span[..bytes]) is { } replacement)
            {
                var target = inner.GetSpan(replacement.Length);
                replacement.CopyTo(target);
                inner.Advance(replacement.Length);
            }
            else
            {
                inner.Advance(bytes);
            }
            _last = default;
        }

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
