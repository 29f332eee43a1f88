using System.Numerics;
using System.Runtime.InteropServices;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Lantoria.Desktop.Fonts;
using Lantoria.Engine.Drawing;
using Microsoft.Xna.Framework.Graphics;
using Color = Lantoria.Engine.Drawing.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Lantoria.Desktop.Drawing;

/// <summary>
/// The engine's canvas on the graphics device. Everything (rectangles, rounded shapes with a one-pixel soft edge,
/// pictures and FontStashSharp's glyph quads) goes through one batch of textured triangles in device pixels;
/// a batch ends when the texture or the clip changes. Clips are scissor rectangles.
/// A frame is recorded first (batches of vertices, each with its texture, the texture's content version and its
/// scissor) and sent to the device at <see cref="End"/>; the window uses <see cref="EndIfChanged"/>, which sends
/// nothing when the frame is the one it showed last: under a software renderer an unchanged frame is not free.
/// </summary>
public sealed class GpuCanvas : ICanvas, IFontStashRenderer2, IDisposable
{
    private const int MaxVertices = 16384;
    private const int MaxIndices = MaxVertices * 3;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly Texture2D _white;
    private readonly FontLibrary _fonts;
    private readonly ScaledFontService _fontService;
    private readonly RasterizerState _rasterizer = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxVertices];
    private readonly short[] _indices = new short[MaxIndices];
    private readonly Stack<RectF> _clips = new();
    private int _vertexCount, _indexCount;
    private Texture2D? _batchTexture;
    private long _batchVersion;
    private XnaRectangle _scissor;
    private RecordedFrame _recording = new(), _shown = new();
    private CanvasLayout _layout;
    private RectF _clip;
    private float _outerFontScale;
    private bool _drawing;

    public GpuCanvas(GraphicsDevice device, FontLibrary fonts, ScaledFontService fontService)
    {
        _device = device;
        _fonts = fonts;
        _fontService = fontService;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _white = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        _white.SetData([XColor.White]);
    }

    public IFontService Fonts => _fontService;
    public RectF Clip => _clip;
    public CanvasLayout Layout => _layout;
    /// <summary>Colour of the canvas area before the scene draws.</summary>
    public Color Background { get; set; } = Color.White;
    /// <summary>Colour of the bars around the canvas.</summary>
    public Color Letterbox { get; set; } = Color.Black;
    /// <summary>Batches sent in the last frame drawn.</summary>
    public int DrawCalls { get; private set; }

    GraphicsDevice IFontStashRenderer2.GraphicsDevice => _device;

    /// <summary>Starts a frame into the current render target, laid out by <paramref name="layout"/>.</summary>
    public void Begin(CanvasLayout layout)
    {
        if (_drawing) throw new InvalidOperationException("Begin called twice.");
        _drawing = true;
        _fonts.ReleaseOutgrownAtlases();
        _layout = layout;
        _outerFontScale = _fontService.Scale;
        _fontService.Scale = layout.Scale;
        _recording.Start(layout, Letterbox);
        _clips.Clear();
        _clip = new RectF(0, 0, CanvasLayout.CanvasWidth, CanvasLayout.CanvasHeight);
        _scissor = layout.Scissor(_clip);
        FillRect(_clip, Background);
    }

    /// <summary>Ends the frame and draws it into the current render target.</summary>
    public void End()
    {
        if (!FinishRecording()) return;
        Send(_recording);
    }

    /// <summary>
    /// Ends the frame and draws it into the window's back buffer, unless it is the frame drawn there last (same
    /// layout, vertices, textures and texture contents) and <paramref name="force"/> is off; false when it drew nothing.
    /// </summary>
    public bool EndIfChanged(bool force = false)
    {
        if (!FinishRecording()) return false;
        if (!force && _recording.SameAs(_shown)) return false;
        Send(_recording);
        (_shown, _recording) = (_recording, _shown);
        return true;
    }

    /// <summary>Makes the next <see cref="EndIfChanged"/> draw (the window's picture was lost or replaced).</summary>
    public void ForgetShownFrame() => _shown.Clear();

    private bool FinishRecording()
    {
        if (!_drawing) return false;
        Flush();
        _drawing = false;
        _fontService.Scale = _outerFontScale;
        return true;
    }

    private void Send(RecordedFrame frame)
    {
        var layout = frame.Layout;
        _device.Viewport = new Viewport(0, 0, layout.PixelWidth, layout.PixelHeight);
        _device.Clear(ToXna(frame.Letterbox));
        _effect.World = XMatrix.Identity;
        _effect.View = XMatrix.Identity;
        _effect.Projection = XMatrix.CreateOrthographicOffCenter(0, layout.PixelWidth, layout.PixelHeight, 0, 0, 1);
        _device.BlendState = BlendState.AlphaBlend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _rasterizer;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        // A texture made since the last frame (a new glyph atlas, a picture) was bound to unit 0 behind the device's
        // back; without this the first batch of a texture the device believes bound would sample the new one.
        _device.Textures[0] = null;
        DrawCalls = 0;
        foreach (var batch in frame.Batches)
        {
            if (batch.Texture.IsDisposed) continue;
            _device.ScissorRectangle = batch.Scissor;
            _effect.Texture = batch.Texture;
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, frame.Vertices, batch.FirstVertex, batch.VertexCount,
                frame.Indices, batch.FirstIndex, batch.IndexCount / 3);
            DrawCalls++;
        }
    }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0)
    {
        if (color.A == 0 || !Visible(rect)) return;
        var px = _layout.ToPixels(rect);
        var c = Premultiply(color);
        float r = MathF.Min(cornerRadius * _layout.Scale, MathF.Min(px.Width, px.Height) / 2);
        if (r < 0.5f) { Quad(_white, px, c, 0, 0, 1, 1); return; }
        FillRounded(px, r, c);
    }

    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0)
    {
        if (color.A == 0 || thickness <= 0 || !Visible(rect)) return;
        var px = _layout.ToPixels(rect);
        var c = Premultiply(color);
        float t = MathF.Min(thickness * _layout.Scale, MathF.Min(px.Width, px.Height) / 2);
        float r = MathF.Min(cornerRadius * _layout.Scale, MathF.Min(px.Width, px.Height) / 2);
        if (r < 0.5f)
        {
            // Inside the rectangle: top, bottom, then the two sides between them.
            Quad(_white, new RectF(px.X, px.Y, px.Width, t), c, 0, 0, 1, 1);
            Quad(_white, new RectF(px.X, px.Bottom - t, px.Width, t), c, 0, 0, 1, 1);
            Quad(_white, new RectF(px.X, px.Y + t, t, px.Height - 2 * t), c, 0, 0, 1, 1);
            Quad(_white, new RectF(px.Right - t, px.Y + t, t, px.Height - 2 * t), c, 0, 0, 1, 1);
            return;
        }
        StrokeRounded(px, r, t, c);
    }

    public void DrawTexture(ITexture texture, RectF rect, Color tint, RectF? source = null)
    {
        var (device, version) = texture switch
        {
            GpuTexture g => (g.Texture, g.Version),
            Panorama.GpuVideoTexture v => (v.Texture, v.FrameNumber),
            _ => (null, 0L),
        };
        if (device is not { IsDisposed: false } || tint.A == 0 || !Visible(rect)) return;
        var s = source ?? new RectF(0, 0, device.Width, device.Height);
        float w = device.Width, h = device.Height;
        Quad(device, _layout.ToPixels(rect), Premultiply(tint), s.X / w, s.Y / h, s.Right / w, s.Bottom / h, version);
    }

    public void DrawText(string text, Vector2 position, float size, Color color) => DrawText(text, position, size, color, bold: false);

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size <= 0) return;
        var font = _fonts.Get(size * _layout.Scale, bold);
        // Cheap vertical cull: a line wholly above or below the clip draws nothing.
        float lineHeight = font.LineHeight / _layout.Scale * (1 + text.AsSpan().Count('\n'));
        if (position.Y > _clip.Bottom || position.Y + lineHeight < _clip.Y || position.X > _clip.Right) return;
        var p = _layout.ToPixels(position);
        font.DrawText(this, _fonts.Drawable(text), new XVector2(MathF.Round(p.X), MathF.Round(p.Y)), Premultiply(color));
    }

    public void PushClip(RectF rect)
    {
        _clips.Push(_clip);
        SetClip(_clip.Intersect(rect));
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        SetClip(_clips.Pop());
    }

    private void SetClip(RectF clip)
    {
        Flush();
        _clip = clip;
        _scissor = _layout.Scissor(clip);
    }

    private bool Visible(RectF rect) =>
        _clip.Width > 0 && _clip.Height > 0 && rect.X < _clip.Right && _clip.X < rect.Right && rect.Y < _clip.Bottom && _clip.Y < rect.Bottom;

    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Reserve(texture, 4, 6);
        int v = _vertexCount;
        _vertices[v] = topLeft;
        _vertices[v + 1] = topRight;
        _vertices[v + 2] = bottomLeft;
        _vertices[v + 3] = bottomRight;
        for (int i = 0; i < 4; i++) _vertices[v + i].Position.Z = 0;
        AddQuadIndices(v, v + 1, v + 3, v + 2);
        _vertexCount += 4;
    }

    private void Quad(Texture2D texture, RectF px, XColor c, float u0, float v0, float u1, float v1, long version = 0)
    {
        Reserve(texture, 4, 6, version);
        int v = _vertexCount;
        _vertices[v] = new VertexPositionColorTexture(new XVector3(px.X, px.Y, 0), c, new XVector2(u0, v0));
        _vertices[v + 1] = new VertexPositionColorTexture(new XVector3(px.Right, px.Y, 0), c, new XVector2(u1, v0));
        _vertices[v + 2] = new VertexPositionColorTexture(new XVector3(px.Right, px.Bottom, 0), c, new XVector2(u1, v1));
        _vertices[v + 3] = new VertexPositionColorTexture(new XVector3(px.X, px.Bottom, 0), c, new XVector2(u0, v1));
        AddQuadIndices(v, v + 1, v + 2, v + 3);
        _vertexCount += 4;
    }

    /// <summary>A solid rounded rectangle: a fan over the contour half a pixel inside, a fading ring out to half a pixel outside.</summary>
    private void FillRounded(RectF px, float r, XColor c)
    {
        int segments = CornerSegments(r);
        int n = 4 * (segments + 1);
        Reserve(_white, 1 + 2 * n, 3 * n + 6 * n);
        int centre = _vertexCount;
        AddVertex(new Vector2(px.X + px.Width / 2, px.Y + px.Height / 2), c);
        float inset = MathF.Min(0.5f, MathF.Min(px.Width, px.Height) / 2);
        int inner = AddContour(px, r, inset, segments, c);
        int outer = AddContour(px, r, -0.5f, segments, XColor.Transparent);
        for (int i = 0; i < n; i++) AddTriangle(centre, inner + i, inner + (i + 1) % n);
        AddRing(inner, outer, n);
    }

    /// <summary>A rounded outline inside the rectangle, with soft edges on both sides.</summary>
    private void StrokeRounded(RectF px, float r, float t, XColor c)
    {
        int segments = CornerSegments(r);
        int n = 4 * (segments + 1);
        Reserve(_white, 4 * n, 18 * n);
        float solidFrom = 0.5f, solidTo = t - 0.5f;
        var solid = c;
        if (solidTo < solidFrom)
        {
            // Thinner than a pixel: one line at the middle, fainter by its thickness.
            solidFrom = solidTo = t / 2;
            solid = c * t;
        }
        int a = AddContour(px, r, -0.5f, segments, XColor.Transparent);
        int b = AddContour(px, r, solidFrom, segments, solid);
        int d = AddContour(px, r, solidTo, segments, solid);
        int e = AddContour(px, r, t + 0.5f, segments, XColor.Transparent);
        AddRing(b, a, n);
        AddRing(d, b, n);
        AddRing(e, d, n);
    }

    private static int CornerSegments(float r) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(r) * 1.6f), 2, 32);

    /// <summary>
    /// Adds the contour of the rounded rectangle moved inward by <paramref name="inset"/> pixels (outward when
    /// negative), corners clockwise from top-left; returns the first vertex index.
    /// </summary>
    private int AddContour(RectF px, float r, float inset, int segments, XColor color)
    {
        int first = _vertexCount;
        float centreOffset = MathF.Max(r, inset);
        float radius = MathF.Max(r - inset, 0);
        Span<Vector2> centres =
        [
            new(px.X + centreOffset, px.Y + centreOffset),
            new(px.Right - centreOffset, px.Y + centreOffset),
            new(px.Right - centreOffset, px.Bottom - centreOffset),
            new(px.X + centreOffset, px.Bottom - centreOffset),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            float start = MathF.PI * (1f + corner * 0.5f);
            for (int s = 0; s <= segments; s++)
            {
                var (sin, cos) = MathF.SinCos(start + MathF.PI / 2 * s / segments);
                AddVertex(centres[corner] + new Vector2(cos, sin) * radius, color);
            }
        }
        return first;
    }

    private void AddRing(int inner, int outer, int n)
    {
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            AddQuadIndices(inner + i, outer + i, outer + j, inner + j);
        }
    }

    private void AddVertex(Vector2 p, XColor c) =>
        _vertices[_vertexCount++] = new VertexPositionColorTexture(new XVector3(p.X, p.Y, 0), c, new XVector2(0.5f, 0.5f));

    private void AddTriangle(int a, int b, int c)
    {
        _indices[_indexCount++] = (short)a;
        _indices[_indexCount++] = (short)b;
        _indices[_indexCount++] = (short)c;
    }

    private void AddQuadIndices(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    private void Reserve(Texture2D texture, int vertices, int indices, long version = 0)
    {
        if (!_drawing) throw new InvalidOperationException("Draw calls must come between Begin and End.");
        if (_batchTexture != texture || _batchVersion != version || _vertexCount + vertices > MaxVertices || _indexCount + indices > MaxIndices)
        {
            Flush();
            _batchTexture = texture;
            _batchVersion = version;
        }
    }

    /// <summary>Adds the batch gathered so far to the recorded frame.</summary>
    private void Flush()
    {
        if (_indexCount > 0 && _batchTexture != null)
            _recording.Add(_batchTexture, _batchVersion, _scissor, _vertices.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount));
        _vertexCount = _indexCount = 0;
    }

    internal static XColor Premultiply(Color c) =>
        new((byte)(c.R * c.A / 255), (byte)(c.G * c.A / 255), (byte)(c.B * c.A / 255), c.A);

    private static XColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        _effect.Dispose();
        _white.Dispose();
        _rasterizer.Dispose();
    }
}

