/*
 * Lays out the login screen in code and returns the controller that runs it. Build creates the
 * LoginController first, BuildForm and BuildServerPanel store their widgets in its fields, and
 * only then is it attached, because its FirstRun hooks up the clicks. Opening and closing the
 * server sheet is wired in Build, through the buttons those two builders pass out. The consent
 * dialog has a controller of its own. Positions are offsets from the parent's centre with y
 * pointing up, and later siblings lie above earlier ones, so call order is also stacking order.
 */
using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Builds the login screen "Login": a jade header with the app's emblem and name, the login card "Form"
/// (account, password, user agreement, login, links to registration and server settings), the server-address
/// sheet "ServerPanel" (with its dimmed "ServerScrim") and, above everything, the privacy consent "ConsentDialog".
/// </summary>
public static class LoginView
{
    public const string ViewName = "Login";
    public const float CardWidth = 960;
    /// <summary>
    /// Leaves a margin of (960 - 860) / 2 = 50 on each side of the card.
    /// </summary>
    private const float ContentWidth = 860;
    /// <summary>
    /// Must hold the lowest control: the restore button is centred 990 below the top and 96 high,
    /// so it ends at 1038 and leaves 92.
    /// </summary>
    private const float ServerSheetHeight = 1130;

    /// <summary>
    /// LoggedInPanel and LoggedInBar are still null on the returned controller; OnLoggedIn skips
    /// them while they are, so they must be set before a login can reveal the app.
    /// </summary>
    public static LoginController Build(ViewObject parent)
    {
        var screen = ViewKit.Node(parent, ViewName, ViewKit.Canvas);
        ViewKit.Panel(screen, "Background", ViewKit.Canvas, Vector2.Zero, AppTheme.Background).View.AddComponent(new TouchArea());
        BuildHeader(screen);

        var controller = new LoginController();
        var form = BuildForm(screen, controller, out var openServer);
        controller.ShownOnStart = form;
        // Stays hidden until the controller's FirstRun activates ShownOnStart, so the form depends
        // on the assignment above to appear at all.
        form.SetActive(false);

        ViewKit.Text(screen, "Footer", "Lantoria · 导游资格考试学习平台", AppTheme.SmallSize + 2, AppTheme.TextHint,
            new Vector2(900, 40), new Vector2(0, -880));

        var scrim = ViewKit.Panel(screen, "ServerScrim", ViewKit.Canvas, Vector2.Zero, AppTheme.Scrim).View;
        var panel = BuildServerPanel(screen, controller, out var done);
        // Scrim and sheet switch together, so the dimming cannot outlast the sheet. Closing by the
        // done button or by a tap on the scrim only hides them and saves nothing.
        void ShowServer(bool on) { scrim.SetActive(on); panel.SetActive(on); }
        var scrimButton = scrim.AddComponent(new Button());
        scrimButton.OnClick.Add(() => ShowServer(false));
        // One colour for all four looks, so pressing the scrim does not recolour the whole canvas.
        scrimButton.SetLooks(AppTheme.Scrim, AppTheme.Scrim, AppTheme.Scrim, AppTheme.Scrim);
        openServer.OnClick.Add(() => ShowServer(true));
        done.OnClick.Add(() => ShowServer(false));
        ShowServer(false);

        BuildConsent(screen);
        // Attached last, with the fields filled: FirstRun uses null-conditional calls, so a button
        // missing at that point would get no click handler and raise no error.
        screen.AddComponent(controller);
        return controller;
    }

    /// <summary>The path, under the login screen, of the link that opens the registration screen.</summary>
    public const string RegisterLinkPath = "Form/Register";

