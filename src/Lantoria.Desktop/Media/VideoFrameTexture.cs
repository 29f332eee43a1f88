using System.Runtime.Intrinsics;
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

    /// <summary>Frames of the source that were replaced before they could be uploaded (the UI thread fell behind).</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>Frames uploaded so far.</summary>
    public long UploadedFrames { get; private set; }

    /// <summary>True when the device takes no BGRA textures and frames are swapped to RGBA on the CPU.</summary>
    public bool SwapsOnCpu => _swapOnCpu;

    /// <summary>Uploads the newest frame when there is one not uploaded yet; true when it did.</summary>
    public bool Refresh() => _source.TryReadLatest(_seen, _upload);

    /// <summary>Drops the texture (a new media starts, or the picture should go away).</summary>
    public void Clear()
    {
        _texture?.Dispose();
        _texture = null;
    }

    /// <summary>Drops the texture and the swap buffer (a 720p frame is 3.5 MB).</summary>
    public void Dispose()
    {
        Clear();
        _swapped = null;
    }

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
            // MonoGame's OpenGL device takes no BGRA textures: swap blue and red into RGBA.
            if (_swapped is null || _swapped.Length < bytes) _swapped = new byte[bytes];
            SwapRedBlue(frame.Pixels.AsSpan(0, bytes), _swapped);
            _texture.Texture.SetData(_swapped, 0, bytes);
        }
        _texture.ContentChanged();
        // Numbers run on across media (see VideoFrameBuffers.Clear), so a gap after the first upload is a skip.
        if (_seen > 0 && frame.Number > _seen + 1) SkippedFrames += frame.Number - _seen - 1;
        _seen = frame.Number;
        UploadedFrames++;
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

    /// <summary>BGRA to RGBA (also RGBA to BGRA); 16 bytes at a time where the processor shuffles bytes.</summary>
    public static void SwapRedBlue(ReadOnlySpan<byte> source, Span<byte> target)
    {
        if (target.Length < source.Length) throw new ArgumentException("The target is shorter than the source.", nameof(target));
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var order = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
            for (; i + 16 <= source.Length; i += 16)
                Vector128.Shuffle(Vector128.Create(source.Slice(i, 16)), order).CopyTo(target.Slice(i, 16));
        }
        for (; i + 4 <= source.Length; i += 4)
        {
            target[i] = source[i + 2];
            target[i + 1] = source[i + 1];
            target[i + 2] = source[i];
            target[i + 3] = source[i + 3];
        }
    }
}
