using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

public enum LabelOverflow
{
    /// <summary>Lines that do not fit the height are dropped.</summary>
    Clamp,
    /// <summary>The font gets smaller until the text fits (not below <see cref="Label.MinFontSize"/>).</summary>
    Shrink,
    /// <summary>The view's height follows the text; the width stays.</summary>
    GrowHeight,
    /// <summary>Like clamp, and a cut text ends with "…".</summary>
    Ellipsis,
    /// <summary>No wrapping; the view's size follows the text.</summary>
    ResizeFreely,
}

/// <summary>
/// Text with inline colour markup ("[RRGGBB]", "[RRGGBBAA]", "[-]"), wrapped to the view's width and laid out
/// with the world's font metrics, so layout is the same headless and in the window.
/// </summary>
public sealed class Label : Widget, IDescribe
{
    private static readonly IFontService FallbackFonts = new FixedFontService();
    private string _text = "";
    private float _fontSize = Theme.FontSize;
    private HAlign _alignment = HAlign.Center;
    private VAlign _vertical = VAlign.Middle;
    private bool _wrap = true;
    private bool _markup = true;
    private LabelOverflow _overflow = LabelOverflow.Clamp;
    private float _lineSpacing;
    private int _maxLines;

    private bool _dirty = true;
    private Vector2 _laidOutSize;
    private IFontService? _laidOutFonts;
    private List<LabelLine> _lines = new();
    private string _plain = "";
    private float _appliedSize;
    private float _lineHeight;
    private bool _truncated;

    public Label() => Color = Theme.Text;

