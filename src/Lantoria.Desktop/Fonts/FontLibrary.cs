using FontStashSharp;
using FontStashSharp.Interfaces;

namespace Lantoria.Desktop.Fonts;

/// <summary>
/// The text fonts: a FontStashSharp system per style whose faces form the fallback chain. Glyphs are rasterised on
/// demand into the atlas at the pixel size asked for, so text stays sharp at any window scale.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const int AtlasSize = 1024;

    private readonly FontSystem _regular;
    private readonly Lazy<FontSystem> _bold;
    private readonly FontFiles? _files;
    private readonly AtlasBudget _regularBudget = new(), _boldBudget = new();

    /// <summary>Fonts from bytes in memory (tests, fonts that are not files).</summary>
    public FontLibrary(IReadOnlyList<byte[]> regularChain, Func<IReadOnlyList<byte[]>>? boldChain = null)
        : this(Load(regularChain), boldChain == null ? null : () => Load(boldChain()), null)
    {
    }

    private FontLibrary(IReadOnlyList<IFontSource> regularChain, Func<IReadOnlyList<IFontSource>>? boldChain, FontFiles? files)
    {
        if (regularChain.Count == 0) throw new ArgumentException("At least one font is needed.", nameof(regularChain));
        _files = files;
        _regular = Create(regularChain);
        Coverage = new GlyphCoverage(regularChain);
        _regular.DefaultCharacter = Coverage.Replacement;
        _bold = new Lazy<FontSystem>(() =>
        {
            if (boldChain?.Invoke() is not { Count: > 0 } chain) return _regular;
            var bold = Create(chain);
            bold.DefaultCharacter = Coverage.Replacement;
            return bold;
        });
    }

    /// <summary>What the regular chain can draw; text is passed through <see cref="Drawable(string)"/> before measuring or drawing.</summary>
    public GlyphCoverage Coverage { get; }

    public string Drawable(string text) => Coverage.Drawable(text);

    /// <summary>
    /// Locates the fonts (see <see cref="FontLocator"/>) and reads them from memory-mapped files; bold is opened on
    /// first use.
    /// </summary>
    public static FontLibrary LoadDefault(string? overridePaths = null, Action<string>? log = null)
    {
        var regular = FontLocator.Locate(bold: false, overridePaths);
        if (regular.Count == 0)
            throw new FileNotFoundException(
                $"No Chinese font found: install fonts-noto-cjk (or fonts-wqy-microhei), or name a font file in {FontLocator.FontVariable}.");
        log?.Invoke("Fonts: " + string.Join(", ", regular.Select(Describe)));
        var files = new FontFiles();
        try
        {
            var chain = regular.Select(files.Open).ToArray();
            return new FontLibrary(chain, () => FontLocator.Locate(bold: true, overridePaths).Select(files.Open).ToArray(), files);
        }
        catch
        {
            files.Dispose();
            throw;
        }
    }

    private static string Describe(FontSource s) => s.Family == null ? s.Path : $"{s.Family} ({s.Path})";

    private static IReadOnlyList<IFontSource> Load(IReadOnlyList<byte[]> chain)
    {
        var loader = new EmSizedFontLoader();
        return chain.Select(loader.Load).ToArray();
    }

    private static FontSystem Create(IReadOnlyList<IFontSource> chain)
    {
        var loader = new ReadySourceLoader();
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = AtlasSize,
            TextureHeight = AtlasSize,
            PremultiplyAlpha = true,
            FontLoader = loader,
        });
        foreach (var font in chain) system.AddFont(loader.Token(font));
        return system;
    }

    /// <summary>A fresh font system over the chain, sized in ems (see <see cref="EmSizedFontLoader"/>).</summary>
    public static FontSystem CreateSystem(IReadOnlyList<byte[]> chain) => Create(Load(chain));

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

    /// <summary>
    /// Lets go of a style's glyph atlases once they outgrow what a screen needs, so that a day of new questions
    /// does not add 4 MB an atlas: when a style holds more atlases than it needed for the first screen drawn after
    /// its last release, its glyphs are dropped and drawn again into a fresh atlas as text is next drawn. Call
    /// between frames (nothing may keep a glyph's texture from one frame to the next); true when it let go.
    /// </summary>
    public bool ReleaseOutgrownAtlases()
    {
        var released = _regularBudget.Check(_regular);
        if (_bold.IsValueCreated && _bold.Value != _regular) released |= _boldBudget.Check(_bold.Value);
        return released;
    }

    public static int PixelSize(float size) => Math.Max(1, (int)MathF.Round(size));

    public void Dispose()
    {
        if (_bold.IsValueCreated && _bold.Value != _regular) _bold.Value.Dispose();
        _regular.Dispose();
        _files?.Dispose();
    }

    /// <summary>How many atlases one style needs: what the screen drawn after the last release needed, at least one.</summary>
    private sealed class AtlasBudget
    {
        private int _needed = 1;
        private bool _justReleased;

        public bool Check(FontSystem system)
        {
            var atlases = system.Atlases;
            if (_justReleased)
            {
                // The frame after a release drew its screen's glyphs afresh: a screen that needs more than one atlas
                // keeps them, so it is not drawn anew every frame.
                _justReleased = false;
                _needed = Math.Max(1, atlases.Count);
                return false;
            }
            if (atlases.Count <= _needed) return false;
            var textures = atlases.Select(a => a.Texture).ToArray();
            system.Reset();
            foreach (var texture in textures) texture?.Dispose();
            _justReleased = true;
            return true;
        }
    }

    /// <summary>
    /// Hands sources that are already open to a font system, which only takes fonts as bytes: each source is
    /// added as a token array that stands for it.
    /// </summary>
    private sealed class ReadySourceLoader : IFontLoader
    {
        private readonly Dictionary<byte[], IFontSource> _ready = new(ReferenceEqualityComparer.Instance);

        public byte[] Token(IFontSource source)
        {
            var token = new byte[1];
            _ready[token] = source;
            return token;
        }

        public IFontSource Load(byte[] data) =>
            _ready.Remove(data, out var source) ? source : throw new InvalidOperationException("Fonts are added through the library.");
    }

    /// <summary>The mapped font files, each opened once however many chains use it.</summary>
    private sealed class FontFiles : IDisposable
    {
        private readonly Dictionary<string, MappedFontFile> _files = new();

        public IFontSource Open(FontSource source)
        {
            lock (_files)
            {
                if (!_files.TryGetValue(source.Path, out var file)) _files[source.Path] = file = new MappedFontFile(source.Path);
                return file.Open(source.Family);
            }
        }

        public void Dispose()
        {
            lock (_files)
            {
                foreach (var f in _files.Values) f.Dispose();
                _files.Clear();
            }
        }
    }
}