    private static void BuildHeader(ViewObject screen)
    {
        // Covers y 240 to 960. The form card reaches up to 380 and overlaps the lowest 140, so
        // header text has to end above that; the tagline ends at 496.
        var header = ViewKit.Panel(screen, "Header", new Vector2(1080, 720), new Vector2(0, 600), AppTheme.Primary).View;
        ViewKit.Circle(header, "GlowLarge", 760, new Vector2(420, 280), AppTheme.PrimaryDark.WithAlpha(0.45f));
        ViewKit.Circle(header, "GlowSmall", 460, new Vector2(-440, -170), Color.White.WithAlpha(0.07f));
        // The fill is transparent, so only the thin border set below is visible.
        var ring = ViewKit.Circle(header, "Ring", 240, new Vector2(-300, 230), Color.Transparent);
        ring.BorderColor = Color.White.WithAlpha(0.16f);
        ring.BorderThickness = 3;

        var emblem = ViewKit.Panel(header, "Emblem", new Vector2(170, 170), new Vector2(0, 150), AppTheme.Surface, 50).View;
        ViewKit.Text(emblem, "Glyph", "导", 98, AppTheme.Primary, new Vector2(150, 150));
        ViewKit.Circle(emblem, "Seal", 32, new Vector2(58, -58), AppTheme.Accent);

        ViewKit.Text(header, "AppName", "Lantoria", 72, AppTheme.TextOnPrimary, new Vector2(900, 96), new Vector2(0, -5));
        ViewKit.Text(header, "Tagline", "全国导游资格考试 · 备考助手", AppTheme.BodySize, AppTheme.TextOnPrimary.WithAlpha(0.86f),
            new Vector2(900, 52), new Vector2(0, -78));
    }

    /// <summary>
    /// Passes the settings link out instead of wiring it, because the sheet it opens does not exist
    /// yet.
    /// </summary>
    private static ViewObject BuildForm(ViewObject screen, LoginController controller, out Button openServer)
    {
        const float height = 960;
        // Built before the card so that it lies beneath it. It shows 4 at each side and 13 below:
        // its bottom edge is at -593, the card's at -580.
        ViewKit.Panel(screen, "FormShadow", new Vector2(CardWidth + 8, height + 8), new Vector2(0, -109), Color.Black.WithAlpha(0.05f), AppTheme.CardRadius + 4);
        var card = ViewKit.Panel(screen, "Form", new Vector2(CardWidth, height), new Vector2(0, -100), AppTheme.Surface, AppTheme.CardRadius).View;
        card.AddComponent(new TouchArea());
        // Turns a distance from the card's top edge into a centre-based y, for example Top(80) =
        // 480 - 80 = 400.
        float Top(float d) => height / 2 - d;

        ViewKit.Text(card, "Title", "账号登录", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(ContentWidth, 64), new Vector2(0, Top(80)), HAlign.Left);
        ViewKit.Text(card, "Hint", "使用学校分配的学生账号登录，没有账号可以先注册", AppTheme.CaptionSize, AppTheme.TextSecondary,
            new Vector2(ContentWidth, 44), new Vector2(0, Top(136)), HAlign.Left);

        controller.AccountInput = ViewKit.Field(card, "Account", "账号", "请输入账号", Top(300), width: ContentWidth);
        controller.Password = ViewKit.Field(card, "Password", "密码", "请输入密码", Top(490), password: true, width: ContentWidth);
        // The show/mask switch sits inside the right end of the password box; the typed text keeps clear of it.
        var pwdText = controller.Password.View.FindChild("Text")!;
        // The text now spans x -402 to 248, while the switch starts at 350 - 65 = 285. Changing
        // the switch's width or position means adjusting both numbers here.
        pwdText.Size = new Vector2(ContentWidth - 210, pwdText.Size.Y);
        pwdText.LocalPosition = new Vector3(-77, 0, 0);
        var show = ViewKit.TextButton(card, "ShowPassword", "显示", new Vector2(130, 84), new Vector2(ContentWidth / 2 - 80, Top(490)), AppTheme.Primary);
        controller.ShowPasswordButton = show;
        // TogglePasswordShown rewrites this caption; its initial text matches the masked field and
        // PasswordShown being false.
        controller.ShowPasswordCaption = show.View.FindChild("Label")!.GetComponent<Label>();

        // The tick is restored from the settings in FirstRun, and OnLoginClicked refuses to log in
        // without it.
        var agree = card.CheckBox("Agreement", "我已阅读并同意《用户协议》和《隐私政策》", ContentWidth, 60, 0, Top(610), out var ido, fontSize: AppTheme.CaptionSize);
        agree.FindChild("Label")!.Get<Label>().Color = AppTheme.TextSecondary;
        controller.AgreementToggle = ido;

        controller.LoginButton = ViewKit.PrimaryButton(card, "LoginButton", "登 录", new Vector2(ContentWidth, 116), new Vector2(0, Top(730)));
        controller.LoginButton.View.AddComponent(new LoginWaiting { Login = controller.LoginButton });
        // Enter logs in, Tab moves between the account and the password.
        card.Form(out _, controller.LoginButton);

        // The names "Form" and "Register" make up RegisterLinkPath, so renaming either view means
        // changing that constant too.
        ViewKit.TextButton(card, "Register", "注册新账号", new Vector2(360, 88), new Vector2(-ContentWidth / 4, Top(865)), AppTheme.Primary);
        ViewKit.Panel(card, "LinkDivider", new Vector2(2, 36), new Vector2(0, Top(865)), AppTheme.Divider);
        openServer = ViewKit.TextButton(card, "Setting", "服务器设置", new Vector2(360, 88), new Vector2(ContentWidth / 4, Top(865)), AppTheme.TextSecondary);
        return card;
    }

