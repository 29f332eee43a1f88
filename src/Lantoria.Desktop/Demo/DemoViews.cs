using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;

namespace Lantoria.Desktop.Demo;

/// <summary>A filled (optionally outlined) rounded box.</summary>
public sealed class BoxView : Component, IDrawable
{
    public Color Fill { get; set; } = Color.White;
    public Color Outline { get; set; } = Color.Transparent;
    public float OutlineWidth { get; set; } = 2;
    public float Radius { get; set; }

    public void Draw(ICanvas canvas, RectF rect)
    {
        canvas.FillRect(rect, Fill, Radius);
        if (Outline.A > 0) canvas.StrokeRect(rect, Outline, OutlineWidth, Radius);
    }
}

/// <summary>One line of text centred in (or left-aligned to) the view's rectangle.</summary>
public sealed class TextView : Component, IDrawable, IDescribe
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40;
    public Color Color { get; set; } = Color.Black;
    public bool Centred { get; set; } = true;

    public void Draw(ICanvas canvas, RectF rect)
    {
        var width = canvas.Fonts.MeasureWidth(Text, FontSize);
        var height = canvas.Fonts.LineHeight(FontSize);
        float x = Centred ? rect.Center.X - width / 2 : rect.X;
        canvas.DrawText(Text, new Vector2(x, rect.Center.Y - height / 2), FontSize, Color);
    }

    public string Describe() => $"\"{Text}\"";
}

/// <summary>A picture decoded from encoded bytes through the world's texture factory.</summary>
public sealed class PictureView : Component, IDrawable
{
    private ITexture? _texture;

    public Color Tint { get; set; } = Color.White;
    public bool Loaded => _texture != null;

    public void Load(byte[] encoded)
    {
        var factory = World?.Textures ?? throw new InvalidOperationException("No texture factory.");
        factory.DecodeAsync(encoded).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && !View.IsDestroyed) _texture = t.Result;
            else if (t.IsCompletedSuccessfully) t.Result.Dispose();
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    public void Draw(ICanvas canvas, RectF rect)
    {
        if (_texture != null) canvas.DrawTexture(_texture, rect, Tint);
    }

    protected override void Destroyed() => _texture?.Dispose();
}
