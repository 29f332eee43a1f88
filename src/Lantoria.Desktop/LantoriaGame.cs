using System.Diagnostics;
using Lantoria.Desktop.Audio;
using Lantoria.Desktop.Drawing;
using Lantoria.Desktop.Driving;
using Lantoria.Desktop.Fonts;
using Lantoria.Desktop.Input;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;
using Microsoft.Xna.Framework;
using Lantoria.Platform;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop;

/// <summary>
/// The window: runs the world's frame loop on the real clock (a frame's time is capped at 0.1 s), feeds it the
/// window's input, draws it onto the letterboxed design canvas and, when driven by a script, plays the script.
/// A frame that would show the picture already on screen is not sent to the device (it is drawn all the same after
/// the window was uncovered or shown, and every 2 s), and with vsync on the loop waits out the rest of a 60th of a
/// second where presenting does not wait for the display (a software renderer).
/// </summary>
public sealed class LantoriaGame : Game
{
    public const float MaxFrameSeconds = 0.1f;
    /// <summary>The shortest frame with vsync on.</summary>
    public const double FrameSeconds = 1.0 / 60;
    /// <summary>An unchanged window is drawn again this often all the same (a damage nobody reported heals).</summary>
    public const double RedrawSeconds = 2;
    /// <summary>The software renderer's compiler pages go back when the device has opened, after the first frame, and then this often.</summary>
    public const double CompilerPagesReleaseSeconds = 10;

    private readonly GraphicsDeviceManager _graphics;
    private readonly SceneWorld _world;
    private readonly Task<FontLibrary> _fontsLoading;
    private readonly Action<SceneWorld> _buildScene;
    private readonly ILog _log;
    private readonly Stopwatch _clock = new();
    private FontLibrary? _fonts;
    private GpuCanvas? _canvas;
    private DesktopInput? _input;
    private RenderTarget2D? _screenshotTarget;
    private bool _frameOpen;
    private double _lastFrameAt;
    private bool _exitRequested;
    private bool _exiting;
    private bool _drewThisTick;
    private double _tickStartedAt = double.NegativeInfinity;
    private double _lastShownAt = double.NegativeInfinity;
    private GpuTextureFactory? _textures;
    private long _texturesReleased;
    private int _presentsToFreeTextures;
    private SdlWindowExposures? _exposures;
    private int _exposuresSeen;
    private double _compilerPagesDueAt = double.PositiveInfinity;
    private Task _compilerPagesRelease = Task.CompletedTask;
    private Task<IAudioService> _audio = Task.FromResult<IAudioService>(new SilentAudio());

    public LantoriaGame(SceneWorld world, HostOptions options, Task<FontLibrary> fonts, Action<SceneWorld> buildScene, ILog log)
    {
        _world = world;
        _fontsLoading = fonts;
        _buildScene = buildScene;
        _log = log;
        Options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = options.VSync,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Everything is drawn in painter's order: a depth buffer would be a window-sized copy never used.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Lantoria 导游资格考试";
        world.QuitRequestedEvent += () => _exitRequested = true;
    }

