using Lantoria.Engine.Drawing;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Drawing;

/// <summary>A picture uploaded to the graphics device, premultiplied alpha.</summary>
public sealed class GpuTexture : ITexture
{
    private Action<GpuTexture>? _disposed;

    public GpuTexture(Texture2D texture, Action<GpuTexture>? disposed = null)
    {
        Texture = texture;
        _disposed = disposed;
    }

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsDisposed => Texture.IsDisposed;
    /// <summary>Goes up each time the pixels change in place (a video frame, a panorama drawn again), so a canvas
    /// can tell a frame that shows a new picture on the same texture from one that shows the same.</summary>
    public long Version { get; private set; }

    public void ContentChanged() => Version++;

    public void Dispose()
    {
        if (Texture.IsDisposed) return;
        Texture.Dispose();
        Interlocked.Exchange(ref _disposed, null)?.Invoke(this);
    }
}
