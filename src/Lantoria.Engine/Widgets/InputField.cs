using System.Numerics;
using System.Text;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

public enum InputContent
{
    Standard,
    /// <summary>Only the digits 0 to 9 are taken.</summary>
    Digits,
}

/// <summary>
/// Editable text shown through a label (its own or the first one below it). Text arrives composed from the
/// host (Chinese included); keys move the caret and selection, Ctrl+A/C/X/V select all and use the clipboard,
/// Enter submits (inserts a line break when multi-line). A tap focuses it; the placeholder shows while empty.
/// </summary>
public sealed class InputField : Component, IPointerHandler, IKeyboardFocus, IHitTarget, IDrawable, IDescribe
{
    // Measures a field not yet placed in a world; it is measured again with the world's fonts once it is.
    private static readonly IFontService DetachedFonts = new FixedFontService();
    private string _text = "";
    private int _caret, _anchor;
    private int _scrollStart;
    private double _blinkStart;
    private Color? _textColor;
    private Label? _label;

    public EventList<InputField> OnChange { get; private set; } = new();
    public EventList<InputField> OnSubmit { get; private set; } = new();
    public EventList<InputField> OnFocusChanged { get; private set; } = new();

    public string Placeholder { get; set { field = value ?? ""; RefreshDisplay(); } } = "";
    public Color PlaceholderColor { get; set; } = Theme.Placeholder;
    public bool Password { get; set { field = value; RefreshDisplay(); } }
    public char MaskChar { get; set; } = '*';
    public InputContent Content { get; set; }
    /// <summary>Most characters the text may hold (0: no limit).</summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set { field = value; if (_label != null) _label.Wrap = value; RefreshDisplay(); } }
    /// <summary>Whether taps reach the field.</summary>
    public bool TouchArea { get; set; } = true;
    public Color CaretColor { get; set; } = Theme.Primary;
    public Color SelectionColor { get; set; } = Theme.Selection;

    public bool IsFocused { get; private set; }
    public int CaretIndex => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionLength => Math.Abs(_caret - _anchor);
    public string SelectedText => _text.Substring(SelectionStart, SelectionLength);

    /// <summary>The display label; found on the view or below it when not set.</summary>
    public Label? Label
    {
        get => _label ??= View?.GetComponent<Label>() ?? View?.GetComponentInChildren<Label>();
        set { _label = value; _textColor = null; RefreshDisplay(); }
    }

    public string Text { get => _text; set => SetText(value, true); }

    public bool AcceptsHits => TouchArea;

    public void SetText(string? value, bool notify = true)
    {
        value ??= "";
        if (!MultiLine) value = value.Replace("\r", "").Replace("\n", "");
        bool changed = value != _text;
        _text = value;
        _caret = TextElements.Snap(_text, _caret);
        _anchor = TextElements.Snap(_text, _anchor);
        if (!IsFocused) _caret = _anchor = _text.Length;
        RefreshDisplay();
        if (changed && notify) OnChange.Invoke(this);
    }

    protected override void Created() => RefreshDisplay();
    protected override void Activated() => RefreshDisplay();

    protected override void Deactivated()
    {
        if (IsFocused) World?.Service<KeyboardFocus>().Set(null);
        IsFocused = false;
    }

    public void Focus() => World?.Service<KeyboardFocus>().Set(this);

    public void Unfocus()
    {
        if (IsFocused && World != null) World.Service<KeyboardFocus>().Set(null);
    }

    void IKeyboardFocus.FocusChanged(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        _caret = _anchor = _text.Length;
        _blinkStart = World?.Time ?? 0;
        RefreshDisplay();
        OnFocusChanged.Invoke(this);
    }

