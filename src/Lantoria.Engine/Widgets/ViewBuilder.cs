using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>Where a view sits inside its parent's rectangle (see <see cref="ViewBuilder.Place"/>).</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Fluent helpers to build views in code. Positions are local design units from the parent's centre, y up;
/// sizes are the view's rectangle. Every helper returns the view so calls chain:
/// <code>
/// var card = root.Child("Card", 960, 300, 0, 500).Sprite(Theme.Surface, 24);
/// card.Child("Title", 900, 60).Place(Anchor.Top, 0, -20).Label("标题", 44, align: HAlign.Left);
/// card.TextButton("Ok", "确定", 300, 100, 0, -80, () => Close());
/// </code>
/// </summary>
public static class ViewBuilder
{
    // ---- views ----

    /// <summary>A new child view with a size and a local position.</summary>
    public static ViewObject Child(this ViewObject parent, string name, float width = 0, float height = 0, float x = 0, float y = 0)
    {
        var v = new ViewObject(name, parent) { Size = new Vector2(width, height), LocalPosition = new Vector3(x, y, 0) };
        return v;
    }

    public static ViewObject Child(this ViewObject parent, string name, Vector2 size, Vector2 position = default) =>
        parent.Child(name, size.X, size.Y, position.X, position.Y);

    public static ViewObject At(this ViewObject v, float x, float y) => v.MoveTo(new Vector3(x, y, v.LocalPosition.Z));

    // A scroll window moves its clip window along with it.
    private static ViewObject MoveTo(this ViewObject v, Vector3 p)
    {
        if (v.GetComponent<ScrollView>() is { } sv) sv.MoveWindow(p);
        else v.LocalPosition = p;
        return v;
    }
    public static ViewObject Sized(this ViewObject v, float width, float height) { v.Size = new Vector2(width, height); return v; }
    public static ViewObject Scaled(this ViewObject v, float scale) { v.LocalScale = new Vector3(scale, scale, 1); return v; }
    public static ViewObject Active(this ViewObject v, bool active) { v.SetActive(active); return v; }
    public static ViewObject Hidden(this ViewObject v) { v.SetActive(false); return v; }

    /// <summary>
    /// Puts the view's anchor point (a corner, an edge centre or its centre) on the same point of the parent's
    /// rectangle, moved by (x, y) with y up: <c>Place(Anchor.TopLeft, 20, -30)</c> is 20 in from the left, 30 down from the top.
    /// </summary>
    public static ViewObject Place(this ViewObject v, Anchor anchor, float x = 0, float y = 0)
    {
        var ps = v.Parent?.Size ?? Vector2.Zero;
        var (ax, ay) = Factors(anchor);
        var px = ax * ps.X / 2 - ax * v.Size.X * v.LocalScale.X / 2;
        var py = ay * ps.Y / 2 - ay * v.Size.Y * v.LocalScale.Y / 2;
        return v.MoveTo(new Vector3(px + x, py + y, v.LocalPosition.Z));
    }

    /// <summary>Makes the view as large as its parent less a margin on every side, centred.</summary>
    public static ViewObject Fill(this ViewObject v, float margin = 0)
    {
        var ps = v.Parent?.Size ?? Vector2.Zero;
        v.Size = new Vector2(MathF.Max(0, ps.X - 2 * margin), MathF.Max(0, ps.Y - 2 * margin));
        return v.MoveTo(new Vector3(0, 0, v.LocalPosition.Z));
    }

    private static (int x, int y) Factors(Anchor a) => a switch
    {
        Anchor.TopLeft => (-1, 1), Anchor.Top => (0, 1), Anchor.TopRight => (1, 1),
        Anchor.Left => (-1, 0), Anchor.Center => (0, 0), Anchor.Right => (1, 0),
        Anchor.BottomLeft => (-1, -1), Anchor.Bottom => (0, -1), _ => (1, -1),
    };

    /// <summary>Runs any code on the view in the middle of a chain.</summary>
    public static ViewObject Do(this ViewObject v, Action<ViewObject> action) { action(v); return v; }

    /// <summary>The component of type T on the view; throws with the view's path when it has none.</summary>
    public static T Get<T>(this ViewObject v) where T : class =>
        v.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{v.Path}'.");

    /// <summary>Adds a component and configures it.</summary>
    public static ViewObject With<T>(this ViewObject v, Action<T>? setup = null) where T : Component, new() => v.With(out T _, setup);

