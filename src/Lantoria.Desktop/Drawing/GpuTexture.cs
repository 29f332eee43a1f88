using Lantoria.Engine.Drawing;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Drawing;

/// <summary>A picture uploaded to the graphics device, premultiplied alpha.</summary>
public sealed class GpuTexture : ITexture
{
    public GpuTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;
    public bool IsDisposed => Texture.IsDisposed;

    public void Dispose() => Texture.Dispose();
}
