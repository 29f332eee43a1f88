using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Layout;

public enum GridArrangement
{
    /// <summary>Left to right, then the next row down.</summary>
    Horizontal,
    /// <summary>Top to bottom, then the next column to the right.</summary>
    Vertical,
}

/// <summary>
/// Lays its children out in equal cells, in child order. It lays out when it becomes enabled, when
/// <see cref="Reposition"/> is called, and at the next frame after its children change while it is enabled.
/// The cell block's anchor point sits on the same point of the grid view's rectangle.
/// </summary>
public sealed class Grid : Component, ICellLayout
{
    private int _seenVersion = -1;

    public float CellWidth { get; set; } = 200;
    public float CellHeight { get; set; } = 200;
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;
    /// <summary>Cells per row (horizontal) or per column (vertical); 0 puts them all in one line.</summary>
    public int MaxPerLine { get; set; }
    public bool HideInactive { get; set; } = true;
    /// <summary>Anchor.TopLeft, Top or Center (others act like the nearest of these rows and columns).</summary>
    public Anchor Origin { get; set; } = Anchor.TopLeft;
    /// <summary>Set to lay out at the next frame.</summary>
    public bool RepositionNow { get; set; }

    protected override void Activated()
    {
        Reposition();
        RepositionNow = true;
    }

    protected override void Frame()
    {
        if (RepositionNow || View.ChildrenVersion != _seenVersion) Reposition();
    }

    public void Reposition()
    {
        RepositionNow = false;
        _seenVersion = View.ChildrenVersion;
        var items = LayoutBounds.LayoutChildren(View, HideInactive);
        if (items.Count == 0) return;
        int per = MaxPerLine > 0 ? MaxPerLine : int.MaxValue;
        int lines = (items.Count + Math.Min(per, items.Count) - 1) / Math.Min(per, items.Count);
        int along = Math.Min(per, items.Count);
        int cols = Arrangement == GridArrangement.Horizontal ? along : lines;
        int rows = Arrangement == GridArrangement.Horizontal ? lines : along;
        var (sx, sy) = Start(cols * CellWidth, rows * CellHeight);
        for (int i = 0; i < items.Count; i++)
        {
            int a = i % per, b = i / per;
            int col = Arrangement == GridArrangement.Horizontal ? a : b;
            int row = Arrangement == GridArrangement.Horizontal ? b : a;
            var z = items[i].LocalPosition.Z;
            items[i].LocalPosition = new Vector3(sx + col * CellWidth + CellWidth / 2, sy - row * CellHeight - CellHeight / 2, z);
        }
    }

    /// <summary>Top-left corner of the cell block in local units.</summary>
    internal (float x, float y) Start(float blockW, float blockH)
    {
        var size = View.Size;
        int ax = Origin is Anchor.TopLeft or Anchor.Left or Anchor.BottomLeft ? -1 : Origin is Anchor.TopRight or Anchor.Right or Anchor.BottomRight ? 1 : 0;
        int ay = Origin is Anchor.TopLeft or Anchor.Top or Anchor.TopRight ? 1 : Origin is Anchor.BottomLeft or Anchor.Bottom or Anchor.BottomRight ? -1 : 0;
        float x = ax switch { -1 => -size.X / 2, 1 => size.X / 2 - blockW, _ => -blockW / 2 };
        float y = ay switch { 1 => size.Y / 2, -1 => -size.Y / 2 + blockH, _ => blockH / 2 };
        return (x, y);
    }
}
