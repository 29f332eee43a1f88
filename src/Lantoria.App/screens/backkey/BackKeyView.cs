using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Builds the back-key handling: the quit prompt "QuitPrompt" (a yes/no dialog above every screen), the back-key
/// zone "BackKeyZone" (covering the whole canvas, so every shown back button lies in it) with the home screen as
/// its top-level screen, and the quit prompt of the login screen.
/// </summary>
public static class BackKeyView
{
    public const string DialogName = "QuitPrompt";
    public const string ZoneName = "BackKeyZone";

    public static BackKeyController Build(ViewObject root, LoginController login, HomeController home)
    {
        var ask = BuildDialog(root);
        login.View.AddComponent(new QuitPrompt { Dialog = ask });

        var zone = ViewKit.Node(root, ZoneName, ViewKit.Canvas);
        zone.AddComponent(new TriggerZone());
        var onBreak = new BackKeyController { QuitPrompt = ask };
        if (home.MainPanel != null) onBreak.TopLevelScreens.Add(home.MainPanel);
        return zone.AddComponent(onBreak);
    }

    private static ConfirmDialog BuildDialog(ViewObject root)
    {
        var dialog = ViewKit.Node(root, DialogName, ViewKit.Canvas);
        ViewKit.Panel(dialog, "Scrim", ViewKit.Canvas, Vector2.Zero, AppTheme.Scrim).View.AddComponent(new TouchArea());
        const float width = 820, height = 600;
        var card = ViewKit.Panel(dialog, "Card", new Vector2(width, height), new Vector2(0, 40), AppTheme.Surface, AppTheme.CardRadius).View;
        var title = ViewKit.Text(card, "Title", "退出 Lantoria", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(width - 100, 70), new Vector2(0, 200));
        var content = ViewKit.Text(card, "Content", "确定要退出吗？", AppTheme.BodySize, AppTheme.TextSecondary, new Vector2(width - 100, 56), new Vector2(0, 118));
        var buttons = ViewKit.Node(card, "Buttons", new Vector2(width - 100, 320), new Vector2(0, -115));
        var yes = ViewKit.PrimaryButton(buttons, "YES", "退出", new Vector2(620, 112), Vector2.Zero);
        var no = ViewKit.TextButton(buttons, "No", "取消", new Vector2(620, 96), Vector2.Zero, AppTheme.TextSecondary);
        var ask = dialog.AddComponent(new ConfirmDialog { YesButton = yes, NoButton = no, Title = title, Message = content });
        // Nothing below takes a tap or a key while it asks; only its buttons answer.
        dialog.AddComponent(new ModalSheet { Card = card, CancelOnBackdrop = false });
        dialog.SetActive(false);
        return ask;
    }
}
