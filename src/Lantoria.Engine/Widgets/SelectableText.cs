using System.Globalization;
using System.Numerics;
using System.Text;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// Read-only text that can be selected: the labels below this view, in tree order, read as one text (each label's
/// plain text followed by <see cref="SeparatorAfter"/>, a line break unless told otherwise). A press puts the caret,
/// a drag (or Shift with a press) stretches the selection, a double press takes the word, Ctrl+A selects everything
/// and Ctrl+C copies the selection. The view's rectangle is where presses land, so give it the size of its labels.
/// A drag held beyond the enclosing scroll window scrolls it; the wheel and the scroll bar scroll as ever.
/// </summary>
public sealed class SelectableText : Component, IPointerHandler, IDragHandler, IKeyboardFocus, IHitTarget, IDrawable
{
    /// <summary>Two presses closer than this in time and distance make a double press.</summary>
    public const double DoublePressSeconds = 0.45;
    public const float DoublePressDistance = 16f;
    /// <summary>Pointer travel, in design units, below which a press has not been dragged.</summary>
    public const float StillDistance = 4f;
    /// <summary>Design units per second the window scrolls for each design unit the pointer is beyond its edge.</summary>
    public const float EdgeScrollRate = 8f;

    private int _caret, _anchor;
    private bool _dragging;
    private Vector2 _pointer;
    private double _lastPressTime = double.NegativeInfinity;
    private Vector2 _lastPressAt;
    private readonly List<(Label Label, int Start)> _pieces = new();
    private string _text = "";
    private long _builtFrame = -1;

    public Color SelectionColor { get; set; } = Theme.Selection;
    /// <summary>What follows a label's text in the whole text; null or a line break by default.</summary>
    public Func<Label, string>? SeparatorAfter { get; set; }
    public bool TouchArea { get; set; } = true;
    public EventList<SelectableText> OnSelectionChanged { get; private set; } = new();

    public bool AcceptsHits => TouchArea;
    bool IDragHandler.DragAtOnce => true;

    /// <summary>The whole text the labels hold, as one string.</summary>
    public string Text { get { Build(); return _text; } }
    public int CaretIndex => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionLength => Math.Abs(_caret - _anchor);
    public string SelectedText { get { Build(); return _text.Substring(Math.Min(SelectionStart, _text.Length), Math.Min(SelectionLength, Math.Max(0, _text.Length - SelectionStart))); } }
    public bool IsFocused { get; private set; }

    /// <summary>Reads the labels again (after they were replaced) and drops the selection.</summary>
    public void Refresh()
    {
        _builtFrame = -1;
        Build();
        Select(0, 0);
    }

    /// <summary>Selects from anchor to caret (either order), snapped to whole characters.</summary>
    public void Select(int anchor, int caret)
    {
        Build();
        int a = TextElements.Snap(_text, Math.Clamp(anchor, 0, _text.Length));
        int c = TextElements.Snap(_text, Math.Clamp(caret, 0, _text.Length));
        if (a == _anchor && c == _caret) return;
        _anchor = a;
        _caret = c;
        OnSelectionChanged.Invoke(this);
    }

    public void SelectAll()
    {
        Build();
        Select(0, _text.Length);
    }

    /// <summary>Puts the selection on the clipboard; false when nothing is selected.</summary>
    public bool Copy()
    {
        if (SelectionLength == 0 || World == null) return false;
        World.Clipboard.SetText(SelectedText);
        return true;
    }

    public void Focus() => World?.Service<KeyboardFocus>().Set(this);

    private void Build()
    {
        long frame = World?.FrameCount ?? -2;
        if (_builtFrame == frame && frame >= 0) return;
        _builtFrame = frame;
        _pieces.Clear();
        var sb = new StringBuilder();
        Collect(View, sb, top: true);
        _text = sb.ToString();
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
    }

