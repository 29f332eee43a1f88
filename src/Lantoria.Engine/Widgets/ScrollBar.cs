using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// A scroll bar: <see cref="Value"/> 0 (start: top, left) to 1 (end) and <see cref="BarSize"/> the thumb's share
/// of the track. Setting the value scrolls its <see cref="Target"/>; the scroll view shows its own moves here.
/// The thumb view (a child) is sized and placed along the track.
/// </summary>
public sealed class ScrollBar : Component, IPointerHandler, IDragHandler, IHitTarget, IDescribe
{
    private float _value;
    private float _size = 1f;
    private float _dragStartValue;

    public ScrollView? Target { get; set; }
    public ViewObject? Thumb { get; set; }
    public bool Vertical { get; set; } = true;
    public float MinThumbLength { get; set; } = 24f;
    public bool TouchArea { get; set; } = true;
    public EventList<ScrollBar> OnChange { get; private set; } = new();

    public bool AcceptsHits => TouchArea;
    bool IDragHandler.DragAtOnce => true;

    public float Value { get => _value; set => Set(value, true); }

    public float BarSize
    {
        get => _size;
        set { _size = Math.Clamp(value, 0, 1); UpdateThumb(); }
    }

    /// <summary>Sets the value; it scrolls the target, and with notify the change list runs.</summary>
    public void Set(float value, bool notify = true)
    {
        value = Math.Clamp(value, 0, 1);
        bool changed = MathF.Abs(value - _value) > 1e-6f;
        _value = value;
        UpdateThumb();
        if (Target != null)
        {
            var a = Target.DragAmount;
            if (Vertical) Target.SetDragAmount(a.X, value); else Target.SetDragAmount(value, a.Y);
        }
        if (changed && notify) OnChange.Invoke(this);
    }

    internal void ShowScroll(float value, float size)
    {
        bool changed = MathF.Abs(value - _value) > 1e-6f;
        _value = Math.Clamp(value, 0, 1);
        _size = Math.Clamp(size, 0, 1);
        UpdateThumb();
        if (changed) OnChange.Invoke(this);
    }

    private void UpdateThumb()
    {
        if (Thumb == null || View == null) return;
        var s = View.Size;
        float length = Vertical ? s.Y : s.X;
        float thumb = MathF.Min(length, MathF.Max(MinThumbLength, length * _size));
        float travel = length - thumb;
        float centre = -length / 2 + thumb / 2 + travel * _value;
        var z = Thumb.LocalPosition.Z;
        if (Vertical)
        {
            Thumb.Size = new Vector2(s.X, thumb);
            Thumb.LocalPosition = new Vector3(0, -centre, z);
        }
        else
        {
            Thumb.Size = new Vector2(thumb, s.Y);
            Thumb.LocalPosition = new Vector3(centre, 0, z);
        }
    }

    protected override void Created() => UpdateThumb();

    void IPointerHandler.PointerDown(PointerEventData e)
    {
        _dragStartValue = _value;
        if (Thumb != null && e.PressedView == Thumb) return;
        // A press on the track jumps there.
        var rect = SceneRenderer.CanvasRect(View);
        var p = SceneRenderer.WorldToCanvas(new Vector3(e.Position, 0));
        float length = Vertical ? rect.Height : rect.Width;
        float thumb = MathF.Min(length, MathF.Max(MinThumbLength * MathF.Abs(View.WorldScale.Y), length * _size));
        float travel = MathF.Max(1e-3f, length - thumb);
        float along = Vertical ? p.Y - rect.Y : p.X - rect.X;
        Set((along - thumb / 2) / travel);
        _dragStartValue = _value;
    }

    void IDragHandler.Drag(PointerEventData e)
    {
        var rect = SceneRenderer.CanvasRect(View);
        float length = Vertical ? rect.Height : rect.Width;
        float thumb = length * _size;
        float travel = MathF.Max(1e-3f, length - thumb);
        float moved = Vertical ? -e.TotalDelta.Y : e.TotalDelta.X;
        Set(_dragStartValue + moved / travel);
    }

    protected internal override Component? CloneShallow()
    {
        var copy = (ScrollBar)base.CloneShallow()!;
        copy.OnChange = new EventList<ScrollBar>(OnChange);
        return copy;
    }

    public string? Describe() => $"bar:{_value:0.##}/{_size:0.##}";
}
