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

    public void Dispose()
    {
        if (Texture.IsDisposed) return;
        Texture.Dispose();
        Interlocked.Exchange(ref _disposed, null)?.Invoke(this);
    }
}