/// <summary>One frame of the canvas as batches: vertices and indices (each batch's indices count from its first vertex).</summary>
internal sealed class RecordedFrame
{
    public readonly record struct Batch(Texture2D Texture, long Version, XnaRectangle Scissor, int FirstVertex, int VertexCount, int FirstIndex, int IndexCount);

    private readonly List<Batch> _batches = new();
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[4096];
    private short[] _indices = new short[8192];
    private int _vertexCount, _indexCount;
    private bool _valid;

    public CanvasLayout Layout { get; private set; }
    public Color Letterbox { get; private set; }
    public IReadOnlyList<Batch> Batches => _batches;
    public VertexPositionColorTexture[] Vertices => _vertices;
    public short[] Indices => _indices;

    public void Start(CanvasLayout layout, Color letterbox)
    {
        Layout = layout;
        Letterbox = letterbox;
        _batches.Clear();
        _vertexCount = _indexCount = 0;
        _valid = true;
    }

    public void Clear()
    {
        _batches.Clear();
        _vertexCount = _indexCount = 0;
        _valid = false;
    }

    public void Add(Texture2D texture, long version, XnaRectangle scissor, ReadOnlySpan<VertexPositionColorTexture> vertices, ReadOnlySpan<short> indices)
    {
        Grow(ref _vertices, _vertexCount + vertices.Length);
        Grow(ref _indices, _indexCount + indices.Length);
        vertices.CopyTo(_vertices.AsSpan(_vertexCount));
        indices.CopyTo(_indices.AsSpan(_indexCount));
        _batches.Add(new Batch(texture, version, scissor, _vertexCount, vertices.Length, _indexCount, indices.Length));
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;
    }

    /// <summary>The same picture: layout, letterbox, batches (texture, its content version, scissor) and every vertex and index.</summary>
    public bool SameAs(RecordedFrame other)
    {
        if (!_valid || !other._valid || Layout != other.Layout || Letterbox != other.Letterbox || _batches.Count != other._batches.Count
            || _vertexCount != other._vertexCount || _indexCount != other._indexCount)
            return false;
        for (int i = 0; i < _batches.Count; i++)
            if (_batches[i] != other._batches[i] || _batches[i].Texture.IsDisposed) return false;
        return MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)).SequenceEqual(MemoryMarshal.AsBytes(other._vertices.AsSpan(0, _vertexCount)))
            && _indices.AsSpan(0, _indexCount).SequenceEqual(other._indices.AsSpan(0, _indexCount));
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length) Array.Resize(ref array, Math.Max(needed, array.Length * 2));
    }
}
