using System.Collections;
using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Records;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// The personal page: the student's name and account name, the sex, the password, the exam-server address and
/// the personalised-recommendation switch. The profile is reloaded from the exam server each time the page is shown.
/// Profile replies carry no password, so the password checked and resent is the one of this login unless the
/// profile does hold one.
/// </summary>
public sealed class PersonalController : AppComponent
{
    public const string ChangedNotice = "修改成功";
    public const string WrongOriginalNotice = "原始密码不正确";
    public const string PasswordsDifferNotice = "两次密码输入不一致";
    public const string EmptyPasswordNotice = "密码不允许为空";
    public const string ServerEmptyNotice = "服务器地址不允许为空";
    public const string MaskedServerNotice = "服务器地址中不应该存在[*]号";
    public const string IndividuationOnNotice = "个性化推荐已打开";
    public const string IndividuationOffNotice = "关闭个性化推荐";
    public const string MaleButtonName = "男";

    /// <summary>Opens the shared-resource browser on its text-and-picture tab; set by that browser. The entry stays hidden while unset.</summary>

    public Button? SexButton;
    public ViewObject? SexSheet;
    /// <summary>Position 0 male, 1 female; each view also carries a button, the male one named "男".</summary>
    public Toggle?[] SexToggles = new Toggle?[2];
    public Button? ServerAddressButton;
    public ViewObject? ServerAddressSheet;
    public Button? ServerSheetCancel;
    public Label? NameLabel;
    public Label? LoginNameLabel;
    public InputField? NewPassword;
    public InputField? ConfirmPassword;
    public Button? ChangePasswordButton;
    public InputField? ServerAddressInput;
    public Button? SaveServerButton;
    public Button? SharedResourcesButton;
    /// <summary>The card of <see cref="SharedResourcesButton"/>, shown only when the shared-resource browser exists.</summary>
    public ViewObject? SharedResourcesCard;
    /// <summary>A button whose view also carries the switch's toggle.</summary>
    public Button? IndividuationSwitch;
    public Label? AccountLabel;
    public InputField? OriginalPassword;
    /// <summary>The password as held in the profile record (empty: the exam server does not send it).</summary>
    public string ProfilePassword = "";

    /// <summary>The sheet of the password inputs, closed after a change is sent.</summary>
    public ViewObject? PasswordSheet;
    /// <summary>Shows the recorded sex and the saved server address on their rows.</summary>
    public Label? SexValue;
    public Label? ServerValue;
    /// <summary>First character of the name in the avatar.</summary>
    public Label? Avatar;

    private bool _subscribed;

    private Platform.ISettingsStore Settings => App.Services.Settings;

    private UserAccount Me => App.State.Account;

    protected override void Created() => App.PersonalSettings = this;

    protected override void Activated()
    {
        (SharedResourcesCard ?? SharedResourcesButton?.View)?.SetActive(App.OpenSharedResources != null);
        ShowProfile();
        StartRoutine(AskForProfile());
        StartRoutine(ShowIndividuation());
    }

    protected override void Destroyed()
    {
        if (!_subscribed) return;
        App.Broker.ProfileSaved -= OnProfileSaved;
        App.Broker.AccountChanged -= OnAccountChanged;
    }

    protected override void FirstRun()
    {
        if (!_subscribed)
        {
            App.Broker.ProfileSaved += OnProfileSaved;
            App.Broker.AccountChanged += OnAccountChanged;
            _subscribed = true;
        }
        SexButton?.OnClick.Add(OpenSexSheet);
        foreach (var toggle in SexToggles)
            toggle?.View.GetComponent<Button>()?.OnClick.Add(OnSexChosen);
        ServerAddressButton?.OnClick.Add(OpenServerSheet);
        ServerSheetCancel?.OnClick.Add(CloseServerSheet);
        ChangePasswordButton?.OnClick.Add(ChangePassword);
        SaveServerButton?.OnClick.Add(SaveServerAddress);
        SharedResourcesButton?.OnClick.Add(OpenSharedResourceBrowser);
        IndividuationSwitch?.OnClick.Add(OnIndividuation);
    }

    private IEnumerator AskForProfile()
    {
        yield return Wait.EndOfFrame;
        App.Broker?.LoadProfile();
    }

    private IEnumerator ShowIndividuation()
    {
        yield return Wait.EndOfFrame;
        IndividuationSwitch?.View.GetComponent<Toggle>()?.Set(Settings.GetInt(SettingsKeys.Individuation) == 1, false);
    }

    private void OnProfileSaved() => App.Broker.LoadProfile();

    private void OnAccountChanged(UserAccount _) => ShowProfile();

