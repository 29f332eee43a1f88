using Lantoria.Desktop.Drawing;
using ITexture = Lantoria.Engine.Drawing.ITexture;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Media.Bench;

/// <summary>A window that draws one texture (a player's picture) each frame, as a video view would.</summary>
internal sealed class BenchWindow : Game
{
    private SpriteBatch? _batch;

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

    protected override void Draw(GameTime gameTime)
    {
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
