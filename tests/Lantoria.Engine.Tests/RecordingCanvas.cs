using System.Numerics;
using Lantoria.Engine.Drawing;

namespace Lantoria.Engine.Tests;

/// <summary>An ICanvas that records what was drawn and honours clips like a real one.</summary>
internal sealed class RecordingCanvas : ICanvas
{
    private readonly Stack<RectF> _clips = new();
    public List<string> Texts { get; } = new();
    public List<(string Text, Vector2 Pos, Color Color)> TextDraws { get; } = new();
    public List<RectF> Fills { get; } = new();
    public int Calls { get; private set; }

    public IFontService Fonts { get; } = new FixedFontService();
    public RectF Clip => _clips.Count > 0 ? _clips.Peek() : new RectF(0, 0, 1080, 1920);

    public void FillRect(RectF rect, Color color, float cornerRadius = 0) { Calls++; Fills.Add(rect); }
    public void StrokeRect(RectF rect, Color color, float thickness, float cornerRadius = 0) => Calls++;
    public void DrawTexture(ITexture texture, RectF rect, Color tint, RectF? source = null) => Calls++;
    public void DrawText(string text, Vector2 position, float size, Color color) { Calls++; Texts.Add(text); TextDraws.Add((text, position, color)); }
    public void PushClip(RectF rect) => _clips.Push(rect);
    public void PopClip() => _clips.Pop();

    public void Reset() { Texts.Clear(); TextDraws.Clear(); Fills.Clear(); Calls = 0; }
}
