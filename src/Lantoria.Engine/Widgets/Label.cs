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

    private IFontService Fonts => World?.Fonts ?? SceneWorld.Current?.Fonts ?? FallbackFonts;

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
        float fs = MathF.Max(0.01f, _fontSize);
        List<LabelLine> lines;
        float lh;
        while (true)
        {
            lines = TextLayout.Wrap(_plain, colours, fs, fonts, maxW, wrap);
            lh = fonts.LineHeight(fs) + _lineSpacing;
            if (_overflow != LabelOverflow.Shrink || fs <= MinFontSize) break;
            bool tooTall = size.Y > 0 && lines.Count * lh > size.Y + 0.01f;
            bool tooWide = size.X > 0 && lines.Any(l => l.Width > size.X + 0.01f);
            if (!tooTall && !tooWide) break;
            fs = MathF.Max(MinFontSize, fs - MathF.Max(1f, fs * 0.05f));
        }
        _appliedSize = fs;
        _lineHeight = lh;
        _truncated = false;

        int keep = lines.Count;
        if (_maxLines > 0) keep = Math.Min(keep, _maxLines);
        if (_overflow is LabelOverflow.Clamp or LabelOverflow.Ellipsis or LabelOverflow.Shrink && size.Y > 0)
            keep = Math.Min(keep, Math.Max(1, (int)MathF.Floor((size.Y + 0.01f) / lh)));
        if (keep < lines.Count)
        {
            _truncated = true;
            lines.RemoveRange(keep, lines.Count - keep);
            if (_overflow == LabelOverflow.Ellipsis) lines[^1] = Ellipsize(lines[^1], size.X, fs, fonts, force: true);
        }
        if (_overflow == LabelOverflow.Ellipsis && size.X > 0)
            for (int i = 0; i < lines.Count; i++)
                if (lines[i].Width > size.X + 0.01f) { lines[i] = Ellipsize(lines[i], size.X, fs, fonts, force: false); _truncated = true; }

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

    private static LabelLine Ellipsize(LabelLine line, float maxW, float fs, IFontService fonts, bool force)
    {
        const string dots = "…";
        float dotsW = fonts.MeasureWidth(dots, fs);
        var text = line.Text;
        int end = text.Length;
        if (maxW > 0)
            while (end > 0 && fonts.MeasureWidth(text.AsSpan(0, end), fs) + dotsW > maxW + 0.01f) end--;
        else if (!force) return line;
        if (end > 0 && char.IsHighSurrogate(text[end - 1])) end--;
        var runs = new List<TextRun>();
        int used = 0;
        foreach (var r in line.Runs)
        {
            if (used >= end) break;
            int take = Math.Min(r.Text.Length, end - used);
            runs.Add(r with { Text = r.Text[..take] });
            used += take;
        }
        var last = runs.Count > 0 ? runs[^1].Color : line.Runs.LastOrDefault().Color;
        runs.Add(new TextRun(dots, last));
        var cut = text[..end] + dots;
        return new LabelLine { Text = cut, Runs = runs, Width = fonts.MeasureWidth(cut, fs), Start = line.Start };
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
        int within = Math.Clamp(plainIndex - line.Start, 0, line.Text.Length);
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
        foreach (var line in _lines)
        {
            float x = left + line.X * scale;
            float y = top + line.Top * scale;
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
