using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Core;

/// <summary>Builds the notice pop-up: a dark rounded panel in the lower part of the screen, above the bottom bar and the buttons at the foot of a page, hidden and at zero size until a notice arrives.</summary>
public static class NoticePopup
{
    public const string ViewName = "NoticePopup";
    public static readonly Vector2 PanelSize = new(840, 128);
    /// <summary>Above the bottom bar and the buttons at the foot of a page (their tops lie near y −800), which it must not hide.</summary>
    public static readonly Vector2 PanelPosition = new(0, -640);

    public static NoticePopupController Build(ViewObject parent)
    {
        var root = ViewKit.Node(parent, ViewName, Vector2.Zero);
        var pan = ViewKit.Panel(root, "Panel", PanelSize, PanelPosition, AppTheme.NoticeFill, PanelSize.Y / 2).View;
        pan.LocalScale = Vector3.Zero;
        var text = ViewKit.Text(pan, "Text", "", AppTheme.BodySize, AppTheme.TextOnPrimary, PanelSize - new Vector2(80, 24));
        text.Markup = false;
        pan.AddComponent(new NoticeAnimation());
        pan.SetActive(false);
        return root.AddComponent(new NoticePopupController { Panel = pan });
    }
}
