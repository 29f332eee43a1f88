using Lantoria.Engine.Drawing;

namespace Lantoria.Engine.Widgets;

/// <summary>Default look of the widgets: a light, calm palette with rounded corners.</summary>
public static class Theme
{
    public static Color Background { get; set; } = Color.Hex("F3F5F9");
    public static Color Surface { get; set; } = Color.Hex("FFFFFF");
    public static Color Primary { get; set; } = Color.Hex("2F7BF6");
    public static Color PrimaryText { get; set; } = Color.Hex("FFFFFF");
    public static Color Text { get; set; } = Color.Hex("1F2633");
    public static Color SecondaryText { get; set; } = Color.Hex("6B7280");
    public static Color Placeholder { get; set; } = Color.Hex("A0A7B4");
    public static Color Border { get; set; } = Color.Hex("D9DEE7");
    public static Color Disabled { get; set; } = Color.Hex("C5CAD3");
    public static Color Selection { get; set; } = Color.Hex("2F7BF655");
    public static Color Danger { get; set; } = Color.Hex("E5484D");
    public static Color Overlay { get; set; } = Color.Hex("00000080");
    public static float CornerRadius { get; set; } = 16f;
    public static float FontSize { get; set; } = 36f;

    /// <summary>Mixes two colours; t = 0 gives a, 1 gives b.</summary>
    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        byte L(byte x, byte y) => (byte)MathF.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    public static Color Darken(Color c, float amount) => Mix(c, new Color(0, 0, 0, c.A), amount);
}
