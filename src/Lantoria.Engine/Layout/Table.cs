using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Layout;

/// <summary>
/// Lays its children out in rows of <see cref="Columns"/> cells; each column is as wide as its widest child and
/// each row as tall as its tallest, with padding around cells. Children of different heights (labels that grow)
/// stack without gaps. Lays out like <see cref="Grid"/>: when enabled, on <see cref="Reposition"/>, and after its
/// children change.
/// </summary>
public sealed class Table : Component, ICellLayout
{
    private int _seenVersion = -1;

    /// <summary>Cells per row; 0 puts every child in one row.</summary>
    public int Columns { get; set; } = 1;
    /// <summary>Space around each cell: x left and right, y above and below.</summary>
    public Vector2 Padding { get; set; }
    public bool HideInactive { get; set; } = true;
    public Anchor Origin { get; set; } = Anchor.TopLeft;
    public HAlign CellAlignment { get; set; } = HAlign.Center;
    public bool RepositionNow { get; set; }

    /// <summary>The laid-out block's size in local units.</summary>
    public Vector2 ContentSize { get; private set; }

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
        if (items.Count == 0) { ContentSize = Vector2.Zero; return; }
        int cols = Columns > 0 ? Math.Min(Columns, items.Count) : items.Count;
        int rows = (items.Count + cols - 1) / cols;
        var sizes = items.Select(LayoutBounds.SizeForLayout).ToArray();
        var colW = new float[cols];
        var rowH = new float[rows];
        for (int i = 0; i < items.Count; i++)
        {
            colW[i % cols] = MathF.Max(colW[i % cols], sizes[i].X + 2 * Padding.X);
            rowH[i / cols] = MathF.Max(rowH[i / cols], sizes[i].Y + 2 * Padding.Y);
        }
        float blockW = colW.Sum(), blockH = rowH.Sum();
        ContentSize = new Vector2(blockW, blockH);
        var size = View.Size;
        int ax = Origin is Anchor.TopLeft or Anchor.Left or Anchor.BottomLeft ? -1 : Origin is Anchor.TopRight or Anchor.Right or Anchor.BottomRight ? 1 : 0;
        int ay = Origin is Anchor.TopLeft or Anchor.Top or Anchor.TopRight ? 1 : Origin is Anchor.BottomLeft or Anchor.Bottom or Anchor.BottomRight ? -1 : 0;
        float x0 = ax switch { -1 => -size.X / 2, 1 => size.X / 2 - blockW, _ => -blockW / 2 };
        float y0 = ay switch { 1 => size.Y / 2, -1 => -size.Y / 2 + blockH, _ => blockH / 2 };

        float y = y0;
        for (int r = 0; r < rows; r++)
        {
            float x = x0;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= items.Count) break;
                float inner = colW[c] - 2 * Padding.X;
                float cx = CellAlignment switch
                {
                    HAlign.Left => x + Padding.X + sizes[i].X / 2,
                    HAlign.Right => x + Padding.X + inner - sizes[i].X / 2,
                    _ => x + colW[c] / 2,
                };
                float cy = y - Padding.Y - sizes[i].Y / 2;
                items[i].LocalPosition = new Vector3(cx, cy, items[i].LocalPosition.Z);
                x += colW[c];
            }
            y -= rowH[r];
        }
    }
}