    private void ShowProfile()
    {
        var me = Me;
        if (NameLabel != null) NameLabel.Text = me.Student_Name ?? "";
        if (LoginNameLabel != null) LoginNameLabel.Text = me.Student_LogionName ?? "";
        if (Avatar != null) Avatar.Text = string.IsNullOrEmpty(me.Student_Name) ? "我" : me.Student_Name[..1];
        if (SexValue != null) SexValue.Text = me.Student_Sex switch { 1 => "男", 2 => "女", _ => "未设置" };
        if (ServerValue != null && App.State is { } info) ServerValue.Text = AppState.MaskAddress(info.StoredServerAddress());
        ShowAccount();
    }

    public void ShowAccount()
    {
        var me = Me;
        if (AccountLabel != null) AccountLabel.Text = me.Student_LogionName ?? "";
        ProfilePassword = me.Student_PWD ?? "";
    }

    /// <summary>The password the profile holds, or else the one typed at this login.</summary>
    private string CurrentPassword => ProfilePassword.Length > 0 ? ProfilePassword : App.Login?.CurrentPassword ?? "";

    public void OpenSexSheet()
    {
        SexSheet?.SetActive(true);
        foreach (var toggle in SexToggles) toggle?.Set(false, false);
        var sex = Me.Student_Sex;
        App.Log.Debug(sex.ToString(CultureInfo.InvariantCulture));
        var chosen = sex == 1 ? SexToggles[0] : SexToggles[1];
        chosen?.Set(true, false);
    }

    /// <summary>A sex button was pressed: saves the new sex with the current password.</summary>
    public void OnSexChosen(Button pressed)
    {
        SexSheet?.SetActive(false);
        var sex = pressed.View.Name == MaleButtonName ? 1 : 2;
        App.Broker?.SaveProfile(ProfilePassword.Length > 0 ? null : CurrentPassword, sex.ToString(CultureInfo.InvariantCulture));
        App.Publish(NoticeKind.ErrorMessage, ChangedNotice);
    }

    public void ChangePassword()
    {
        var typedOriginal = OriginalPassword?.Text ?? "";
        var fresh = NewPassword?.Text ?? "";
        var confirmed = ConfirmPassword?.Text ?? "";
        if (typedOriginal != CurrentPassword)
        {
            App.Publish(NoticeKind.ErrorMessage, WrongOriginalNotice);
            return;
        }
        if (fresh != confirmed)
        {
            App.Publish(NoticeKind.ErrorMessage, PasswordsDifferNotice);
            return;
        }
        if (fresh.Length == 0 || confirmed.Length == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, EmptyPasswordNotice);
            return;
        }
        App.Broker?.SaveProfile(confirmed, Me.Student_Sex.ToString(CultureInfo.InvariantCulture));
        if (App.Login is { } login) login.CurrentPassword = confirmed;
        // The next start logs in with the remembered login: it must not keep the old NewPassword.
        RememberedLogin.ReplacePassword(App, Me.Student_LogionName ?? "", confirmed);
        App.Publish(NoticeKind.ErrorMessage, ChangedNotice);
        foreach (var field in new[] { OriginalPassword, NewPassword, ConfirmPassword }) field?.SetText("");
        PasswordSheet?.SetActive(false);
    }

    public void OpenServerSheet()
    {
        ServerAddressSheet?.SetActive(true);
        if (ServerAddressInput != null && App.State is { } info) ServerAddressInput.SetText(AppState.MaskAddress(info.StoredServerAddress()));
    }

    public void CloseServerSheet() => ServerAddressSheet?.SetActive(false);

    public void SaveServerAddress()
    {
        var text = ServerAddressInput?.Text ?? "";
        if (text.Length == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, ServerEmptyNotice);
            return;
        }
        if (text.Contains('*'))
        {
            App.Publish(NoticeKind.ErrorMessage, MaskedServerNotice);
            return;
        }
        if (RequestFailures.CheckAddress(text) is { } refusal)
        {
            App.Publish(NoticeKind.ErrorMessage, refusal);
            return;
        }
        var info = App.State ?? throw new InvalidOperationException("The app state is not running.");
        info.SaveServerAddress(text);
        if (ServerValue != null) ServerValue.Text = AppState.MaskAddress(info.StoredServerAddress());
        ServerAddressSheet?.SetActive(false);
    }

    public void OnIndividuation()
    {
        var on = IndividuationSwitch?.View.GetComponent<Toggle>()?.Value ?? false;
        App.Publish(NoticeKind.ErrorMessage, on ? IndividuationOnNotice : IndividuationOffNotice);
        Settings.SetInt(SettingsKeys.Individuation, on ? 1 : 0);
    }

    public void OpenSharedResourceBrowser() => App.OpenSharedResources?.Invoke();
}