    public static ViewObject With<T>(this ViewObject v, out T component, Action<T>? setup = null) where T : Component, new()
    {
        component = new T();
        setup?.Invoke(component);
        v.AddComponent(component);
        return v;
    }

    // ---- widgets on the view itself ----

    public static ViewObject Sprite(this ViewObject v, Color color, float radius = 0) => v.Sprite(color, out _, radius);

    public static ViewObject Sprite(this ViewObject v, Color color, out Sprite sprite, float radius = 0)
    {
        sprite = v.AddComponent(new Sprite { Color = color, CornerRadius = radius });
        return v;
    }

    /// <summary>Gives the view's sprite a border.</summary>
    public static ViewObject Border(this ViewObject v, Color color, float thickness = 2)
    {
        var s = v.Get<Sprite>();
        s.BorderColor = color;
        s.BorderThickness = thickness;
        return v;
    }

    public static ViewObject Picture(this ViewObject v, ITexture? texture = null, bool preserveAspect = false) => v.Picture(out _, texture, preserveAspect);

    public static ViewObject Picture(this ViewObject v, out Picture picture, ITexture? texture = null, bool preserveAspect = false)
    {
        picture = v.AddComponent(new Picture { Texture = texture, PreserveAspect = preserveAspect });
        return v;
    }

    /// <summary>A label filling the view's rectangle; a font size of 0 takes the theme's.</summary>
    public static ViewObject Label(this ViewObject v, string text, float size = 0, Color? color = null, HAlign align = HAlign.Center,
        LabelOverflow overflow = LabelOverflow.Clamp) => v.Label(out _, text, size, color, align, overflow);

    public static ViewObject Label(this ViewObject v, out Label label, string text, float size = 0, Color? color = null, HAlign align = HAlign.Center,
        LabelOverflow overflow = LabelOverflow.Clamp)
    {
        label = new Label { Text = text, FontSize = size > 0 ? size : Theme.FontSize, Alignment = align, Overflow = overflow };
        if (color is { } c) label.Color = c;
        v.AddComponent(label);
        return v;
    }

    public static ViewObject Button(this ViewObject v, Action? onClick = null) => v.Button(out _, onClick);

    public static ViewObject Button(this ViewObject v, out Button button, Action? onClick = null)
    {
        button = v.AddComponent(new Button());
        if (onClick != null) button.OnClick.Add(onClick);
        return v;
    }

    public static ViewObject Button(this ViewObject v, Action<Button> onClick)
    {
        var b = v.AddComponent(new Button());
        b.OnClick.Add(onClick);
        return v;
    }

    public static ViewObject Toggle(this ViewObject v, bool on = false, int group = 0, Action<Toggle>? onChange = null) =>
        v.Toggle(out _, on, group, onChange);

    public static ViewObject Toggle(this ViewObject v, out Toggle toggle, bool on = false, int group = 0, Action<Toggle>? onChange = null)
    {
        toggle = v.AddComponent(new Toggle { Group = group });
        if (on) toggle.Set(true, false);
        if (onChange != null) toggle.OnChange.Add(onChange);
        return v;
    }

    public static ViewObject TouchArea(this ViewObject v) { v.AddComponent(new TouchArea()); return v; }

    public static ViewObject AlphaGroup(this ViewObject v, float alpha = 1) { v.AddComponent(new AlphaGroup { Alpha = alpha }); return v; }

    /// <summary>An input field on the view, with a child "Label" to show its text when the view has no label.</summary>
    public static ViewObject Input(this ViewObject v, out InputField field, string placeholder = "", float size = 0, float padding = 24)
    {
        if (v.GetComponentInChildren<Label>() == null)
            v.Child("Label", MathF.Max(0, v.Size.X - 2 * padding), v.Size.Y).Label("", size, align: HAlign.Left);
        field = v.AddComponent(new InputField { Placeholder = placeholder });
        return v;
    }

    // ---- ready-made controls (each returns the new child) ----

    /// <summary>A child carrying only a label.</summary>
    public static ViewObject Text(this ViewObject parent, string name, string text, float size, float width, float height, float x = 0, float y = 0,
        Color? color = null, HAlign align = HAlign.Center, LabelOverflow overflow = LabelOverflow.Clamp) =>
        parent.Child(name, width, height, x, y).Label(text, size, color, align, overflow);

