using Lantoria.Engine.Drawing;

namespace Lantoria.Desktop.Fonts;

/// <summary>
/// Text metrics in canvas units that agree with what the canvas draws: text is measured with the same font at
/// the same pixel size (design size x window scale, rounded) that drawing uses, then divided by the scale.
/// </summary>
public sealed class ScaledFontService : IFontService
{
    private readonly FontLibrary _fonts;

    public ScaledFontService(FontLibrary fonts) => _fonts = fonts;

    /// <summary>Device pixels per canvas unit; the host updates it when the window is resized.</summary>
    public float Scale { get; set; } = 1f;

    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0;
        return _fonts.Get(size * Scale).MeasureString(_fonts.Coverage.Drawable(text)).X / Scale;
    }

    public float LineHeight(float size) => _fonts.Get(size * Scale).LineHeight / Scale;
}
