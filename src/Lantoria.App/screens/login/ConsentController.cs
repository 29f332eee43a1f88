using Lantoria.App.Core;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// The privacy consent asked for on first start. The consent panel is the first child of this view; it stays
/// until the student agrees once.
/// </summary>
public sealed class ConsentController : AppComponent
{
    public const string RefusedNotice = "您需要同意儿童隐私政策内容,才可以正常使用Lantoria";

    public Button? Consent;
    public Button? NoConsent;

    /// <summary>The stored consent: 1 after agreeing, 0 after refusing (or never asked).</summary>
    public int user
    {
        get => Settings.GetInt(SettingsKeys.Consent);
        set => Settings.SetInt(SettingsKeys.Consent, value);
    }

    private Platform.ISettingsStore Settings => App.Services.Settings;

    private ViewObject? ConsentPanel => View.ChildCount > 0 ? View.GetChild(0) : null;

    protected override void FirstRun()
    {
        Consent?.OnClick.Add(OnConsent);
        NoConsent?.OnClick.Add(Decline);
        switch (user)
        {
            case 1: ConsentPanel?.SetActive(false); break;
            case 0: ConsentPanel?.SetActive(true); break;
        }
    }

    public void OnConsent()
    {
        user = 1;
        ConsentPanel?.SetActive(false);
    }

    /// <summary>Refusing keeps the panel and says why.</summary>
    public void Decline()
    {
        user = 0;
        App.Publish(NoticeKind.ErrorMessage, RefusedNotice);
    }
}
