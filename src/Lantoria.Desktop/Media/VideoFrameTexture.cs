using Lantoria.Desktop.Drawing;
using Lantoria.Engine.Drawing;
using Lantoria.Platform.Media;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Media;

/// <summary>
/// Keeps a texture showing the newest frame of an <see cref="IVideoFrameSource"/> (a video player, a camera preview,
/// a panorama video). <see cref="Refresh"/> runs on the UI thread, before drawing; the texture is replaced when the
/// frame size changes, so read <see cref="Texture"/> every frame.
/// </summary>
public sealed class VideoFrameTexture : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly IVideoFrameSource _source;
    private readonly VideoFrameReader _upload;
    private GpuTexture? _texture;
    private long _seen;
    private bool _swapOnCpu;
    private byte[]? _swapped;

    public VideoFrameTexture(GraphicsDevice device, IVideoFrameSource source)
    {
        _device = device;
        _source = source;
        _upload = Upload;
    }

    /// <summary>The newest uploaded frame, or null before the first one and after <see cref="Clear"/>.</summary>
    public ITexture? Texture => _texture;

    /// <summary>Number of the uploaded frame (0 before any).</summary>
    public long FrameNumber => _seen;

    /// <summary>Uploads the newest frame when there is one not uploaded yet; true when it did.</summary>
    public bool Refresh() => _source.TryReadLatest(_seen, _upload);

    /// <summary>Drops the texture (a new media starts, or the picture should go away).</summary>
    public void Clear()
    {
        _texture?.Dispose();
        _texture = null;
    }

    public void Dispose() => Clear();

    private void Upload(in VideoFrame frame)
    {
        if (_texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height)
        {
            _texture?.Dispose();
            _texture = null;
            _texture = new GpuTexture(Create(frame.Width, frame.Height));
        }
        var bytes = frame.Width * frame.Height * 4;
        if (!_swapOnCpu)
        {
            _texture.Texture.SetData(frame.Pixels, 0, bytes);
        }
        else
        {
            // The device takes no BGRA uploads: swap blue and red into RGBA.
            if (_swapped is null || _swapped.Length < bytes) _swapped = new byte[bytes];
            SwapRedBlue(frame.Pixels.AsSpan(0, bytes), _swapped);
            _texture.Texture.SetData(_swapped, 0, bytes);
        }
        _seen = frame.Number;
    }

    private Texture2D Create(int width, int height)
    {
        if (!_swapOnCpu)
        {
            try { return new Texture2D(_device, width, height, false, SurfaceFormat.Bgra32); }
            catch (NotSupportedException) { _swapOnCpu = true; }
            catch (ArgumentException) { _swapOnCpu = true; }
        }
        return new Texture2D(_device, width, height, false, SurfaceFormat.Color);
    }

    /// <summary>BGRA to RGBA (also RGBA to BGRA).</summary>
    public static void SwapRedBlue(ReadOnlySpan<byte> source, Span<byte> target)
    {
        var from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(source);
        var to = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(target);
        for (int i = 0; i < from.Length; i++)
        {
            var p = from[i];
            to[i] = (p & 0xFF00FF00u) | ((p & 0x00FF0000u) >> 16) | ((p & 0x000000FFu) << 16);
        }
    }
}