    private void Collect(ViewObject view, StringBuilder sb, bool top)
    {
        if (!top && (!view.ActiveSelf || view.IsDestroyed || view.DestroyPending)) return;
        if (view.GetComponent<Label>() is { } label && !ReferenceEquals(view, View))
        {
            _pieces.Add((label, sb.Length));
            sb.Append(label.PlainText);
            sb.Append(SeparatorAfter?.Invoke(label) ?? "\n");
        }
        foreach (var child in view.Children) Collect(child, sb, top: false);
        // The text ends with its last label's text, without a separator after it.
        if (top && _pieces.Count > 0)
        {
            var last = _pieces[^1];
            sb.Length = last.Start + last.Label.PlainText.Length;
        }
    }

    /// <summary>The index in the whole text nearest to a world point.</summary>
    public int IndexAt(Vector2 worldPoint)
    {
        Build();
        if (_pieces.Count == 0) return 0;
        var p = SceneRenderer.WorldToCanvas(new Vector3(worldPoint, 0));
        foreach (var (label, start) in _pieces)
        {
            var r = SceneRenderer.CanvasRect(label.View);
            if (p.Y < r.Y) return start;
            if (p.Y <= r.Bottom) return start + IndexInLabel(label, r, p);
        }
        return _text.Length;
    }

