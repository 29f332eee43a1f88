using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>The answer sheet's templates: a type group (heading, cell grid) and a numbered cell.</summary>
public static class AnswerSheetLayout
{
    public const string CurrentMarkName = "Current";
    public const float GroupWidth = 1000;
    public const float CellPitchX = 166;
    public const float CellPitchY = 136;
    public const int CellsPerRow = 6;
    private const float HeadingHeight = 72;
    private const float GroupBottom = 20;

    /// <summary>A group: child 0 the heading label, child 1 the cell grid.</summary>
    public static ViewObject BuildGroupTemplate(ViewObject parent)
    {
        var group = ViewKit.Node(parent, "Group", new Vector2(GroupWidth, HeadingHeight));
        group.SetActive(false);
        var heading = ViewKit.Text(group, "Heading", "", AppTheme.CaptionSize + 4, AppTheme.TextSecondary,
            new Vector2(GroupWidth - 20, HeadingHeight), Vector2.Zero, HAlign.Left);
        heading.Overflow = LabelOverflow.Clamp;
        ViewKit.Node(group, "Cells", new Vector2(CellPitchX * CellsPerRow, 0))
            .Grid(CellPitchX, CellPitchY, CellsPerRow);
        return group;
    }

    /// <summary>A cell: its number, the answered fill (the cell's own toggle), the flag marker and the current-question ring.</summary>
    public static ViewObject BuildCellTemplate(ViewObject parent)
    {
        var cell = ViewKit.Node(parent, "Cell", new Vector2(146, 116));
        cell.SetActive(false);
        var ground = cell.AddComponent(new Sprite { Color = AppTheme.Surface, CornerRadius = 26, BorderColor = AppTheme.Divider, BorderThickness = 2 });
        var answered = ViewKit.Panel(cell, "Answered", cell.Size, Vector2.Zero, AppTheme.PrimarySoft, 26);
        answered.BorderColor = AppTheme.Primary;
        answered.BorderThickness = 3;
        var current = ViewKit.Node(cell, CurrentMarkName, cell.Size + new Vector2(12, 12));
        current.AddComponent(new Sprite { Color = Color.Transparent, CornerRadius = 32, BorderColor = AppTheme.Accent, BorderThickness = 4 });
        current.SetActive(false);
        ViewKit.Text(cell, "Number", "", AppTheme.SubheadingSize, AppTheme.TextPrimary, new Vector2(120, 60));
        var flag = ViewKit.Circle(cell, "Flag", 22, new Vector2(52, 38), AppTheme.Accent).View;
        flag.SetActive(false);

        var button = cell.AddComponent(new Button { Target = ground });
        button.SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider, AppTheme.Surface);
        cell.AddComponent(new Toggle { TouchArea = false, ActiveLook = answered });
        cell.AddComponent(new AnswerCell { FlagMark = flag });
        return cell;
    }

    /// <summary>Sizes a filled group to its rows of cells.</summary>
    public static void FitGroup(ViewObject group)
    {
        var grid = group.GetChild(1);
        int cells = grid.Children.Count(c => c.ActiveSelf);
        int rows = (cells + CellsPerRow - 1) / CellsPerRow;
        float gridHeight = rows * CellPitchY;
        float height = HeadingHeight + gridHeight + GroupBottom;
        group.Size = new Vector2(GroupWidth, height);
        group.GetChild(0).LocalPosition = new Vector3(0, height / 2 - HeadingHeight / 2, 0);
        grid.Size = new Vector2(CellPitchX * CellsPerRow, gridHeight);
        grid.LocalPosition = new Vector3(0, height / 2 - HeadingHeight - gridHeight / 2, 0);
        grid.GetComponent<Grid>()?.Reposition();
    }
}