    void IKeyboardFocus.TextInput(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (ch == '\n' || ch == '\r') { if (MultiLine) sb.Append('\n'); continue; }
            if (char.IsControl(ch)) continue;
            if (Content == InputContent.Digits && ch is < '0' or > '9') continue;
            sb.Append(ch);
        }
        if (sb.Length > 0) Insert(sb.ToString());
    }

    void IKeyboardFocus.KeyInput(Key key, InputState input)
    {
        bool shift = input.Shift, ctrl = input.Control;
        switch (key)
        {
            // Without Shift, an arrow first collapses a selection to its side.
            case Key.Left: Move(!shift && SelectionLength > 0 ? SelectionStart : Step(_caret, -1), shift); break;
            case Key.Right: Move(!shift && SelectionLength > 0 ? SelectionStart + SelectionLength : Step(_caret, +1), shift); break;
            case Key.Home or Key.Up: Move(MultiLine ? LineStart(_caret) : 0, shift); break;
            case Key.End or Key.Down: Move(MultiLine ? LineEnd(_caret) : _text.Length, shift); break;
            case Key.Backspace: DeleteBackward(); break;
            case Key.Delete: DeleteForward(); break;
            case Key.Enter:
                if (MultiLine && !ctrl) Insert("\n");
                else
                {
                    OnSubmit.Invoke(this);
                    View?.GetComponentInParent<Form>()?.Submit();
                }
                break;
            case Key.A when ctrl: SelectAll(); break;
            case Key.C when ctrl: Copy(); break;
            case Key.X when ctrl: Cut(); break;
            case Key.V when ctrl: Paste(); break;
        }
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        RefreshDisplay();
    }

    public void Copy()
    {
        if (SelectionLength == 0 || Password || World == null) return;
        World.Clipboard.SetText(SelectedText);
    }

    public void Cut()
    {
        if (SelectionLength == 0 || Password) return;
        Copy();
        Insert("");
    }

    public void Paste()
    {
        var text = World?.Clipboard.GetText() ?? "";
        ((IKeyboardFocus)this).TextInput(text);
    }

    /// <summary>Replaces the selection with text (the character limit applies) and puts the caret after it.</summary>
    public void Insert(string text)
    {
        int start = SelectionStart, len = SelectionLength;
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - (_text.Length - len));
            if (text.Length > room) text = text[..TextElements.Snap(text, room)];
        }
        if (text.Length == 0 && len == 0) return;
        var next = _text.Remove(start, len).Insert(start, text);
        _caret = _anchor = start + text.Length;
        Commit(next);
    }

    public void DeleteBackward()
    {
        if (SelectionLength > 0) { Insert(""); return; }
        if (_caret == 0) return;
        int from = Step(_caret, -1);
        var next = _text.Remove(from, _caret - from);
        _caret = _anchor = from;
        Commit(next);
    }

    public void DeleteForward()
    {
        if (SelectionLength > 0) { Insert(""); return; }
        if (_caret >= _text.Length) return;
        int to = Step(_caret, +1);
        var next = _text.Remove(_caret, to - _caret);
        Commit(next);
    }

    /// <summary>Puts the caret at an index; with select the selection stretches from the anchor.</summary>
    public void Move(int index, bool select = false)
    {
        _caret = TextElements.Snap(_text, index);
        if (!select) _anchor = _caret;
        _blinkStart = World?.Time ?? 0;
        RefreshDisplay();
    }

    private void Commit(string next)
    {
        bool changed = next != _text;
        _text = next;
        _blinkStart = World?.Time ?? 0;
        RefreshDisplay();
        if (changed) OnChange.Invoke(this);
    }

    private int Step(int i, int dir) => dir < 0 ? TextElements.Previous(_text, i) : TextElements.Next(_text, i);

    private int LineStart(int i) { int p = i > 0 ? _text.LastIndexOf('\n', i - 1) : -1; return p + 1; }
    private int LineEnd(int i) { int p = _text.IndexOf('\n', i); return p < 0 ? _text.Length : p; }

    private string Shown => Password ? new string(MaskChar, _text.Length) : _text;

    /// <summary>Writes the text (masked, or the placeholder) into the display label.</summary>
    public void RefreshDisplay()
    {
        var label = Label;
        if (label == null) return;
        _textColor ??= label.Color;
        label.Markup = false;
        label.Wrap = MultiLine;
        if (_text.Length == 0 && !IsFocused && Placeholder.Length > 0)
        {
            _scrollStart = 0;
            label.Text = Placeholder;
            label.Color = PlaceholderColor;
            return;
        }
        label.Color = _textColor.Value;
        var shown = Shown;
        if (MultiLine || label.View == null || label.View.Size.X <= 0) { _scrollStart = 0; label.Text = shown; return; }

        var fonts = World?.Fonts ?? DetachedFonts;
        float width = label.View.Size.X, size = label.FontSize;
        // Only the part around the caret is measured, so a very long text costs what fits in the field.
        float Measure(int from, int to) => fonts.MeasureWidth(shown.AsSpan(from, to - from), size);
        int end = 0;
        float used = 0;
        while (end < shown.Length)
        {
            int next = TextElements.Next(shown, end);
            used += Measure(end, next);
            if (used > width) break;
            end = next;
        }
        if (end == shown.Length) { _scrollStart = 0; label.Text = shown; return; }

        int earliest = _caret;
        used = 0;
        while (earliest > 0)
        {
            int previous = TextElements.Previous(shown, earliest);
            used += Measure(previous, earliest);
            if (used > width) break;
            earliest = previous;
        }
        _scrollStart = TextElements.Snap(shown, Math.Clamp(_scrollStart, earliest, _caret));
        end = _scrollStart;
        used = 0;
        while (end < shown.Length)
        {
            int next = TextElements.Next(shown, end);
            used += Measure(end, next);
            if (used > width) break;
            end = next;
        }
        label.Text = shown[_scrollStart..end];
    }

    void IPointerHandler.Click(PointerEventData e)
    {
        if (!TouchArea) return;
        if (!IsFocused) Focus();
        var label = Label;
        if (label?.View == null || MultiLine) return;
        // Caret at the character nearest to the tap.
        var rect = SceneRenderer.CanvasRect(label.View);
        var p = SceneRenderer.WorldToCanvas(new Vector3(e.Position, 0));
        float scale = MathF.Max(0.001f, MathF.Abs(label.View.WorldScale.X));
        float localX = (p.X - rect.X) / scale;
        string shown = label.Text;
        int best = 0;
        float bestDist = float.MaxValue;
        for (int i = 0; ; i = TextElements.Next(shown, i))
        {
            float d = MathF.Abs(label.CaretOffset(i).X - localX);
            if (d < bestDist) { bestDist = d; best = i; }
            if (i >= shown.Length) break;
        }
        Move(Math.Min(_text.Length, _scrollStart + best));
    }

    public void Draw(ICanvas canvas, RectF rect)
    {
        if (!IsFocused || World == null) return;
        var label = Label;
        if (label?.View == null || !label.View.ActiveInHierarchy) return;
        var lr = SceneRenderer.CanvasRect(label.View);
        var ws = label.View.WorldScale;
        float scale = MathF.Min(MathF.Abs(ws.X), MathF.Abs(ws.Y));
        float lh = label.LineHeight * scale;
        int shownLen = label.PlainText.Length;

        if (SelectionLength > 0)
        {
            int s0 = Math.Clamp(SelectionStart - _scrollStart, 0, shownLen), s1 = Math.Clamp(SelectionStart + SelectionLength - _scrollStart, 0, shownLen);
            foreach (var line in label.Lines)
            {
                int a = Math.Max(s0, line.Start), b = Math.Min(s1, line.Start + line.Text.Length);
                if (b <= a) continue;
                float xa = label.OffsetInLine(line, a), xb = label.OffsetInLine(line, b);
                canvas.FillRect(new RectF(lr.X + xa * scale, lr.Y + line.Top * scale, (xb - xa) * scale, lh), SelectionColor);
            }
        }
        bool blinkOn = (World.Time - _blinkStart) % 1.0 < 0.5;
        if (!blinkOn) return;
        var off = label.CaretOffset(Math.Clamp(_caret - _scrollStart, 0, shownLen));
        canvas.FillRect(new RectF(lr.X + off.X * scale - 1.5f * scale, lr.Y + off.Y * scale, MathF.Max(2f, 3f * scale), lh), CaretColor);
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (InputField)base.CloneShallow()!;
        copy.OnChange = new EventList<InputField>(OnChange);
        copy.OnSubmit = new EventList<InputField>(OnSubmit);
        copy.OnFocusChanged = new EventList<InputField>(OnFocusChanged);
        copy.IsFocused = false;
        return copy;
    }

    public string? Describe() => "input:\"" + (Password ? new string(MaskChar, _text.Length) : _text.Replace("\n", "\\n")) + "\"" + (IsFocused ? " (focused)" : "");
}
