using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>Layout pieces of the on-site pages.</summary>
public static class OnSiteViews
{
    /// <summary>Sets the caption of a button built by the view kit (its child "Label").</summary>
    public static void SetCaption(Button button, string caption)
    {
        if (button.View.FindChild("Label")?.GetComponent<Label>() is { } label) label.Text = caption;
    }

    /// <summary>A yes/no dialog in the look of the app, hidden until asked.</summary>
    public static ConfirmDialog Dialog(ViewObject parent, string name, string glyph, string yesCaption, string noCaption)
    {
        var dialog = ViewKit.Panel(parent, name, ViewKit.Canvas, Vector2.Zero, AppTheme.Scrim).View;
        dialog.AddComponent(new TouchArea());
        var card = ViewKit.Panel(dialog, "Card", new Vector2(880, 640), new Vector2(0, 40), AppTheme.Surface, 40).View;
        card.AddComponent(new TouchArea());
        ViewKit.Circle(card, "Badge", 110, new Vector2(0, 250), AppTheme.PrimarySoft);
        ViewKit.Text(card, "Glyph", glyph, 56, AppTheme.Primary, new Vector2(90, 90), new Vector2(0, 250));
        var title = ViewKit.Text(card, "Title", "", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(780, 64), new Vector2(0, 150));
        var content = ViewKit.Text(card, "Content", "", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(760, 110), new Vector2(0, 60));
        var buttons = ViewKit.Node(card, "Buttons", new Vector2(700, 260), new Vector2(0, -160));
        var yes = ViewKit.PrimaryButton(buttons, "Yes", yesCaption, new Vector2(680, 112), Vector2.Zero);
        var no = ViewKit.TextButton(buttons, "No", noCaption, new Vector2(680, 96), Vector2.Zero, AppTheme.TextSecondary);
        var ask = dialog.AddComponent(new ConfirmDialog { YesButton = yes, NoButton = no, Title = title, Message = content });
        dialog.SetActive(false);
        return ask;
    }

    /// <summary>A dark rounded frame for a camera picture, video or panorama, with its picture widget and a hint label.</summary>
    public static Picture MediaFrame(ViewObject parent, string name, Vector2 size, Vector2 position, out Label hint)
    {
        var frame = ViewKit.Panel(parent, name, size, position, Color.Hex("1B2426"), 24).View;
        var picture = ViewKit.Node(frame, "Picture", size - new Vector2(8, 8)).AddComponent(new Picture { PreserveAspect = true });
        hint = ViewKit.Text(frame, "Hint", "", AppTheme.BodySize, Color.Hex("C9D3D1"), new Vector2(size.X - 40, 80));
        return picture;
    }

    /// <summary>A horizontal bar: a muted track and a jade fill growing from its left edge.</summary>
    public static Sprite Bar(ViewObject parent, string name, Vector2 size, Vector2 position, out ViewObject track)
    {
        track = ViewKit.Panel(parent, name, size, position, AppTheme.SurfaceMuted, size.Y / 2).View;
        var fill = ViewKit.Panel(track, "Fill", size, Vector2.Zero, AppTheme.Primary, size.Y / 2);
        SetFill(fill, size.X, 0);
        return fill;
    }

    /// <summary>Sets a bar's fill to the share (0 to 1) of the track width.</summary>
    public static void SetFill(Sprite fill, float trackWidth, float share)
    {
        share = Math.Clamp(share, 0, 1);
        float width = MathF.Max(fill.View.Size.Y, trackWidth * share);
        fill.View.Size = new Vector2(width, fill.View.Size.Y);
        fill.View.LocalPosition = new Vector3(-trackWidth / 2 + width / 2, 0, 0);
        fill.View.SetActive(share > 0);
    }
}
