using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Widgets;

/// <summary>
/// A vertical list of any length whose rows exist only while they are in view: rows are built by
/// <see cref="CreateRow"/> as they are first needed, filled by <see cref="BindRow"/> for the item they show, and
/// reused for other items as they scroll out, so 200,000 items cost what the rows that fit the window cost.
/// Sits on the content view of a scroll list (see <see cref="ViewBuilder.VirtualList"/>); the content view is
/// sized to the whole list so scrolling, springs and scroll bars work as for built rows. Every row is
/// <see cref="RowHeight"/> high, <see cref="Spacing"/> apart.
/// </summary>
public sealed class VirtualList : Component, ICellLayout, IDescribe
{
    private readonly Dictionary<int, ViewObject> _shown = new();
    private readonly Stack<ViewObject> _spare = new();
    private readonly List<int> _leaving = new();
    private ScrollView? _scroll;
    private int _first = -1, _last = -1;
    private bool _rebind;

    /// <summary>Builds one empty row under the given content view and returns it (a row is reused for many items).</summary>
    public Func<ViewObject, ViewObject>? CreateRow { get; set; }
    /// <summary>Fills a row with the item of an index.</summary>
    public Action<ViewObject, int>? BindRow { get; set; }
    public float RowHeight { get; set; } = 100;
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Rows kept built beyond each edge of the window, so a quick scroll shows no gap.</summary>
    public int Overscan { get; set; } = 2;

    public int Count { get; private set; }
    /// <summary>Rows that exist now (in view or just beyond), whatever the item count.</summary>
    public int RowsBuilt => _shown.Count + _spare.Count;
    public int FirstShown => _first;
    public int LastShown => _last;

    private float Pitch => RowHeight + Spacing;
    private float Extent => PaddingTop + PaddingBottom + (Count > 0 ? Count * Pitch - Spacing : 0);

    private ScrollView? Scroll => _scroll ??= View?.Parent?.GetComponent<ScrollView>();

    /// <summary>The height of the window the list shows through.</summary>
    private float WindowHeight => Scroll?.View.Size.Y ?? View.Size.Y;

    /// <summary>Sets how many items there are; rows in view are filled again. The scroll position stays where it can.</summary>
    public void SetCount(int count)
    {
        Count = Math.Max(0, count);
        Resize();
        var scroll = Scroll;
        if (scroll != null)
        {
            float most = MathF.Max(0, Extent - WindowHeight);
            if (scroll.ScrollOffset.Y > most) ScrollToOffset(most);
            scroll.InvalidateBounds();
        }
        Refresh();
    }

    /// <summary>Fills every row in view again (the items changed).</summary>
    public void Refresh()
    {
        _rebind = true;
        Update();
    }

    /// <summary>The item index a row (or any view inside one) shows, or -1.</summary>
    public int IndexOf(ViewObject view)
    {
        for (var v = view; v != null && v != View; v = v.Parent)
            if (v.Parent == View)
                foreach (var (index, row) in _shown)
                    if (row == v) return index;
        return -1;
    }

    /// <summary>The row showing an item, or null when the item is out of view.</summary>
    public ViewObject? RowOf(int index) => _shown.GetValueOrDefault(index);

    /// <summary>Scrolls so the item's row is at the top of the window (or as near as the list's end allows).</summary>
    public void ScrollTo(int index)
    {
        float most = MathF.Max(0, Extent - WindowHeight);
        ScrollToOffset(Math.Clamp(PaddingTop + Math.Clamp(index, 0, Math.Max(0, Count - 1)) * Pitch, 0, most));
    }

    private void ScrollToOffset(float offset)
    {
        var scroll = Scroll;
        if (scroll == null) return;
        var origin = scroll.Origin;
        scroll.View.LocalPosition = new Vector3(scroll.View.LocalPosition.X, origin.Y + offset, origin.Z);
        scroll.InvalidateBounds();
        Update();
    }

    protected override void Created()
    {
        Resize();
        Scroll?.OnMoved.Add(_ => Update());
    }

    protected override void Activated() => Update();

    protected override void Frame() => Update();

    /// <summary>The content view spans the whole list, its top at the window's top.</summary>
    private void Resize()
    {
        if (View == null) return;
        float window = WindowHeight;
        float extent = MathF.Max(Extent, window);
        float width = View.Size.X;
        View.Size = new Vector2(width, extent);
        View.LocalPosition = new Vector3(View.LocalPosition.X, (window - extent) / 2, View.LocalPosition.Z);
    }

    private void Update()
    {
        if (View == null || !IsLive || CreateRow == null) return;
        float offset = Scroll?.ScrollOffset.Y ?? 0;
        int first = 0, last = -1;
        if (Count > 0)
        {
            first = Math.Clamp((int)MathF.Floor((offset - PaddingTop) / Pitch) - Overscan, 0, Count - 1);
            last = Math.Clamp((int)MathF.Floor((offset + WindowHeight - PaddingTop) / Pitch) + Overscan, first, Count - 1);
        }
        if (first == _first && last == _last && !_rebind) return;

        _leaving.Clear();
        foreach (var index in _shown.Keys)
            if (index < first || index > last) _leaving.Add(index);
        foreach (var index in _leaving)
        {
            var row = _shown[index];
            _shown.Remove(index);
            row.SetActive(false);
            _spare.Push(row);
        }
        for (int i = first; i <= last; i++)
        {
            bool fresh = false;
            if (!_shown.TryGetValue(i, out var row))
            {
                row = _spare.Count > 0 ? _spare.Pop() : CreateRow(View);
                _shown[i] = row;
                fresh = true;
            }
            if (fresh || _rebind)
            {
                row.LocalPosition = new Vector3(0, View.Size.Y / 2 - PaddingTop - i * Pitch - RowHeight / 2, 0);
                BindRow?.Invoke(row, i);
                row.SetActive(true);
            }
        }
        _first = first;
        _last = last;
        _rebind = false;
        Scroll?.InvalidateBounds();
    }

    public string? Describe() => $"list:{Count} items, rows {(_last >= _first && Count > 0 ? $"{_first}-{_last}" : "none")}";
}