    private static int IndexInLabel(Label label, RectF rect, Vector2 canvasPoint)
    {
        var lines = label.Lines;
        if (lines.Count == 0) return 0;
        var ws = label.View.WorldScale;
        float sx = MathF.Max(0.001f, MathF.Abs(ws.X)), sy = MathF.Max(0.001f, MathF.Abs(ws.Y));
        float localX = (canvasPoint.X - rect.X) / sx, localY = (canvasPoint.Y - rect.Y) / sy;
        var line = lines[0];
        if (localY < line.Top) return line.Start;
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].Top <= localY) { line = lines[i]; break; }
        if (localY > line.Top + label.LineHeight && ReferenceEquals(line, lines[^1])) return label.PlainText.Length;
        int best = line.Start;
        float bestDistance = float.MaxValue;
        int end = line.Start + line.Text.Length;
        for (int i = line.Start; ; i = line.Start + TextElements.Next(line.Text, i - line.Start))
        {
            float d = MathF.Abs(label.OffsetInLine(line, i) - localX);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i >= end) break;
        }
        return best;
    }

    /// <summary>The word (a run of letters and digits, or of Chinese characters) around an index; else one character.</summary>
    public (int Start, int End) WordAt(int index)
    {
        Build();
        if (_text.Length == 0) return (0, 0);
        index = Math.Clamp(index, 0, _text.Length);
        int at = index < _text.Length ? index : TextElements.Previous(_text, index);
        var kind = KindAt(at);
        int end = TextElements.Next(_text, at);
        if (kind == WordKind.Other) return (at, end);
        int start = at;
        while (start > 0)
        {
            int previous = TextElements.Previous(_text, start);
            if (KindAt(previous) != kind) break;
            start = previous;
        }
        while (end < _text.Length && KindAt(end) == kind) end = TextElements.Next(_text, end);
        return (start, end);
    }

    private enum WordKind { Other, Letters, Ideographs }

    private WordKind KindAt(int index)
    {
        char ch = _text[index];
        int code = char.IsHighSurrogate(ch) && index + 1 < _text.Length && char.IsLowSurrogate(_text[index + 1])
            ? char.ConvertToUtf32(ch, _text[index + 1])
            : ch;
        if (code is >= 0x3400 and <= 0x9FFF or >= 0x20000 and <= 0x2FFFF or >= 0xF900 and <= 0xFAFF) return WordKind.Ideographs;
        var category = CharUnicodeInfo.GetUnicodeCategory(code);
        return char.IsLetterOrDigit(_text, index) || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.ConnectorPunctuation
            ? WordKind.Letters
            : WordKind.Other;
    }

    void IPointerHandler.PointerDown(PointerEventData e)
    {
        if (!TouchArea) return;
        int index = IndexAt(e.Position);
        double now = World?.Time ?? 0;
        bool twice = now - _lastPressTime <= DoublePressSeconds && Vector2.Distance(e.Position, _lastPressAt) <= DoublePressDistance;
        _lastPressTime = twice ? double.NegativeInfinity : now;
        _lastPressAt = e.Position;
        if (twice)
        {
            var (start, end) = WordAt(index);
            Select(start, end);
        }
        else Select(e.Input.Shift ? _anchor : index, index);
    }

    void IDragHandler.DragStart(PointerEventData e)
    {
        _dragging = true;
        _pointer = e.Position;
    }

    void IDragHandler.Drag(PointerEventData e)
    {
        _pointer = e.Position;
        if (Moved(e)) Select(_anchor, IndexAt(e.Position));
    }

    void IDragHandler.DragEnd(PointerEventData e)
    {
        _dragging = false;
        if (Moved(e)) Select(_anchor, IndexAt(e.Position));
    }

    /// <summary>A press that stays put keeps what it selected (a word, a Shift stretch).</summary>
    private static bool Moved(PointerEventData e) => e.TotalDelta.Length() >= StillDistance;

    protected override void Frame()
    {
        if (!_dragging || World == null) return;
        var scroll = View.GetComponentInParent<ScrollView>();
        if (scroll == null) return;
        var window = scroll.ClipCanvasRect;
        var p = SceneRenderer.WorldToCanvas(new Vector3(_pointer, 0));
        float beyond = p.Y < window.Y ? p.Y - window.Y : p.Y > window.Bottom ? p.Y - window.Bottom : 0;
        if (beyond == 0) return;
        var before = scroll.ScrollOffset;
        // Content moves up (positive world y) to show what lies below.
        scroll.MoveRelative(new Vector2(0, beyond * EdgeScrollRate * World.DeltaTime));
        scroll.RestrictWithin(true);
        if (scroll.ScrollOffset != before) Select(_anchor, IndexAt(_pointer));
    }

    void IKeyboardFocus.FocusChanged(bool focused) => IsFocused = focused;

    void IKeyboardFocus.TextInput(string text) { }

    void IKeyboardFocus.KeyInput(Key key, InputState input)
    {
        bool ctrl = input.Control;
        switch (key)
        {
            case Key.A when ctrl: SelectAll(); break;
            case Key.C when ctrl: Copy(); break;
            case Key.Left when input.Shift: Select(_anchor, TextElements.Previous(_text, _caret)); break;
            case Key.Right when input.Shift: Select(_anchor, TextElements.Next(_text, _caret)); break;
        }
    }

    protected override void Deactivated()
    {
        _dragging = false;
        if (IsFocused) World?.Service<KeyboardFocus>().Set(null);
    }

    public void Draw(ICanvas canvas, RectF rect)
    {
        if (SelectionLength == 0) return;
        Build();
        int s0 = SelectionStart, s1 = SelectionStart + SelectionLength;
        foreach (var (label, start) in _pieces)
        {
            int length = label.PlainText.Length;
            if (start + length < s0) continue;
            if (start > s1) break;
            var lr = SceneRenderer.CanvasRect(label.View);
            if (lr.Bottom < canvas.Clip.Y || lr.Y > canvas.Clip.Bottom) continue;
            var ws = label.View.WorldScale;
            float sx = MathF.Abs(ws.X), sy = MathF.Abs(ws.Y);
            float lineHeight = label.LineHeight * sy;
            foreach (var line in label.Lines)
            {
                int a = Math.Max(s0 - start, line.Start), b = Math.Min(s1 - start, line.Start + line.Text.Length);
                if (b <= a) continue;
                float xa = label.OffsetInLine(line, a), xb = label.OffsetInLine(line, b);
                canvas.FillRect(new RectF(lr.X + xa * sx, lr.Y + line.Top * sy, (xb - xa) * sx, lineHeight), SelectionColor);
            }
        }
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (SelectableText)base.CloneShallow()!;
        copy.OnSelectionChanged = new EventList<SelectableText>(OnSelectionChanged);
        copy._builtFrame = -1;
        copy._dragging = false;
        copy.IsFocused = false;
        return copy;
    }
}
