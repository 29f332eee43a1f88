using FontStashSharp;

namespace Lantoria.Desktop.Fonts;

/// <summary>
/// The text fonts: a FontStashSharp system per style whose faces form the fallback chain. Glyphs are rasterised on
/// demand into the atlas at the pixel size asked for, so text stays sharp at any window scale.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const int AtlasSize = 2048;

    private readonly FontSystem _regular;
    private readonly Lazy<FontSystem> _bold;

    public FontLibrary(IReadOnlyList<byte[]> regularChain, Func<IReadOnlyList<byte[]>>? boldChain = null)
    {
        if (regularChain.Count == 0) throw new ArgumentException("At least one font is needed.", nameof(regularChain));
        var loader = new EmSizedFontLoader();
        _regular = Create(regularChain, loader);
        Coverage = new GlyphCoverage(loader.Loaded);
        _regular.DefaultCharacter = Coverage.Replacement;
        _bold = new Lazy<FontSystem>(() =>
        {
            if (boldChain?.Invoke() is not { Count: > 0 } chain) return _regular;
            var bold = Create(chain, new EmSizedFontLoader());
            bold.DefaultCharacter = Coverage.Replacement;
            return bold;
        });
    }

    /// <summary>What the regular chain can draw; text is passed through <see cref="Drawable(string)"/> before measuring or drawing.</summary>
    public GlyphCoverage Coverage { get; }

    public string Drawable(string text) => Coverage.Drawable(text);

    /// <summary>Locates and loads the fonts (see <see cref="FontLocator"/>); bold is loaded on first use.</summary>
    public static FontLibrary LoadDefault(string? overridePaths = null, Action<string>? log = null)
    {
        var regular = FontLocator.Locate(bold: false, overridePaths);
        if (regular.Count == 0)
            throw new FileNotFoundException(
                $"No Chinese font found: install fonts-noto-cjk (or fonts-wqy-microhei), or name a font file in {FontLocator.FontVariable}.");
        log?.Invoke("Fonts: " + string.Join(", ", regular.Select(Describe)));
        var bytes = regular.Select(FontLoader.Load).ToArray();
        return new FontLibrary(bytes, () =>
        {
            var bold = FontLocator.Locate(bold: true, overridePaths);
            return bold.Select(FontLoader.Load).ToArray();
        });
    }

    private static string Describe(FontSource s) => s.Family == null ? s.Path : $"{s.Family} ({s.Path})";

    private static FontSystem Create(IReadOnlyList<byte[]> chain, EmSizedFontLoader loader)
    {
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            PremultiplyAlpha = true,
            FontLoader = loader,
        });
        foreach (var font in chain) system.AddFont(font);
        return system;
    }

    /// <summary>A fresh font system over the chain, sized in ems (see <see cref="EmSizedFontLoader"/>).</summary>
    public static FontSystem CreateSystem(IReadOnlyList<byte[]> chain) => Create(chain, new EmSizedFontLoader());

    /// <summary>The font at a whole pixel em size (at least 1), which is also the size measurements are made at.</summary>
    public DynamicSpriteFont Get(float pixelSize, bool bold = false) =>
        (bold ? _bold.Value : _regular).GetFont(PixelSize(pixelSize));

    /// <summary>Glyph atlases made so far and their pixel memory (4 bytes a pixel), over every style in use.</summary>
    public (int Count, long Bytes) AtlasUse
    {
        get
        {
            int count = 0;
            long bytes = 0;
            foreach (var system in _bold.IsValueCreated && _bold.Value != _regular ? new[] { _regular, _bold.Value } : new[] { _regular })
                foreach (var atlas in system.Atlases)
                {
                    count++;
                    bytes += 4L * atlas.Width * atlas.Height;
                }
            return (count, bytes);
        }
    }

    public static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));

    public void Dispose()
    {
        if (_bold.IsValueCreated && _bold.Value != _regular) _bold.Value.Dispose();
        _regular.Dispose();
    }
}
