using Lantoria.Desktop.Drawing;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Recording;

/// <summary>
/// Feeds the recorder from the window: after each presented frame, when the recording needs one, the scene is
/// drawn again into a render target of the recording's size (the portrait canvas letterboxed in it) and read
/// back. Frames the recording does not need cost nothing.
/// </summary>
public sealed class RecorderHook : IDisposable
{
    private readonly LantoriaGame _game;
    private readonly SceneWorld _world;
    private readonly FfmpegScreenRecorder _recorder;
    private RenderTarget2D? _target;

    private RecorderHook(LantoriaGame game, SceneWorld world, FfmpegScreenRecorder recorder)
    {
        _game = game;
        _world = world;
        _recorder = recorder;
        game.FramePresented += OnFramePresented;
    }

    /// <summary>Starts feeding <paramref name="recorder"/> with the frames of <paramref name="game"/>'s window.</summary>
    public static RecorderHook Attach(LantoriaGame game, SceneWorld world, FfmpegScreenRecorder recorder) => new(game, world, recorder);

    /// <summary>Milliseconds spent drawing and reading back the last recorded frame.</summary>
    public double LastCaptureMs { get; private set; }

    private void OnFramePresented(LantoriaGame game)
    {
        if (game.Canvas is not { } canvas || !_recorder.OfferFrame()) return;
        var buffer = _recorder.RentFrameBuffer();
        if (buffer == null) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var (width, height) = _recorder.FrameSize;
        var device = game.GraphicsDevice;
        if (_target == null || _target.Width != width || _target.Height != height)
        {
            _target?.Dispose();
            _target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        }
        device.SetRenderTarget(_target);
        try
        {
            canvas.Begin(CanvasLayout.Fit(width, height));
            SceneRenderer.Draw(_world, canvas);
            canvas.End();
        }
        finally
        {
            device.SetRenderTarget(null);
        }
        _target.GetData(buffer);
        LastCaptureMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _recorder.SubmitFrame(buffer);
    }

    public void Dispose()
    {
        _game.FramePresented -= OnFramePresented;
        _target?.Dispose();
        _target = null;
    }
}