    /// <summary>A rounded panel (a card).</summary>
    public static ViewObject Panel(this ViewObject parent, string name, float width, float height, float x = 0, float y = 0, Color? color = null, float? radius = null) =>
        parent.Child(name, width, height, x, y).Sprite(color ?? Theme.Surface, radius ?? Theme.CornerRadius);

    /// <summary>A rounded button with a centred caption in a child "Label".</summary>
    public static ViewObject TextButton(this ViewObject parent, string name, string text, float width, float height, float x = 0, float y = 0,
        Action? onClick = null, Color? color = null, Color? textColor = null, float fontSize = 0)
    {
        var v = parent.Child(name, width, height, x, y).Sprite(color ?? Theme.Primary, MathF.Min(Theme.CornerRadius, height / 2)).Button(onClick);
        v.Child("Label", width, height).Label(text, fontSize, textColor ?? Theme.PrimaryText, overflow: LabelOverflow.Shrink);
        return v;
    }

    /// <summary>A white rounded box with a thin border, an input field and its child "Label".</summary>
    public static ViewObject InputBox(this ViewObject parent, string name, string placeholder, float width, float height, float x, float y, out InputField field,
        float fontSize = 0)
    {
        var v = parent.Child(name, width, height, x, y).Sprite(Theme.Surface, Theme.CornerRadius).Border(Theme.Border, 2);
        v.Input(out field, placeholder, fontSize);
        return v;
    }

    /// <summary>A check box row: a box ("Box" with a checkmark "Check") on the left and a caption ("Label").</summary>
    public static ViewObject CheckBox(this ViewObject parent, string name, string text, float width, float height, float x, float y, out Toggle toggle,
        int group = 0, bool on = false, float fontSize = 0)
    {
        var v = parent.Child(name, width, height, x, y);
        float box = MathF.Min(height, 56);
        var boxView = v.Child("Box", box, box).Place(Anchor.Left).Sprite(Theme.Surface, group != 0 ? box / 2 : 8).Border(Theme.Border, 3);
        var check = boxView.Child("Check", box * 0.56f, box * 0.56f).Sprite(Theme.Primary, group != 0 ? box * 0.28f : 4);
        v.Child("Label", MathF.Max(0, width - box - 16), height).Place(Anchor.Right).Label(text, fontSize, align: HAlign.Left);
        v.Toggle(out toggle, false, group);
        toggle.Checkmark = check;
        toggle.Set(on, false);
        return v;
    }

    // ---- layout ----

    public static ViewObject Grid(this ViewObject v, float cellWidth, float cellHeight, int maxPerLine = 0,
        GridArrangement arrangement = GridArrangement.Horizontal, Anchor origin = Anchor.TopLeft) =>
        v.Grid(out _, cellWidth, cellHeight, maxPerLine, arrangement, origin);

    public static ViewObject Grid(this ViewObject v, out Grid grid, float cellWidth, float cellHeight, int maxPerLine = 0,
        GridArrangement arrangement = GridArrangement.Horizontal, Anchor origin = Anchor.TopLeft)
    {
        grid = v.AddComponent(new Grid { CellWidth = cellWidth, CellHeight = cellHeight, MaxPerLine = maxPerLine, Arrangement = arrangement, Origin = origin });
        return v;
    }

    public static ViewObject Table(this ViewObject v, int columns = 1, float padX = 0, float padY = 0, Anchor origin = Anchor.TopLeft) =>
        v.Table(out _, columns, padX, padY, origin);

    public static ViewObject Table(this ViewObject v, out Table table, int columns = 1, float padX = 0, float padY = 0, Anchor origin = Anchor.TopLeft)
    {
        table = v.AddComponent(new Table { Columns = columns, Padding = new Vector2(padX, padY), Origin = origin });
        return v;
    }

    /// <summary>Makes the view a scroll window (clip, drag, wheel).</summary>
    public static ViewObject Scroll(this ViewObject v, out ScrollView scroll, ScrollMovement movement = ScrollMovement.Vertical)
    {
        scroll = v.AddComponent(new ScrollView { Movement = movement });
        return v;
    }

    /// <summary>
    /// A scrolled list: a window child named <paramref name="name"/> with a scroll view, holding a "Content" child
    /// as large as the window that rows are added to (give it a grid or table). Returns the window.
    /// </summary>
    public static ViewObject ScrollList(this ViewObject parent, string name, float width, float height, float x, float y,
        out ScrollView scroll, out ViewObject content, ScrollMovement movement = ScrollMovement.Vertical)
    {
        var window = parent.Child(name, width, height, x, y).Scroll(out scroll, movement);
        content = window.Child("Content", width, height);
        return window;
    }

