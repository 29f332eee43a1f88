using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Desktop.Driving;

/// <summary>
/// Finds a control by what it reads, so that scripts do not depend on view names. A control is a shown button
/// or toggle that takes taps; it reads every label inside it (a tile's glyph as well as its caption), not counting
/// the labels of the controls nested in it.
/// </summary>
public static class ControlLabels
{
    /// <summary>The one control whose label reads <paramref name="text"/>; an error naming the candidates otherwise.</summary>
    public static ViewObject Find(ViewObject root, int line, string text)
    {
        var controls = Controls(root).ToList();
        var matches = controls.Where(c => c.Labels.Contains(text)).ToList();
        if (matches.Count == 1) return matches[0].View;
        if (matches.Count > 1)
            throw new DriveScriptException(line, $"{matches.Count} controls read \"{text}\": " + string.Join(", ", matches.Select(m => m.View.Path)));
        var shown = controls.SelectMany(c => c.Labels).Select(l => "\"" + l + "\"").Distinct().ToList();
        throw new DriveScriptException(line, $"no control reads \"{text}\"; the controls shown read " +
                                             (shown.Count == 0 ? "nothing" : string.Join(", ", shown)));
    }

    /// <summary>Every usable control under the root in tree order, with the texts it reads.</summary>
    public static IEnumerable<(ViewObject View, List<string> Labels)> Controls(ViewObject root)
    {
        var stack = new Stack<ViewObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var view = stack.Pop();
            if (!view.ActiveInHierarchy) continue;
            if (IsUsableControl(view)) yield return (view, LabelsOf(view));
            for (int i = view.ChildCount - 1; i >= 0; i--) stack.Push(view.GetChild(i));
        }
    }

    private static bool IsControl(ViewObject view) => view.GetComponent<Button>() != null || view.GetComponent<Toggle>() != null;

    private static bool IsUsableControl(ViewObject view)
    {
        if (view.GetComponent<Button>() is { } button)
            return button.IsLive && button.Interactable && button.State != ButtonState.Disabled;
        return view.GetComponent<Toggle>() is { IsLive: true, TouchArea: true };
    }

    private static List<string> LabelsOf(ViewObject control)
    {
        var labels = new List<string>();
        var stack = new Stack<ViewObject>();
        stack.Push(control);
        while (stack.Count > 0)
        {
            var view = stack.Pop();
            if (!view.ActiveInHierarchy) continue;
            if (view != control && IsControl(view)) continue;
            if (view.GetComponent<Label>() is { } label && label.Text.Trim().Length > 0) labels.Add(label.Text.Trim());
            for (int i = view.ChildCount - 1; i >= 0; i--) stack.Push(view.GetChild(i));
        }
        return labels;
    }
}
