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
/// sized to the whole list so scrolling, springs and scroll bars work as for built rows. Rows are
/// <see cref="Spacing"/> apart and <see cref="RowHeight"/> high, or each as high as <see cref="HeightOf"/> says
/// for its item: then the items' tops are summed once per <see cref="SetCount"/> or <see cref="Refresh"/> and the
/// rows in view are found by a binary search over those sums, so the cost per frame stays that of the rows shown.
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
    /// <summary>
    /// The height of an item's row, when items differ (computed from the item, not from a built row). A reused row is
    /// given its item's height before <see cref="BindRow"/> runs, which then lays the row out for that height.
    /// </summary>
    public Func<int, float>? HeightOf
    {
        get => _heightOf;
        set
        {
            _heightOf = value;
            _heightsStale = true;      // taken when next needed: the count may change first
        }
    }
    private Func<int, float>? _heightOf;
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
    private float Extent => PaddingTop + PaddingBottom + (Count > 0 ? (float)(Top(Count) - Spacing) : 0);

    // With HeightOf: _tops[i] is the distance from the first item's top to item i's top; _tops[Count] the whole run.
    // Doubles, so 200,000 tall cards still add up exactly.
    private double[] _tops = Array.Empty<double>();
    private bool _heightsStale;

    private double Top(int index)
    {
        if (HeightOf == null) return (double)index * Pitch;
        EnsureHeights();
        return _tops[index];
    }

    /// <summary>The height of an item's row.</summary>
    public float HeightAt(int index)
    {
        if (HeightOf == null) return RowHeight;
        EnsureHeights();
        return (float)(_tops[index + 1] - _tops[index] - Spacing);
    }

    /// <summary>The distance from the list's top to an item's top (padding included).</summary>
    public float OffsetOf(int index) => PaddingTop + (float)Top(Math.Clamp(index, 0, Count));

    /// <summary>The item whose row (with the spacing after it) spans a distance below the first item's top.</summary>
    private int IndexAt(double y)
    {
        if (HeightOf == null) return (int)Math.Floor(y / Pitch);
        EnsureHeights();
        if (y < 0) return -1;
        int low = 0, high = Count - 1;
        while (low < high)
        {
            int mid = low + (high - low + 1) / 2;
            if (_tops[mid] <= y) low = mid; else high = mid - 1;
        }
        return low;
    }

    private void EnsureHeights()
    {
        if (_heightsStale || _tops.Length != Count + 1) MeasureHeights();
    }

    private void MeasureHeights()
    {
        _heightsStale = false;
        if (HeightOf == null)
        {
            _tops = Array.Empty<double>();
            return;
        }
        if (_tops.Length != Count + 1) _tops = new double[Count + 1];
        double y = 0;
        for (int i = 0; i < Count; i++)
        {
            _tops[i] = y;
            y += Math.Max(0, HeightOf(i)) + Spacing;
        }
        _tops[Count] = y;
    }

    private ScrollView? Scroll => _scroll ??= View?.Parent?.GetComponent<ScrollView>();

    /// <summary>The height of the window the list shows through.</summary>
    private float WindowHeight => Scroll?.View.Size.Y ?? View.Size.Y;

    /// <summary>Sets how many items there are; rows in view are filled again. The scroll position stays where it can.</summary>
    public void SetCount(int count)
    {
        Count = Math.Max(0, count);
        MeasureHeights();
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

    /// <summary>Fills every row in view again (the items changed; with <see cref="HeightOf"/>, their heights are taken again).</summary>
    public void Refresh()
    {
        if (HeightOf != null)
        {
            MeasureHeights();
            Resize();
            Scroll?.InvalidateBounds();
        }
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
        ScrollToOffset(Math.Clamp(OffsetOf(Math.Clamp(index, 0, Math.Max(0, Count - 1))), 0, most));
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
        MeasureHeights();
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
            first = Math.Clamp(IndexAt(offset - PaddingTop) - Overscan, 0, Count - 1);
            last = Math.Clamp(IndexAt(offset + WindowHeight - PaddingTop) + Overscan, first, Count - 1);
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
                float height = HeightAt(i);
                if (HeightOf != null) row.Size = new Vector2(row.Size.X, height);
                row.LocalPosition = new Vector3(0, (float)(View.Size.Y / 2 - PaddingTop - Top(i) - height / 2), 0);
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
