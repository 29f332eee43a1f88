using System.Diagnostics;
using Lantoria.Desktop;
using Lantoria.Desktop.Drawing;
using ITexture = Lantoria.Engine.Drawing.ITexture;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Media.Bench;

/// <summary>
/// A window that draws one texture (a player's picture) as a video view would. As the app's window does, it
/// presents a frame only when the picture changed (a new texture, or new pixels on it) or when it has shown the
/// same one for <see cref="LantoriaGame.RedrawSeconds"/>; <see cref="RedrawEveryFrame"/> draws every frame instead.
/// </summary>
internal sealed class BenchWindow : Game
{
    private SpriteBatch? _batch;
    private (ITexture? Texture, long Version) _shown = (null, -1);
    private readonly Stopwatch _sinceShown = Stopwatch.StartNew();

    public BenchWindow()
    {
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 960,
            PreferredBackBufferHeight = 540,
            SynchronizeWithVerticalRetrace = false,
        };
        IsFixedTimeStep = false;
    }

    public Func<ITexture?> Picture { get; set; } = () => null;
    public bool RedrawEveryFrame { get; set; }
    /// <summary>Frames presented so far.</summary>
    public long FramesShown { get; private set; }

    protected override void Update(GameTime gameTime)
    {
        var picture = Picture() is GpuTexture { IsDisposed: false } gpu ? gpu : null;
        var state = (picture as ITexture, picture?.Version ?? 0);
        if (!RedrawEveryFrame && state == _shown && _sinceShown.Elapsed.TotalSeconds < LantoriaGame.RedrawSeconds)
        {
            SuppressDraw();
            return;
        }
        _shown = state;
        _sinceShown.Restart();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        FramesShown++;
        GraphicsDevice.Clear(Color.Black);
        if (Picture() is GpuTexture { IsDisposed: false } gpu)
        {
            _batch ??= new SpriteBatch(GraphicsDevice);
            _batch.Begin(blendState: BlendState.Opaque);
            _batch.Draw(gpu.Texture, new Rectangle(0, 0, 960, 540), Color.White);
            _batch.End();
        }
        base.Draw(gameTime);
    }
}
