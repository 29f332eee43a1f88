using Lantoria.Desktop.Drawing;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Media;
using Lantoria.Platform.Panorama;
using Lantoria.Platform.Recording;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Panorama;

/// <summary>
/// A panorama on the graphics device: a UV sphere textured on its inside, drawn with a BasicEffect from its
/// centre (no culling, so the winding does not matter) into a render target that is the view's picture.
/// It draws only when the camera, the texture or the video frame changed.
/// </summary>
public sealed class GpuPanoramaView : IPanoramaView
{
    private const float Radius = 10f;
    private readonly GraphicsDevice _device;
    private readonly RenderTarget2D _target;
    private readonly BasicEffect _effect;
    private readonly VertexBuffer _vertices;
    private readonly IndexBuffer _indices;
    private readonly int _triangles;
    private static readonly RasterizerState NoCulling = new() { CullMode = CullMode.None };
    private IVideoFrameSource? _video;
    private GpuVideoTexture? _videoTexture;
    private (int camera, Texture2D? texture, long frame)? _drawn;

    public GpuPanoramaView(GraphicsDevice device, int width, int height, int segments = 64, int rings = 32)
    {
        _device = device;
        _target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        Picture = new GpuTexture(_target);
        _effect = new BasicEffect(device) { TextureEnabled = true, LightingEnabled = false, VertexColorEnabled = false };

        var sphere = new Mesh();
        sphere.SetSphere(Radius, segments, rings, insideOut: true);
        var vertices = new VertexPositionTexture[sphere.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = sphere.Vertices[i];
            var uv = sphere.Uv[i];
            // The mesh's coordinates count up from the texture's bottom-left; the device's from its top-left, and
            // seen from inside in this right-handed space the picture's left-to-right runs with the angle.
            vertices[i] = new VertexPositionTexture(new Vector3(p.X, p.Y, p.Z), new Vector2(1 - uv.X, 1 - uv.Y));
        }
        _vertices = new VertexBuffer(device, typeof(VertexPositionTexture), vertices.Length, BufferUsage.WriteOnly);
        _vertices.SetData(vertices);
        var indices = sphere.Triangles.Select(i => checked((short)i)).ToArray();
        _indices = new IndexBuffer(device, IndexElementSize.SixteenBits, indices.Length, BufferUsage.WriteOnly);
        _indices.SetData(indices);
        _triangles = indices.Length / 3;
    }

    public ITexture Picture { get; }
    public ITexture? Texture { get; set; }
    public PanoramaCamera Camera { get; } = new();
    /// <summary>Times the sphere was drawn (tests and benchmarks).</summary>
    public int RenderCount { get; private set; }

    public IVideoFrameSource? Video
    {
        get => _video;
        set
        {
            if (ReferenceEquals(_video, value)) return;
            _video = value;
            _videoTexture?.Dispose();
            _videoTexture = value == null ? null : new GpuVideoTexture(_device, value);
        }
    }

    public void Render()
    {
        bool newFrame = _videoTexture?.Refresh() ?? false;
        if (Texture is IVideoTexture live && _videoTexture == null) newFrame |= live.Refresh();
        var texture = _videoTexture?.Texture ?? GpuVideoTextures.DeviceTexture(Texture);
        var state = (Camera.Version, texture, _videoTexture == null ? 0 : _videoTexture.FrameNumber);
        if (!newFrame && _drawn == state) return;
        _drawn = state;
        ((GpuTexture)Picture).ContentChanged();

        _device.SetRenderTarget(_target);
        try
        {
            _device.Clear(Microsoft.Xna.Framework.Color.Black);
            if (texture == null || texture.IsDisposed) return;
            _effect.Texture = texture;
            _effect.World = Matrix.Identity;
            _effect.View = ViewMatrix(Camera);
            _effect.Projection = Matrix.CreatePerspectiveFieldOfView(MathHelper.ToRadians(Camera.FieldOfView),
                (float)_target.Width / _target.Height, 0.1f, Radius * 4);
            _device.BlendState = BlendState.Opaque;
            _device.DepthStencilState = DepthStencilState.None;
            _device.RasterizerState = NoCulling;
            _device.SamplerStates[0] = SamplerState.LinearClamp;
            _device.SetVertexBuffer(_vertices);
            _device.Indices = _indices;
            foreach (var pass in _effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, _triangles);
            }
            RenderCount++;
        }
        finally
        {
            _device.SetRenderTarget(null);
        }
    }

    /// <summary>From the centre towards yaw (0: the picture's left edge, turning right as it grows) and pitch (up positive).</summary>
    public static Matrix ViewMatrix(PanoramaCamera camera)
    {
        float yaw = MathHelper.ToRadians(camera.Yaw), pitch = MathHelper.ToRadians(camera.Pitch);
        var forward = new Vector3(MathF.Cos(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Sin(yaw) * MathF.Cos(pitch));
        return Matrix.CreateLookAt(Vector3.Zero, forward, Vector3.Up);
    }

    public void Dispose()
    {
        _videoTexture?.Dispose();
        _vertices.Dispose();
        _indices.Dispose();
        _effect.Dispose();
        _target.Dispose();
    }
}

/// <summary>Makes panorama views on the window's graphics device.</summary>
public sealed class GpuPanoramaViews(GraphicsDevice device) : IPanoramaViews
{
    public IPanoramaView Create(int width, int height) => new GpuPanoramaView(device, width, height);
}
