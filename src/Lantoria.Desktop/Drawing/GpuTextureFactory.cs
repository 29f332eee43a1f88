using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Lantoria.Desktop.Drawing;

/// <summary>
/// Decodes PNG, JPEG and BMP bytes (GIF, TGA too) on the thread pool and uploads the pixels on the UI thread (through the world's
/// UI-thread queue, drained at frame start). The returned task completes on the UI thread, so code awaiting it
/// without a synchronisation context continues there.
/// </summary>
public sealed class GpuTextureFactory : ITextureFactory
{
    private readonly GraphicsDevice _device;
    private readonly UiThreadQueue _uiThread;
    private int _live;
    private long _liveBytes;
    private long _released;

    public GpuTextureFactory(GraphicsDevice device, UiThreadQueue uiThread)
    {
        _device = device;
        _uiThread = uiThread;
    }

    /// <summary>Pictures uploaded and not yet disposed, and their pixel memory.</summary>
    public (int Count, long Bytes) LiveTextures => (Volatile.Read(ref _live), Interlocked.Read(ref _liveBytes));

    /// <summary>
    /// Pictures disposed so far. The OpenGL device frees a disposed texture's memory only at a later present, so the
    /// window presents after this changes even when its picture stays the same.
    /// </summary>
    public long Released => Interlocked.Read(ref _released);

    public Task<ITexture> DecodeAsync(byte[] encoded, CancellationToken cancellationToken = default)
    {
        var done = new TaskCompletionSource<ITexture>();
        _ = Task.Run(() =>
        {
            DecodedImage image;
            try
            {
                cancellationToken.ThrowIfCancellationRequested();
                image = Decode(encoded);
            }
            catch (OperationCanceledException)
            {
                _uiThread.Post(() => done.TrySetCanceled(cancellationToken));
                return;
            }
            catch (Exception e)
            {
                _uiThread.Post(() => done.TrySetException(e));
                return;
            }
            _uiThread.Post(() =>
            {
                if (cancellationToken.IsCancellationRequested) { done.TrySetCanceled(cancellationToken); return; }
                try { done.TrySetResult(Upload(image)); }
                catch (Exception e) { done.TrySetException(e); }
            });
        }, CancellationToken.None);
        return done.Task;
    }

    private GpuTexture Upload(DecodedImage image)
    {
        var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
        texture.SetData(image.Rgba);
        long bytes = 4L * image.Width * image.Height;
        Interlocked.Increment(ref _live);
        Interlocked.Add(ref _liveBytes, bytes);
        return new GpuTexture(texture, _ =>
        {
            Interlocked.Decrement(ref _live);
            Interlocked.Add(ref _liveBytes, -bytes);
            Interlocked.Increment(ref _released);
        });
    }

    /// <summary>RGBA pixels with premultiplied alpha, as the canvas blends them.</summary>
    public static DecodedImage Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(RunLengthBitmap.ExpandIfCompressed(encoded) ?? encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The picture is not a PNG, JPEG or BMP that can be read: " + e.Message, e);
        }
        if (result?.Data == null || result.Width <= 0 || result.Height <= 0)
            throw new InvalidDataException("The picture is not a PNG, JPEG or BMP that can be read.");
        var px = result.Data;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            if (a == 255) continue;
            px[i] = (byte)(px[i] * a / 255);
            px[i + 1] = (byte)(px[i + 1] * a / 255);
            px[i + 2] = (byte)(px[i + 2] * a / 255);
        }
        return new DecodedImage(result.Width, result.Height, px);
    }
}

public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
