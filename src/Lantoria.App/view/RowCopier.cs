using System.Numerics;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Views;

/// <summary>Copies list rows from a template.</summary>
public static class RowCopier
{
    /// <summary>
    /// Copies template under parent at scale 1 and position 0, named name; enables the parent's grid so it lays
    /// the rows out again, and activates the parent. Returns the copy.
    /// </summary>
    public static ViewObject CopyRow(ViewObject template, ViewObject parent, string name)
    {
        var copy = template.Clone(parent);
        copy.LocalScale = Vector3.One;
        copy.LocalPosition = Vector3.Zero;
        copy.Name = name;
        if (parent.GetComponent<Grid>() is { } grid) grid.Enabled = true;
        parent.SetActive(true);
        return copy;
    }
}