    public HostOptions Options { get; }
    public ScriptDriver? Driver { get; set; }
    /// <summary>Sound; opened in the background at start (silent when there is no device).</summary>
    public IAudioService Audio => _audio.GetAwaiter().GetResult();
    public ScaledFontService? FontService { get; private set; }
    public GpuCanvas? Canvas => _canvas;
    /// <summary>Frames run (drawn or left as they were), and of them those sent to the device and presented.</summary>
    public long FramesRun { get; private set; }
    public long FramesDrawn { get; private set; }
    /// <summary>Whether the last frame was presented; false when it showed what the window already showed.</summary>
    public bool LastFrameShown { get; private set; }
    /// <summary>Draws and presents every frame, changed or not (benchmarks that time the drawing of a still screen).</summary>
    public bool DrawUnchangedFrames { get; set; }
    /// <summary>Milliseconds spent in the last frame's update (input, frame loop) and in drawing it (before presenting).</summary>
    public double LastUpdateMs { get; private set; }
    public double LastDrawMs { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>Called after each frame, presented or left unchanged (see <see cref="LastFrameShown"/>; benchmarks time frames with it).</summary>
    public event Action<LantoriaGame>? FramePresented;

    /// <summary>The canvas in the back buffer, which MonoGame keeps at the window's drawable size as it is resized.</summary>
    public CanvasLayout WindowLayout
    {
        get
        {
            var pp = GraphicsDevice.PresentationParameters;
            return CanvasLayout.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    /// <summary>Device pixels per window point (above 1 on high-DPI screens).</summary>
    public float PixelsPerPoint
    {
        get
        {
            var w = Window.ClientBounds.Width;
            return w > 0 ? (float)GraphicsDevice.PresentationParameters.BackBufferWidth / w : 1f;
        }
    }

    protected override void LoadContent()
    {
        TryStartTextInput();
        _input = new DesktopInput(Window, _world.Input);
        _exposures = SdlWindowExposures.TryStart();
        try
        {
            _fonts = _fontsLoading.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.Error("Fonts: " + e.Message);
            RequestExit(3);
            return;
        }
        FontService = new ScaledFontService(_fonts) { Scale = WindowLayout.Scale };
        _canvas = new GpuCanvas(GraphicsDevice, _fonts, FontService);
        _world.Fonts = FontService;
        _world.Textures = _textures = new GpuTextureFactory(GraphicsDevice, _world.UiThread);
        _world.Clipboard = new SdlClipboard();
        // Opening the device (or finding there is none) takes tens of milliseconds; the first frame need not wait.
        _audio = Task.Run(() => MonoGameAudio.Create(_log.Debug));
        _clock.Start();
        ReleaseCompilerPages();
        _buildScene(_world);
    }

    private void TryStartTextInput()
    {
        try
        {
            Sdl.SDL_StartTextInput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Error($"Text input: SDL is not reachable ({e.Message}); typing Chinese through an input method will not work.");
        }
    }

    protected override void Update(GameTime gameTime)
    {
        WaitForFrameTime();
        var started = _clock.Elapsed.TotalMilliseconds;
        try { RunUpdate(); }
        finally { LastUpdateMs = _clock.Elapsed.TotalMilliseconds - started; }
    }

    /// <summary>
    /// With vsync on, frames start at most 60 times a second even where presenting does not wait. The wait ends early
    /// when the window gets an event, so input is read at once (an input method's or a test tool's keys, sent with a
    /// keyboard mapping that is changed back a moment later, are read while it holds).
    /// </summary>
    private void WaitForFrameTime()
    {
        if (Options.VSync)
        {
            var wait = _tickStartedAt + FrameSeconds - _clock.Elapsed.TotalSeconds;
            if (wait > 0.0005) WaitForEventOrTimeout(wait);
        }
        _tickStartedAt = _clock.Elapsed.TotalSeconds;
    }

    private bool _sdlWaitMissing;

    private void WaitForEventOrTimeout(double seconds)
    {
        if (!_sdlWaitMissing)
        {
            try
            {
                Sdl.SDL_WaitEventTimeout(IntPtr.Zero, Math.Max(1, (int)(seconds * 1000)));
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _sdlWaitMissing = true;
            }
        }
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
    }

    private void RunUpdate()
    {
        if (_exiting) return;
        // A frame whose drawing MonoGame skipped still has to end.
        if (_frameOpen) { _world.EndFrame(); _frameOpen = false; }

        var now = _clock.Elapsed.TotalSeconds;
        float dt = FramesDrawn == 0 && _lastFrameAt == 0 ? 1f / 60 : (float)Math.Clamp(now - _lastFrameAt, 0, MaxFrameSeconds);
        _lastFrameAt = now;

        var layout = WindowLayout;
        FontService!.Scale = layout.Scale;
        _input!.FeedPointer(Window, layout, PixelsPerPoint);

        if (Driver != null)
        {
            Driver.BeforeFrame();
            if (Driver.Finished)
            {
                if (Driver.Failure != null)
                {
                    _log.Error("drive: " + Driver.Failure);
                    Console.Error.Write(TreeDump.Dump(_world.Root));
                }
                RequestExit(Driver.ExitCode);
                return;
            }
        }

        _world.BeginFrame(dt);
        _frameOpen = true;
        if (_exitRequested) RequestExit(0);
    }

    /// <summary>Draws the frame; false (nothing presented) when it is the picture already on screen.</summary>
    protected override bool BeginDraw()
    {
        if (!_frameOpen) return false;
        var started = _clock.Elapsed.TotalMilliseconds;
        var canvas = _canvas!;
        canvas.Begin(WindowLayout);
        SceneRenderer.Draw(_world, canvas);
        var now = _clock.Elapsed.TotalSeconds;
        // The device deletes disposed textures two presents after their disposal.
        if (_textures is { } textures && textures.Released != _texturesReleased)
        {
            _texturesReleased = textures.Released;
            _presentsToFreeTextures = 2;
        }
        int exposures = _exposures?.Count ?? 0;
        bool uncovered = exposures != _exposuresSeen;
        _exposuresSeen = exposures;
        bool shown = canvas.EndIfChanged(force: DrawUnchangedFrames || uncovered || _presentsToFreeTextures > 0 || now - _lastShownAt >= RedrawSeconds);
        if (shown)
        {
            _lastShownAt = now;
            if (_presentsToFreeTextures > 0) _presentsToFreeTextures--;
        }

        if (Driver?.PendingScreenshot is { } file)
        {
            Exception? error = null;
            try { SaveScreenshot(file); }
            catch (Exception e) { error = e; }
            Driver.ScreenshotTaken(error);
        }
        _world.EndFrame();
        _frameOpen = false;
        LastDrawMs = _clock.Elapsed.TotalMilliseconds - started;
        if (!shown)
        {
            FrameEnded(shown: false);
            return false;
        }
        _drewThisTick = true;
        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        // Drawn in BeginDraw, which decides whether there is anything to present.
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_drewThisTick) return;
        _drewThisTick = false;
        FramesDrawn++;
        FrameEnded(shown: true);
    }

    private void FrameEnded(bool shown)
    {
        FramesRun++;
        LastFrameShown = shown;
        if (shown && FramesDrawn == 1)
        {
            var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            _log.Debug($"First frame drawn {ms:0} ms after start ({Window.ClientBounds.Width}x{Window.ClientBounds.Height}, video {Sdl.CurrentVideoDriver()}, {GraphicsAdapterName()})");
            if (Options.ReportFirstFrame) Console.WriteLine($"first-frame-ms: {ms:0.0}");
            _compilerPagesDueAt = 0; // its first shaders are built
        }
        ReleaseCompilerPagesWhenDue();
        FramePresented?.Invoke(this);
        if (Driver == null && Options.Frames is { } n && FramesRun >= n) RequestExit(0);
    }

    /// <summary>Off the frame loop: reading the process's mappings and advising the kernel take a millisecond or two.</summary>
    private void ReleaseCompilerPagesWhenDue()
    {
        if (_clock.Elapsed.TotalSeconds >= _compilerPagesDueAt && _compilerPagesRelease.IsCompleted) ReleaseCompilerPages();
    }

    private void ReleaseCompilerPages()
    {
        _compilerPagesDueAt = _clock.Elapsed.TotalSeconds + CompilerPagesReleaseSeconds;
        _compilerPagesRelease = Task.Run(ShaderCompilerPages.Release);
    }

    /// <summary>Draws the current frame again into a design-size target and writes it as PNG.</summary>
    public void SaveScreenshot(string file)
    {
        var layout = CanvasLayout.Exact();
        _screenshotTarget ??= new RenderTarget2D(GraphicsDevice, layout.PixelWidth, layout.PixelHeight, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(_screenshotTarget);
        try
        {
            _canvas!.Begin(layout);
            SceneRenderer.Draw(_world, _canvas);
            _canvas.End();
        }
        finally
        {
            GraphicsDevice.SetRenderTarget(null);
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir != null) Directory.CreateDirectory(dir);
        using var stream = File.Create(file);
        _screenshotTarget.SaveAsPng(stream, layout.PixelWidth, layout.PixelHeight);
    }

    /// <summary>The window's close button asks the app first; the app's own quit and script exits do not.</summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_exiting && !_world.RequestClose()) { args.Cancel = true; return; }
        base.OnExiting(sender, args);
    }

    public void RequestExit(int code)
    {
        if (_exiting) return;
        _exiting = true;
        ExitCode = code;
        Exit();
    }

    private string GraphicsAdapterName()
    {
        try { return GraphicsDevice.Adapter.Description; }
        catch (Exception) { return "unknown adapter"; }
    }

    protected override void UnloadContent()
    {
        _screenshotTarget?.Dispose();
        _canvas?.Dispose();
        _input?.Dispose();
        _exposures?.Dispose();
        if (_audio.Wait(TimeSpan.FromSeconds(5))) _audio.Result.Dispose();
        base.UnloadContent();
    }
}
