using System.Globalization;
using System.Numerics;

namespace Lantoria.Engine.Drawing;

/// <summary>Axis-aligned rectangle in canvas units: origin at the canvas's top-left corner, y pointing down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
    public bool Intersects(RectF o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    public float Alpha => A / 255f;
    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255) };
    public Color MultiplyAlpha(float a) => this with { A = (byte)Math.Clamp(MathF.Round(A * a), 0, 255) };
    public Color Multiply(Color o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>Parses "RRGGBB" or "RRGGBBAA" (no '#').</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color Hex(string hex) => TryParseHex(hex.TrimStart('#'), out var c) ? c : throw new FormatException(hex);
}

/// <summary>A picture uploaded for drawing.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>Decodes PNG or JPEG bytes into a texture. Decoding runs off the UI thread; the result is ready on it.</summary>
public interface ITextureFactory
{
    Task<ITexture> DecodeAsync(byte[] encoded, CancellationToken cancellationToken = default);
}

/// <summary>Text metrics for layout, in canvas units at a given font size.</summary>
public interface IFontService
{
    float MeasureWidth(ReadOnlySpan<char> text, float size);
    float LineHeight(float size);
}

/// <summary>
/// Deterministic metrics for headless runs: CJK and other wide characters take a full em, the rest half an em.
/// </summary>
public sealed class FixedFontService : IFontService
{
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += IsWide(ch) ? size : size * 0.5f;
        return w;
    }

    public float LineHeight(float size) => size * 1.25f;

    public static bool IsWide(char ch) => ch >= 0x1100 && (ch <= 0x115F || (ch >= 0x2E80 && ch <= 0xA4CF) ||
        (ch >= 0xAC00 && ch <= 0xD7A3) || (ch >= 0xF900 && ch <= 0xFAFF) || (ch >= 0xFE30 && ch <= 0xFE4F) ||
        (ch >= 0xFF00 && ch <= 0xFF60) || (ch >= 0xFFE0 && ch <= 0xFFE6));
}

/// <summary>What the renderer draws onto. Coordinates are canvas units (1080 x 1920 design canvas, y down).</summary>
public interface ICanvas
{
    IFontService Fonts { get; }
    void FillRect(RectF rect, Color color, float cornerRadius = 0);
    void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0);
    /// <summary>Draws a texture into rect; source is a sub-rectangle in texture pixels (whole texture when null).</summary>
    void DrawTexture(ITexture texture, RectF rect, Color tint, RectF? source = null);
    /// <summary>Draws one line of text whose top-left corner is at position.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);
    void PushClip(RectF rect);
    void PopClip();
    RectF Clip { get; }
}