    /// <summary>
    /// A scrolled list of <paramref name="count"/> items whose rows exist only while in view (see
    /// <see cref="Widgets.VirtualList"/>): <paramref name="createRow"/> builds an empty row under the content view it
    /// is given, <paramref name="bindRow"/> fills a row for an item index; <paramref name="heightOf"/>, when given, is
    /// each item's row height (else every row is <paramref name="rowHeight"/> high). Returns the window.
    /// </summary>
    public static ViewObject VirtualList(this ViewObject parent, string name, float width, float height, float x, float y, float rowHeight,
        Func<ViewObject, ViewObject> createRow, Action<ViewObject, int> bindRow, out VirtualList list, out ScrollView scroll, int count = 0,
        Func<int, float>? heightOf = null)
    {
        var window = parent.ScrollList(name, width, height, x, y, out scroll, out var content);
        list = content.AddComponent(new VirtualList { RowHeight = rowHeight, CreateRow = createRow, BindRow = bindRow, HeightOf = heightOf });
        list.SetCount(count);
        return window;
    }

    /// <summary>A thin vertical (or horizontal) scroll bar with a "Thumb" child, linked to a scroll view.</summary>
    public static ViewObject ScrollBar(this ViewObject parent, string name, float width, float height, float x, float y, ScrollView target,
        out ScrollBar bar, bool vertical = true)
    {
        var v = parent.Child(name, width, height, x, y).Sprite(Theme.Border.WithAlpha(0.4f), MathF.Min(width, height) / 2);
        var thumb = v.Child("Thumb", width, height).Sprite(Theme.SecondaryText.WithAlpha(0.6f), MathF.Min(width, height) / 2);
        bar = v.AddComponent(new ScrollBar { Target = target, Thumb = thumb, Vertical = vertical });
        if (vertical) target.VerticalBar = bar; else target.HorizontalBar = bar;
        return v;
    }

    /// <summary>A horizontal slider: a track, a "Fill" child drawn up to the value and a round "Thumb".</summary>
    public static ViewObject Slider(this ViewObject parent, string name, float width, float height, float x, float y, out Slider slider,
        float value = 0, Color? fill = null)
    {
        var v = parent.Child(name, width, height, x, y);
        float track = MathF.Max(6, height / 4);
        v.Child("Track", width, track).Sprite(Theme.Border, track / 2);
        v.Child("Fill", width, track).Sprite(fill ?? Theme.Primary, out var fillSprite, track / 2);
        var thumb = v.Child("Thumb", height, height).Sprite(Theme.Surface, height / 2).Border(Theme.Border, 2);
        slider = v.AddComponent(new Slider { Foreground = fillSprite, Thumb = thumb });
        slider.Set(value, false);
        return v;
    }

    /// <summary>A month calendar filling a new child; today's date can be replaced for tests.</summary>
    public static ViewObject DatePicker(this ViewObject parent, string name, float width, float height, float x, float y, out DatePicker picker,
        Func<DateOnly>? today = null)
    {
        var v = parent.Child(name, width, height, x, y).Sprite(Theme.Surface, Theme.CornerRadius);
        picker = new DatePicker();
        if (today != null) picker.Today = today;
        v.AddComponent(picker);
        return v;
    }

    /// <summary>Makes the view a modal sheet (see <see cref="ModalSheet"/>); <paramref name="card"/> is its non-backdrop part.</summary>
    public static ViewObject Modal(this ViewObject v, out ModalSheet sheet, ViewObject? card = null)
    {
        sheet = v.AddComponent(new ModalSheet { Card = card });
        return v;
    }

    /// <summary>Makes the view a form: Enter submits it, Tab moves between its fields (see <see cref="Widgets.Form"/>).</summary>
    public static ViewObject Form(this ViewObject v, out Form form, Button? submitButton = null)
    {
        form = v.AddComponent(new Form { SubmitButton = submitButton });
        return v;
    }

    public static ViewObject DragArea(this ViewObject v, out DragArea area)
    {
        area = v.AddComponent(new DragArea());
        return v;
    }

    public static ViewObject TriggerZone(this ViewObject v, out TriggerZone zone)
    {
        zone = v.AddComponent(new TriggerZone());
        return v;
    }

    public static ViewObject TriggerBody(this ViewObject v) { v.AddComponent(new TriggerBody()); return v; }
}