    /// <summary>The text as set, markup included.</summary>
    public string Text { get => _text; set => Change(ref _text, value ?? ""); }
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, value); }
    public HAlign Alignment { get => _alignment; set => Change(ref _alignment, value); }
    public VAlign VerticalAlignment { get => _vertical; set => Change(ref _vertical, value); }
    public bool Wrap { get => _wrap; set => Change(ref _wrap, value); }
    /// <summary>Whether the colour markup is read; off for text typed by the user.</summary>
    public bool Markup { get => _markup; set => Change(ref _markup, value); }
    public LabelOverflow Overflow { get => _overflow; set => Change(ref _overflow, value); }
    /// <summary>Extra space between lines, in local units.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value); }
    /// <summary>At most this many lines (0: no limit beyond the height).</summary>
    public int MaxLines { get => _maxLines; set => Change(ref _maxLines, value); }
    public float MinFontSize { get; set; } = 12f;

    /// <summary>Most lines laid out for any label; a longer text ends there (nobody reads that far in one label).</summary>
    public const int MostLines = 1000;
    /// <summary>Widest line laid out where nothing else limits it, in local units (many canvas widths).</summary>
    public const float MostLineWidth = 16384;

    /// <summary>The laid-out lines.</summary>
    public IReadOnlyList<LabelLine> Lines { get { EnsureLayout(); return _lines; } }
    public IReadOnlyList<string> LineTexts => Lines.Select(l => l.Text).ToList();
    /// <summary>The text without markup.</summary>
    public string PlainText { get { EnsureLayout(); return _plain; } }
    /// <summary>The font size used after shrinking.</summary>
    public float AppliedFontSize { get { EnsureLayout(); return _appliedSize; } }
    public float LineHeight { get { EnsureLayout(); return _lineHeight; } }
    /// <summary>Whether lines or characters were left out to fit.</summary>
    public bool Truncated { get { EnsureLayout(); return _truncated; } }
    /// <summary>Size of the printed text in local units.</summary>
    public Vector2 TextSize
    {
        get
        {
            EnsureLayout();
            float w = 0;
            foreach (var l in _lines) w = MathF.Max(w, l.Width);
            return new Vector2(w, _lines.Count * _lineHeight);
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _dirty = true;
        if (_overflow is LabelOverflow.GrowHeight or LabelOverflow.ResizeFreely && View != null) EnsureLayout();
    }

    protected override void Created()
    {
        if (_overflow is LabelOverflow.GrowHeight or LabelOverflow.ResizeFreely) EnsureLayout();
    }

    private IFontService Fonts => World?.Fonts ?? FallbackFonts;

    /// <summary>Lays the text out now if anything it depends on changed.</summary>
    public void EnsureLayout()
    {
        var fonts = Fonts;
        var size = View?.Size ?? Vector2.Zero;
        if (!_dirty && size == _laidOutSize && ReferenceEquals(fonts, _laidOutFonts)) return;
        _dirty = false;
        _laidOutFonts = fonts;

        var colours = new List<Color?>();
        _plain = TextLayout.ParseMarkup(_text, _markup, colours);
        bool free = _overflow == LabelOverflow.ResizeFreely;
        bool wrap = _wrap && !free;
        float maxW = free ? 0 : size.X;
        bool fitsHeight = _overflow is LabelOverflow.Clamp or LabelOverflow.Ellipsis or LabelOverflow.Shrink && size.Y > 0;
        bool fitsWidth = _overflow is LabelOverflow.Clamp or LabelOverflow.Ellipsis or LabelOverflow.Shrink && size.X > 0;
        float fs = MathF.Max(0.01f, _fontSize);
        List<LabelLine> lines;
        float lh;
        int keep;
        while (true)
        {
            lh = fonts.LineHeight(fs) + _lineSpacing;
            // Only what can show is laid out: the lines that fit (one more tells whether text was left out), and
            // no line wider than its view (a shrinking label may still get smaller by MinFontSize / size).
            keep = _maxLines > 0 ? Math.Min(_maxLines, MostLines) : MostLines;
            if (fitsHeight) keep = Math.Min(keep, Math.Max(1, (int)MathF.Floor((size.Y + 0.01f) / lh)));
            float cutWidth = !fitsWidth ? MostLineWidth
                : _overflow == LabelOverflow.Shrink ? size.X * MathF.Max(1, fs / MathF.Max(0.01f, MinFontSize)) + 1 : size.X;
            lines = TextLayout.Wrap(_plain, colours, fs, fonts, maxW, wrap, keep + 1, cutWidth);
            if (_overflow != LabelOverflow.Shrink || fs <= MinFontSize) break;
            bool tooTall = size.Y > 0 && lines.Count * lh > size.Y + 0.01f;
            bool tooWide = size.X > 0 && lines.Any(l => l.Cut || l.Width > size.X + 0.01f);
            if (!tooTall && !tooWide) break;
            fs = MathF.Max(MinFontSize, fs - MathF.Max(1f, fs * 0.05f));
        }
        _appliedSize = fs;
        _lineHeight = lh;
        _truncated = lines.Any(l => l.Cut);

        if (keep < lines.Count)
        {
            _truncated = true;
            lines.RemoveRange(keep, lines.Count - keep);
            // A text cut by the label's own limit (not one the screen asked for) says so too.
            if (_overflow == LabelOverflow.Ellipsis || keep == MostLines) lines[^1] = TextLayout.Ellipsize(lines[^1], size.X, fs, fonts);
        }
        if (_overflow == LabelOverflow.Ellipsis && size.X > 0)
            for (int i = 0; i < lines.Count; i++)
                if (lines[i].Cut || lines[i].Width > size.X + 0.01f)
                {
                    lines[i] = TextLayout.Ellipsize(lines[i], size.X, fs, fonts);
                    _truncated = true;
                }

        float maxLine = 0;
        foreach (var l in lines) maxLine = MathF.Max(maxLine, l.Width);
        float blockH = lines.Count * lh;
        if (View != null)
        {
            if (_overflow == LabelOverflow.GrowHeight) View.Size = new Vector2(size.X, blockH);
            else if (free) View.Size = new Vector2(maxLine, blockH);
            size = View.Size;
        }
        _laidOutSize = size;

        float top = _vertical switch
        {
            VAlign.Top => 0,
            VAlign.Bottom => size.Y - blockH,
            _ => (size.Y - blockH) / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            l.Top = top + i * lh;
            l.X = _alignment switch
            {
                HAlign.Left => 0,
                HAlign.Right => size.X - l.Width,
                _ => (size.X - l.Width) / 2,
            };
        }
        _lines = lines;
    }

    /// <summary>Where a caret before the plain-text index sits: x and top of its line, local units from the rectangle's top-left.</summary>
    public Vector2 CaretOffset(int plainIndex)
    {
        EnsureLayout();
        if (_lines.Count == 0) return Vector2.Zero;
        var line = _lines[0];
        for (int i = _lines.Count - 1; i >= 0; i--)
            if (_lines[i].Start <= plainIndex) { line = _lines[i]; break; }
        return new Vector2(OffsetInLine(line, plainIndex), line.Top);
    }

    /// <summary>The x of a caret before the plain-text index, measured within the given line.</summary>
    public float OffsetInLine(LabelLine line, int plainIndex)
    {
        EnsureLayout();
        int within = TextElements.Snap(line.Text, plainIndex - line.Start);
        return line.X + Fonts.MeasureWidth(line.Text.AsSpan(0, within), _appliedSize);
    }

    public override void Draw(ICanvas canvas, RectF rect)
    {
        EnsureLayout();
        float scale = DrawScale;
        if (scale <= 0.001f || _lines.Count == 0) return;
        var baseColor = DrawColor;
        float fade = baseColor.A / 255f;
        var fonts = Fonts;
        float size = _appliedSize * scale;
        var s = View.WorldSize;
        // The rectangle may be the clip window of a scroll view; lay out against the view's own box.
        float left = rect.X + (rect.Width - MathF.Abs(s.X)) / 2, top = rect.Y + (rect.Height - MathF.Abs(s.Y)) / 2;
        var clip = canvas.Clip;
        float lineHeight = _lineHeight * scale;
        foreach (var line in _lines)
        {
            float x = left + line.X * scale;
            float y = top + line.Top * scale;
            if (y > clip.Bottom || y + lineHeight < clip.Y) continue;
            foreach (var run in line.Runs)
            {
                var c = run.Color is { } mc ? mc.MultiplyAlpha(fade) : baseColor;
                if (c.A > 0) canvas.DrawText(run.Text, new Vector2(x, y), size, c);
                x += fonts.MeasureWidth(run.Text, _appliedSize) * scale;
            }
        }
    }

    public string? Describe() => "\"" + _text.Replace("\n", "\\n") + "\"";
}
