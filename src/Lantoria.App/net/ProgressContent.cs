using System.Net;

namespace Lantoria.App.Net;

/// <summary>
/// Request body that counts the bytes handed to the connection, in slices small enough that a large upload
/// reports real intermediate fractions.
/// </summary>
internal sealed class ProgressContent : HttpContent
{
    private const int Slice = 64 * 1024;

    private readonly HttpContent _inner;
    private long _sent;

    public ProgressContent(HttpContent inner)
    {
        _inner = inner;
        foreach (var h in inner.Headers) Headers.TryAddWithoutValidation(h.Key, h.Value);
        Length = inner.Headers.ContentLength ?? 0;
        Headers.ContentLength = Length;
    }

    public long Length { get; }

    /// <summary>Share of the body written so far, 0 to 1; 0 for an empty body.</summary>
    public float Fraction => Length <= 0 ? 0f : (float)Math.Min(1.0, Interlocked.Read(ref _sent) / (double)Length);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _sent, 0);
        await using var counting = new CountingStream(stream, this, cancellationToken);
        await _inner.CopyToAsync(counting, cancellationToken).ConfigureAwait(false);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = Length;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    private sealed class CountingStream(Stream target, ProgressContent owner, CancellationToken token) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => target.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => target.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) =>
            WriteAsync(buffer.AsMemory(offset, count), token).AsTask().GetAwaiter().GetResult();

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(token, cancellationToken);
            while (!buffer.IsEmpty)
            {
                var piece = buffer[..Math.Min(Slice, buffer.Length)];
                await target.WriteAsync(piece, linked.Token).ConfigureAwait(false);
                Interlocked.Add(ref owner._sent, piece.Length);
                buffer = buffer[piece.Length..];
            }
        }

        // The connection's stream belongs to the handler.
        protected override void Dispose(bool disposing) { }
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
