using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// A value from 0 to 1 set by pressing or dragging along the view (left to right, or bottom to top when
/// vertical). The foreground widget's fill amount and the thumb's position follow the value.
/// </summary>
public sealed class Slider : Component, IPointerHandler, IDragHandler, IHitTarget, IDescribe
{
    private float _value;

    public EventList<Slider> OnChange { get; private set; } = new();
    public Widget? Foreground { get; set; }
    public ViewObject? Thumb { get; set; }
    public bool Vertical { get; set; }
    /// <summary>Number of distinct values (0 or 1: continuous).</summary>
    public int Steps { get; set; }
    public bool TouchArea { get; set; } = true;
    public EventList<Slider> OnDragEnd { get; private set; } = new();

    public bool AcceptsHits => TouchArea;
    bool IDragHandler.DragAtOnce => true;

    public float Value { get => _value; set => Set(value, true); }

    public void Set(float value, bool notify = true)
    {
        value = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
        if (Steps > 1) value = MathF.Round(value * (Steps - 1)) / (Steps - 1);
        bool changed = value != _value;
        _value = value;
        Show();
        if (changed && notify) OnChange.Invoke(this);
    }

    private void Show()
    {
        switch (Foreground)
        {
            case Sprite s: s.FillAmount = _value; s.FillDirection = Vertical ? FillDirection.Vertical : FillDirection.Horizontal; break;
            case Picture p: p.FillAmount = _value; p.FillDirection = Vertical ? FillDirection.Vertical : FillDirection.Horizontal; break;
        }
        if (Thumb != null && View != null)
        {
            var s = View.Size;
            var z = Thumb.LocalPosition.Z;
            Thumb.LocalPosition = Vertical ? new Vector3(0, -s.Y / 2 + s.Y * _value, z) : new Vector3(-s.X / 2 + s.X * _value, 0, z);
        }
    }

    protected override void Created() => Show();

    private void SetFromPointer(Vector2 worldPoint)
    {
        var rect = SceneRenderer.CanvasRect(View);
        var p = SceneRenderer.WorldToCanvas(new Vector3(worldPoint, 0));
        float v = Vertical ? (rect.Bottom - p.Y) / MathF.Max(1e-3f, rect.Height) : (p.X - rect.X) / MathF.Max(1e-3f, rect.Width);
        Set(v);
    }

    void IPointerHandler.PointerDown(PointerEventData e) => SetFromPointer(e.Position);
    void IDragHandler.Drag(PointerEventData e) => SetFromPointer(e.Position);
    void IDragHandler.DragEnd(PointerEventData e) => OnDragEnd.Invoke(this);

    protected internal override Component? CloneShallow()
    {
        var copy = (Slider)base.CloneShallow()!;
        copy.OnChange = new EventList<Slider>(OnChange);
        copy.OnDragEnd = new EventList<Slider>(OnDragEnd);
        return copy;
    }

    public string? Describe() => $"slider:{_value:0.###}";
}