    private static ViewObject BuildServerPanel(ViewObject screen, LoginController controller, out Button done)
    {
        // Offsets below are measured from the sheet's actual size, not from the height requested
        // here.
        var card = ViewKit.SheetCard(screen, "ServerPanel", ServerSheetHeight);
        float Top(float d) => card.Size.Y / 2 - d;

        ViewKit.Text(card, "Title", "服务器设置", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(ContentWidth, 64), new Vector2(0, Top(100)), HAlign.Left);
        done = ViewKit.TextButton(card, "Done", "完成", new Vector2(150, 84), new Vector2(ContentWidth / 2 - 50, Top(100)), AppTheme.Primary);
        ViewKit.Text(card, "Hint", "保存后，所有请求都会发送到新的服务器地址", AppTheme.CaptionSize, AppTheme.TextSecondary,
            new Vector2(ContentWidth, 44), new Vector2(0, Top(158)), HAlign.Left);

        var saved = ViewKit.Panel(card, "Saved", new Vector2(ContentWidth, 180), new Vector2(0, Top(280)), AppTheme.PrimarySoft, AppTheme.ControlRadius).View;
        ViewKit.Panel(saved, "Accent", new Vector2(8, 120), new Vector2(-ContentWidth / 2 + 22, 0), AppTheme.Primary, 4);
        // Both address labels start empty and are filled by ShowSavedAddresses.
        controller.ServerAddressLabel = ViewKit.Text(saved, "ServerAddress", "", AppTheme.BodySize - 2, AppTheme.TextPrimary,
            new Vector2(ContentWidth - 80, 56), new Vector2(14, 40), HAlign.Left);
        controller.VideoAddressLabel = ViewKit.Text(saved, "VideoAddress", "", AppTheme.BodySize - 2, AppTheme.TextPrimary,
            new Vector2(ContentWidth - 80, 56), new Vector2(14, -40), HAlign.Left);

        controller.ServerAddressInput = ViewKit.Field(card, "ServerAddressInput", "考试服务器地址", "例如 http://192.168.1.10:7310/", Top(515), width: ContentWidth);
        // When this is left empty, SaveAddresses publishes a warning but still stores the server
        // address for video; an empty server address stops the save.
        controller.VideoAddressInput = ViewKit.Field(card, "VideoAddressInput", "视频服务器地址（可选）", "留空则使用考试服务器地址", Top(690), width: ContentWidth);

        controller.SaveAddressesButton = ViewKit.PrimaryButton(card, "SaveAddresses", "保存服务器地址", new Vector2(ContentWidth, 116), new Vector2(0, Top(860)));
        card.Form(out _, controller.SaveAddressesButton);
        controller.RestoreDefaultsButton = ViewKit.TextButton(card, "RestoreDefaults", "恢复默认地址", new Vector2(ContentWidth, 96), new Vector2(0, Top(990)), AppTheme.Primary);
        return card;
    }

