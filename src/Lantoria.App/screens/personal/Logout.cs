using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// 退出登录 on the personal page: a sheet asks first, and whether the remembered login should be forgotten too;
/// confirmed, the server's session ends and the login screen comes back.
/// </summary>
public sealed class LogoutController : AppComponent
{
    public const string ForgetCaption = "同时忘记本机保存的账号和密码";

    public Button? OpenButton;
    public ModalSheet? Sheet;
    public Toggle? Forget;
    public Button? ConfirmButton;
    public Button? CancelButton;
    /// <summary>The card moves up into the shared-resources card's place while that one is hidden.</summary>
    public ViewObject? Card, CardAbove;
    public float YBelowAbove, YInPlaceOfAbove;

    protected override void Frame()
    {
        if (Card == null || CardAbove == null) return;
        float y = CardAbove.ActiveSelf ? YBelowAbove : YInPlaceOfAbove;
        if (Card.LocalPosition.Y != y) Card.LocalPosition = new System.Numerics.Vector3(0, y, 0);
    }

    protected override void FirstRun()
    {
        OpenButton?.OnClick.Add(Ask);
        ConfirmButton?.OnClick.Add(LogOut);
        CancelButton?.OnClick.Add(() => Sheet?.Cancel());
    }

    public void Ask()
    {
        Forget?.Set(false, false);
        Sheet?.Open();
    }

    public void LogOut()
    {
        App.Broker.LogOut();
        bool forget = Forget?.Value ?? false;
        if (forget) RememberedLogin.Forget(App);
        if (Sheet is { IsOpen: true }) Sheet.View.SetActive(false);
        App.State.Account = new UserAccount();

        // Back to the home tab, so the next login starts on home.
        if (App.BottomBar?.View is { } bar)
            foreach (var item in (bar.Find("Tabs") ?? bar).Children)
                if (item.GetComponent<BottomBarTab>() is { Page: null } tab) tab.View.GetComponent<Toggle>()?.Set(true);
        if (App.Login is { } login)
        {
            login.CurrentPassword = "";
            if (forget)
            {
                login.AccountInput?.SetText("");
                login.Password?.SetText("");
            }
            login.LoggedInPanel?.SetActive(false);
            login.LoggedInBar?.SetActive(false);
            login.View.SetActive(true);
        }
    }

    /// <summary>The 退出登录 card under the page's other cards, and its sheet.</summary>
    public static LogoutController Build(ViewObject page, float top, float cardWidth, float contentWidth, ViewObject? cardAbove = null, float topInPlaceOfAbove = 0)
    {
        var card = ViewKit.Panel(page, "Logout", new Vector2(cardWidth, 120), new Vector2(0, top - 60), AppTheme.Surface, AppTheme.CardRadius).View;
        var open = card.AddComponent(new Button());
        open.SetLooks(AppTheme.Surface, AppTheme.SurfaceMuted, AppTheme.Divider);
        ViewKit.Text(card, "Caption", "退出登录", AppTheme.BodySize, AppTheme.Danger, new Vector2(400, 56));

        var sheet = ViewKit.Sheet(page, "LogoutSheet", "退出登录", 640, out var sheetCard, out var modal);
        sheet.AddComponent(new CoverBottomBar { Page = page });
        float Top(float d) => sheetCard.Size.Y / 2 - d;
        ViewKit.Text(sheetCard, "Hint", "退出后需要重新登录才能继续练习", AppTheme.CaptionSize + 2, AppTheme.TextSecondary,
            new Vector2(contentWidth, 48), new Vector2(0, Top(160)), HAlign.Left);
        var forget = sheetCard.CheckBox("Forget", ForgetCaption, contentWidth, 96, 0, Top(260), out var toggle, fontSize: AppTheme.BodySize - 2);
        forget.AddComponent(new Button());
        var confirm = ViewKit.PrimaryButton(sheetCard, "Confirm", "退出登录", new Vector2(contentWidth, 116), new Vector2(0, Top(400)));
        confirm.SetLooks(AppTheme.Danger);
        var cancel = ViewKit.TextButton(sheetCard, "Cancel", "取消", new Vector2(contentWidth, 90), new Vector2(0, Top(525)), AppTheme.TextSecondary);
        BackButton.Attach(sheetCard, hide: null, first: modal.Cancel);

        return page.AddComponent(new LogoutController
        {
            OpenButton = open, Sheet = modal, Forget = toggle, ConfirmButton = confirm, CancelButton = cancel,
            Card = card, CardAbove = cardAbove, YBelowAbove = top - 60, YInPlaceOfAbove = topInPlaceOfAbove - 60,
        });
    }
}
