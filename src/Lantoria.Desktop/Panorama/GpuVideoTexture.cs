using Lantoria.Desktop.Drawing;
using Lantoria.Platform.Media;
using Lantoria.Platform.Recording;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Panorama;

/// <summary>
/// The latest frame of a frame source on the graphics device. Frames come as BGRA; they are swapped to the
/// device's RGBA order when uploaded. The texture is made (again) when the frame size changes.
/// </summary>
public sealed class GpuVideoTexture : IVideoTexture
{
    private readonly GraphicsDevice _device;
    private Texture2D? _texture;
    private byte[] _pixels = [];
    private long _shownFrame;
    private readonly VideoFrameReader _upload;

    public GpuVideoTexture(GraphicsDevice device, IVideoFrameSource source)
    {
        _device = device;
        Source = source;
        _upload = Upload;
    }

    public IVideoFrameSource Source { get; }
    /// <summary>The device texture; null until the first frame has arrived.</summary>
    public Texture2D? Texture => _texture;
    public int Width => _texture?.Width ?? 0;
    public int Height => _texture?.Height ?? 0;

    /// <summary>Number of the frame on the texture (0 before any).</summary>
    public long FrameNumber => _shownFrame;

    public bool Refresh() => Source.TryReadLatest(_shownFrame, _upload);

    private void Upload(in VideoFrame frame)
    {
        int w = frame.Width, h = frame.Height;
        if (_pixels.Length != w * h * 4) _pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            frame.Pixels.AsSpan(y * frame.Stride, w * 4).CopyTo(_pixels.AsSpan(y * w * 4, w * 4));
        if (_texture == null || _texture.Width != w || _texture.Height != h)
        {
            _texture?.Dispose();
            _texture = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
        }
        SwapRedAndBlue(_pixels);
        _texture.SetData(_pixels);
        _shownFrame = frame.Number;
    }

    public static void SwapRedAndBlue(Span<byte> pixels)
    {
        for (int i = 0; i + 3 < pixels.Length; i += 4) (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
    }

    public void Dispose()
    {
        _texture?.Dispose();
        _texture = null;
    }
}

/// <summary>Makes video textures on the window's graphics device.</summary>
public sealed class GpuVideoTextures(GraphicsDevice device) : IVideoTextures
{
    public IVideoTexture Create(IVideoFrameSource source) => new GpuVideoTexture(device, source);

    /// <summary>The device texture behind any of the app's textures (pictures, video textures, panorama pictures).</summary>
    public static Texture2D? DeviceTexture(Lantoria.Engine.Drawing.ITexture? texture) => texture switch
    {
        GpuTexture g => g.Texture,
        GpuVideoTexture v => v.Texture,
        _ => null,
    };
}