    private static void BuildConsent(ViewObject screen)
    {
        var root = ViewKit.Node(screen, "ConsentDialog", ViewKit.Canvas);
        // ConsentController sits on the root and hides the root's first child, so this node must
        // stay first and hold everything that should disappear on agreeing.
        var panel = ViewKit.Node(root, "Panel", ViewKit.Canvas);
        // Has no click handler, unlike the server scrim: tapping beside the card does not dismiss
        // the consent.
        ViewKit.Panel(panel, "Scrim", ViewKit.Canvas, Vector2.Zero, AppTheme.Scrim).View.AddComponent(new TouchArea());

        const float width = 940, height = 1240;
        var card = ViewKit.Panel(panel, "Card", new Vector2(width, height), new Vector2(0, 20), AppTheme.Surface, AppTheme.CardRadius).View;
        card.AddComponent(new TouchArea());
        float Top(float d) => height / 2 - d;
        const float inner = width - 120;

        var badge = ViewKit.Circle(card, "Badge", 120, new Vector2(0, Top(120)), AppTheme.PrimarySoft).View;
        ViewKit.Text(badge, "Glyph", "护", 60, AppTheme.Primary, new Vector2(100, 100));
        ViewKit.Text(card, "Title", "用户协议与隐私政策", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(inner, 70), new Vector2(0, Top(240)));
        ViewKit.Text(card, "Lead", "在使用 Lantoria 之前，请仔细阅读以下内容", AppTheme.CaptionSize, AppTheme.TextSecondary,
            new Vector2(inner, 44), new Vector2(0, Top(304)));

        // The box runs from 375 to 935 below the card's top, and the agree button starts at 957.
        // Longer text needs a taller box and lower buttons.
        var body = ViewKit.Text(card, "Body", ConsentText, AppTheme.CaptionSize + 2, AppTheme.TextPrimary, new Vector2(inner, 560),
            new Vector2(0, Top(655)), HAlign.Left);
        body.Overflow = LabelOverflow.Clamp;
        body.VerticalAlignment = VAlign.Top;
        body.LineSpacing = 12;

        // Both buttons are set before the component is attached, since its FirstRun adds their
        // click handlers.
        var agreement = new ConsentController
        {
            Consent = ViewKit.PrimaryButton(card, "Consent", "同意并继续", new Vector2(inner, 116), new Vector2(0, Top(1015))),
            NoConsent = ViewKit.TextButton(card, "NoConsent", "不同意", new Vector2(inner, 96), new Vector2(0, Top(1142)), AppTheme.TextSecondary),
        };
        root.AddComponent(agreement);
    }

    private const string ConsentText =
        "1. 登录时，你的账号和密码只发送给你所在学校的考试服务器，用于核对身份。\n" +
        "2. 记住的登录信息经过加密，只保存在这台设备上。\n" +
        "3. 练习记录、错题和收藏保存在学校的考试服务器上，由学校管理。\n" +
        "4. 现场模拟时，只有在你开始练习后才会录制屏幕和声音，录像上传到考试服务器供老师点评。\n" +
        "5. 未满十四周岁的同学，请在监护人的陪同下阅读，并由监护人决定是否同意。";
}
