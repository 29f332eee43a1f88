using System.Runtime.InteropServices;
using Lantoria.Desktop.Media;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Tests.Media;

/// <summary>Frames uploaded to a real graphics device (a window on the test display) and drawn back.</summary>
[Collection(DesktopCollection.Name)]
public sealed class VideoFrameTextureTests(DesktopFixture desktop)
{
    /// <summary>What the canvas would show of the texture: drawn into a render target and read back as RGBA.</summary>
    private static byte[] Drawn(GraphicsDevice device, Texture2D texture)
    {
        using var target = new RenderTarget2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color, DepthFormat.None);
        using var batch = new SpriteBatch(device);
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Transparent);
        batch.Begin(blendState: BlendState.Opaque, samplerState: SamplerState.PointClamp);
        batch.Draw(texture, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
        batch.End();
        device.SetRenderTarget(null);
        var pixels = new byte[texture.Width * texture.Height * 4];
        target.GetData(pixels);
        return pixels;
    }

    // The process's one test window (SDL and GL come up only once per process) runs the check on its own thread.
    [Fact]
    public void A_bgra_frame_is_drawn_in_its_true_colours_and_a_new_size_makes_a_new_texture() =>
        Lantoria.Desktop.Tests.Recording.InProcessWindow.Run(desktop, (game, _) => Check(game.GraphicsDevice), _ => false);

    private static void Check(GraphicsDevice device)
    {
        var frames = new VideoFrameBuffers();
        using var texture = new VideoFrameTexture(device, frames);
        Assert.False(texture.Refresh());
        Assert.Null(texture.Texture);

        // Left half red, right half blue, in the BGRA order frames arrive in.
        frames.Configure(8, 2);
        var bgra = new byte[8 * 2 * 4];
        for (int i = 0; i < 16; i++)
        {
            byte[] px = i % 8 < 4 ? [0, 0, 255, 255] : [255, 0, 0, 255];
            px.CopyTo(bgra, i * 4);
        }
        Marshal.Copy(bgra, 0, frames.BeginWrite(), bgra.Length);
        frames.EndWrite();

        Assert.True(texture.Refresh());
        Assert.False(texture.Refresh()); // nothing new
        var gpu = Assert.IsType<Lantoria.Desktop.Drawing.GpuTexture>(texture.Texture);
        var drawn = Drawn(device, gpu.Texture);
        Assert.Equal([255, 0, 0, 255], drawn[..4]);                 // red stays red
        Assert.Equal([0, 0, 255, 255], drawn.AsSpan(7 * 4, 4).ToArray()); // blue stays blue

        frames.Configure(4, 4);
        Marshal.Copy(new byte[64], 0, frames.BeginWrite(), 64);
        frames.EndWrite();
        Assert.True(texture.Refresh());
        Assert.True(gpu.IsDisposed);
        Assert.Equal((4, 4), (texture.Texture!.Width, texture.Texture.Height));
        texture.Clear();
        Assert.Null(texture.Texture);
    }
}
