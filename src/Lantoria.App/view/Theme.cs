using Lantoria.Engine.Drawing;

namespace Lantoria.App.Views;

/// <summary>
/// The app's palette and type scale on the 1080 x 1920 design canvas: jade green for primary actions,
/// vermilion as the accent, on warm paper-white backgrounds. Every screen takes its colours and sizes from here.
/// </summary>
public static class AppTheme
{
    public static readonly Color Primary = Color.Hex("1E6B5C");
    public static readonly Color PrimaryDark = Color.Hex("134A40");
    public static readonly Color PrimaryPressed = Color.Hex("175A4D");
    public static readonly Color PrimarySoft = Color.Hex("E2F0EB");
    public static readonly Color Accent = Color.Hex("D4573B");
    public static readonly Color AccentSoft = Color.Hex("FBE9E3");
    public static readonly Color Gold = Color.Hex("C9A45C");

    public static readonly Color Background = Color.Hex("F5F2EC");
    public static readonly Color Surface = Color.White;
    public static readonly Color SurfaceMuted = Color.Hex("F0ECE4");
    public static readonly Color Divider = Color.Hex("E3DED5");
    public static readonly Color InputFill = Color.Hex("F7F5F1");
    public static readonly Color InputBorder = Color.Hex("D9D3C7");

    public static readonly Color TextPrimary = Color.Hex("1E2A2C");
    public static readonly Color TextSecondary = Color.Hex("5C6A6E");
    public static readonly Color TextHint = Color.Hex("9AA4A7");
    public static readonly Color TextOnPrimary = Color.White;

    public static readonly Color Success = Color.Hex("2E8B57");
    public static readonly Color Danger = Color.Hex("C2413A");
    public static readonly Color Disabled = Color.Hex("C9CFCF");

    public static readonly Color NoticeFill = Color.Hex("22302E");
    public static readonly Color Scrim = Color.Hex("0000008C");

    public const float TitleSize = 64;
    public const float HeadingSize = 46;
    public const float SubheadingSize = 38;
    public const float BodySize = 34;
    public const float CaptionSize = 28;
    public const float SmallSize = 24;

    public const float CardRadius = 32;
    public const float ControlRadius = 22;
    public const float ControlHeight = 112;
    public const float PagePadding = 60;

    /// <summary>Gives the engine's default widget look the app's palette.</summary>
    public static void ApplyToWidgets()
    {
        Engine.Widgets.Theme.Background = Background;
        Engine.Widgets.Theme.Surface = Surface;
        Engine.Widgets.Theme.Primary = Primary;
        Engine.Widgets.Theme.PrimaryText = TextOnPrimary;
        Engine.Widgets.Theme.Text = TextPrimary;
        Engine.Widgets.Theme.SecondaryText = TextSecondary;
        Engine.Widgets.Theme.Placeholder = TextHint;
        Engine.Widgets.Theme.Border = InputBorder;
        Engine.Widgets.Theme.Disabled = Disabled;
        Engine.Widgets.Theme.Danger = Danger;
        Engine.Widgets.Theme.Overlay = Scrim;
        Engine.Widgets.Theme.Selection = Primary.WithAlpha(0.3f);
        Engine.Widgets.Theme.CornerRadius = ControlRadius;
        Engine.Widgets.Theme.FontSize = BodySize;
    }
}
