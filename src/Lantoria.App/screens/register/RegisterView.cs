using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// Builds the registration screen "Register": a title bar with the back button and a card with the five
/// inputs and the register button. The login screen's "注册新账号" opens it in place of the login screen;
/// going back, or a successful registration, returns to the login screen.
/// </summary>
public static class RegisterView
{
    public const string ViewName = "Register";
    private const float CardWidth = 960;
    private const float CardHeight = 1400;
    private const float ContentWidth = 860;

    public static RegisterController Build(ViewObject parent, LoginController login)
    {
        var page = ViewKit.Page(parent, ViewName);
        var back = ViewKit.TopBar(page, "注册账号", hide: page, show: login.View);

        var card = ViewKit.Panel(page, "Card", new Vector2(CardWidth, CardHeight), new Vector2(0, 770 - CardHeight / 2), AppTheme.Surface, AppTheme.CardRadius).View;
        float Top(float d) => CardHeight / 2 - d;

        ViewKit.Text(card, "Title", "创建学生账号", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(ContentWidth, 64), new Vector2(0, Top(80)), HAlign.Left);
        ViewKit.Text(card, "Hint", "账号和姓名只能使用字母、数字或汉字，最多 " + RegisterController.NameLimit + " 个字", AppTheme.CaptionSize, AppTheme.TextSecondary,
            new Vector2(ContentWidth, 44), new Vector2(0, Top(136)), HAlign.Left);

        var screen = new RegisterController
        {
            AccountName = ViewKit.Field(card, "AccountName", "账号", "登录时使用的账号", Top(300), width: ContentWidth),
            FullName = ViewKit.Field(card, "FullName", "姓名", "请输入真实姓名", Top(490), width: ContentWidth),
            Phone = ViewKit.Field(card, "Phone", "手机号（选填）", "11 位手机号码", Top(680), width: ContentWidth),
            Password = ViewKit.Field(card, "Password", "密码", "请设置登录密码", Top(870), password: true, width: ContentWidth),
            ConfirmPassword = ViewKit.Field(card, "ConfirmPassword", "确认密码", "请再次输入密码", Top(1060), password: true, width: ContentWidth),
            RegisterButton = ViewKit.PrimaryButton(card, "RegisterButton", "注 册", new Vector2(ContentWidth, 116), new Vector2(0, Top(1220))),
            Close = back,
        };
        card.Form(out _, screen.RegisterButton);
        screen.AccountName.CharacterLimit = RegisterController.NameLimit;
        screen.FullName.CharacterLimit = RegisterController.NameLimit;
        screen.Password.CharacterLimit = RegisterController.PasswordLimit;
        screen.ConfirmPassword.CharacterLimit = RegisterController.PasswordLimit;
        screen.Phone.Content = InputContent.Digits;
        screen.Phone.CharacterLimit = 11;
        ViewKit.Text(card, "After", "注册成功后，回到登录页用新账号登录", AppTheme.CaptionSize, AppTheme.TextHint,
            new Vector2(ContentWidth, 44), new Vector2(0, Top(1335)));

        page.AddComponent(screen);
        page.SetActive(false);

        if (login.View.Find(LoginView.RegisterLinkPath)?.GetComponent<Button>() is { } link)
            link.OnClick.Add(() =>
            {
                page.SetActive(true);
                login.View.SetActive(false);
            });
        return screen;
    }
}
