using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>
/// Builds the app's themed views in code: panels, texts, buttons and inputs with the look of <see cref="AppTheme"/>.
/// Positions are local (centre of the parent, y up); sizes are the views' rectangles.
/// </summary>
public static partial class ViewKit
{
    public static ViewObject Node(ViewObject parent, string name, Vector2 size, Vector2 position = default) =>
        new(name, parent) { Size = size, LocalPosition = new Vector3(position, 0) };

    public static Sprite Panel(ViewObject parent, string name, Vector2 size, Vector2 position, Color color, float radius = 0)
    {
        var view = Node(parent, name, size, position);
        return view.AddComponent(new Sprite { Color = color, CornerRadius = radius });
    }

    public static Sprite Circle(ViewObject parent, string name, float diameter, Vector2 position, Color color) =>
        Panel(parent, name, new Vector2(diameter, diameter), position, color, diameter / 2);

    public static Label Text(ViewObject parent, string name, string text, float fontSize, Color color, Vector2 size,
        Vector2 position = default, HAlign align = HAlign.Center)
    {
        var view = Node(parent, name, size, position);
        return view.AddComponent(new Label
        {
            Text = text, FontSize = fontSize, Color = color, Alignment = align, Overflow = LabelOverflow.Shrink,
        });
    }

    /// <summary>A filled, rounded button with a centred caption in its child "Label".</summary>
    public static Button PrimaryButton(ViewObject parent, string name, string caption, Vector2 size, Vector2 position)
    {
        var sprite = Panel(parent, name, size, position, AppTheme.Primary, size.Y / 2);
        Text(sprite.View, "Label", caption, AppTheme.SubheadingSize, AppTheme.TextOnPrimary, size - new Vector2(48, 16));
        var button = sprite.View.AddComponent(new Button());
        button.SetLooks(AppTheme.Primary, AppTheme.PrimaryPressed, AppTheme.PrimaryDark, AppTheme.Disabled);
        return button;
    }

    /// <summary>A quiet button: coloured caption on a faint rounded ground.</summary>
    public static Button TextButton(ViewObject parent, string name, string caption, Vector2 size, Vector2 position, Color captionColor)
    {
        var sprite = Panel(parent, name, size, position, AppTheme.Surface.WithAlpha(0), size.Y / 2);
        Text(sprite.View, "Label", caption, AppTheme.BodySize, captionColor, size - new Vector2(32, 8));
        var button = sprite.View.AddComponent(new Button());
        button.SetLooks(AppTheme.Surface.WithAlpha(0), AppTheme.PrimarySoft, Theme.Darken(AppTheme.PrimarySoft, 0.08f), AppTheme.Surface.WithAlpha(0));
        return button;
    }

    /// <summary>A single-line input on a rounded field; its text shows in the child "Text"; the border lights up while focused.</summary>
    public static InputField TextInput(ViewObject parent, string name, string placeholder, Vector2 size, Vector2 position)
    {
        var ground = Panel(parent, name, size, position, AppTheme.InputFill, AppTheme.ControlRadius);
        ground.BorderColor = AppTheme.InputBorder;
        ground.BorderThickness = 2;
        var text = Text(ground.View, "Text", "", AppTheme.BodySize, AppTheme.TextPrimary, size - new Vector2(56, 20), align: HAlign.Left);
        text.Wrap = false;
        text.Overflow = LabelOverflow.Clamp;
        // The field finds its label below it when attached and keeps that label's colour for typed text.
        var input = ground.View.AddComponent(new InputField { Placeholder = placeholder, PlaceholderColor = AppTheme.TextHint });
        input.OnFocusChanged.Add(field =>
        {
            ground.BorderColor = field.IsFocused ? AppTheme.Primary : AppTheme.InputBorder;
            ground.BorderThickness = field.IsFocused ? 3 : 2;
        });
        return input;
    }
}
