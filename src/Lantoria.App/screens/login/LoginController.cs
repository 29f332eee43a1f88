using System.Collections;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// The login screen: account name and password with the user-agreement check, the remembered login, and the
/// exam-server and video-server addresses (masked saved addresses written by <see cref="AppState.StoredServerAddress"/>,
/// inputs for new ones, save and restore-defaults). A successful login hides it and shows the logged-in app.
/// </summary>
public sealed class LoginController : AppComponent
{
    public const string AgreementNotice = "您需要同意用户协议";
    public const string EmptyLoginNotice = "账号或密码不允许为空";
    public const string NotStudentNotice = "登陆失败,请使用学生端账号重新登陆";
    public const string VideoEmptyWarning = "视频服务器地址为空,有可能会造成视频无法正常播放";
    public const string ServerEmptyNotice = "服务器地址不允许为空";

    public InputField? AccountInput;
    public InputField? Password;
    public Button? ShowPasswordButton;
    public Button? LoginButton;
    public InputField? ServerAddressInput;
    public Button? SaveAddressesButton;
    /// <summary>The two parts of the logged-in app, shown after a successful login.</summary>
    public ViewObject? LoggedInPanel, LoggedInBar;
    /// <summary>Made visible when the screen first runs.</summary>
    public ViewObject? ShownOnStart;
    public Toggle? AgreementToggle;
    public Label? ServerAddressLabel;
    public Label? VideoAddressLabel;
    public InputField? VideoAddressInput;
    public Button? RestoreDefaultsButton;
    /// <summary>Raised after a successful login.</summary>
    public event Action? EnteredApp;
    /// <summary>Whether the password currently shows in plain text.</summary>
    public bool PasswordShown;
    /// <summary>Caption of <see cref="ShowPasswordButton"/>, following <see cref="PasswordShown"/>.</summary>
    public Label? ShowPasswordCaption;

    /// <summary>
    /// The password of the current login, kept in memory only: profile replies never carry the password, so the
    /// personal page checks and resends this one.
    /// </summary>
    public string CurrentPassword { get; internal set; } = "";

    private bool _subscribed;

    private Platform.ISettingsStore Settings => App.Services.Settings;

    protected override void Activated()
    {
        App.Login = this;
        _waitingForServer = false; // routines end when the screen is hidden
        StartRoutine(FillRememberedLogin());
    }

    protected override void Destroyed()
    {
        if (_subscribed) App.Broker.LoggedIn -= OnLoggedIn;
    }

    protected override void FirstRun()
    {
        LoginButton?.OnClick.Add(OnLoginClicked);
        SaveAddressesButton?.OnClick.Add(SaveAddresses);
        RestoreDefaultsButton?.OnClick.Add(RestoreDefaultAddresses);
        ShowPasswordButton?.OnClick.Add(TogglePasswordShown);
        if (!_subscribed)
        {
            App.Broker.LoggedIn += OnLoggedIn;
            _subscribed = true;
        }
        ShownOnStart?.SetActive(true);
        if (AgreementToggle != null)
        {
            AgreementToggle.OnChange.Add(OnAgreementChanged);
            AgreementToggle.Value = Settings.GetInt(SettingsKeys.Ido) == 1;
        }
    }

    /// <summary>Fills in the remembered login at the end of the frame; a missing or unreadable one changes nothing.</summary>
    public IEnumerator FillRememberedLogin()
    {
        yield return Wait.EndOfFrame;
        var remembered = App.SavedLogin;
        if (remembered.Length == 0) yield break;
        try
        {
            var saved = ViewTools.ListFromJson<string>(remembered);
            if (saved.Count < 2 || saved[0] == null || saved[1] == null) yield break;
            AccountInput?.SetText(saved[0]);
            Password?.SetText(saved[1]);
        }
        catch (Exception e)
        {
            App.Log.Debug("remembered login unreadable: " + e.GetType().Name);
        }
    }

    public void OnAgreementChanged(Toggle toggle) => Settings.SetInt(SettingsKeys.Ido, toggle.Value ? 1 : 0);

    public void OnLoginClicked()
    {
        if (AgreementToggle is not { Value: true })
        {
            App.Publish(NoticeKind.ErrorMessage, AgreementNotice);
            return;
        }
        var id = AccountInput?.Text ?? "";
        var pwd = Password?.Text ?? "";
        if (id.Length == 0 || pwd.Length == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, EmptyLoginNotice);
            return;
        }
        if (App.ServerStartup.IsReady) SendLogin(id, pwd);
        else if (!_waitingForServer) StartRoutine(LandWhenServerIsUp(id, pwd));
    }

    private bool _waitingForServer;

    private IEnumerator LandWhenServerIsUp(string id, string pwd)
    {
        _waitingForServer = true;
        yield return Wait.Until(() => App.ServerStartup.IsReady);
        _waitingForServer = false;
        SendLogin(id, pwd);
    }

    private void SendLogin(string id, string pwd) => App.Broker.LogIn(id, pwd);

    /// <summary>The broker's event: after a login reply with a record, either enter the app or refuse a record without ids.</summary>
    public void OnLoggedIn(UserAccount me)
    {
        if (me.Student_ID == -1 && me.Teacher_ID == -1)
        {
            View.SetActive(true);
            LoggedInPanel?.SetActive(false);
            LoggedInBar?.SetActive(false);
            App.Publish(NoticeKind.ErrorMessage, NotStudentNotice);
            return;
        }
        var id = AccountInput?.Text ?? "";
        var pwd = Password?.Text ?? "";
        CurrentPassword = pwd;
        View.SetActive(false);
        LoggedInPanel?.SetActive(true);
        LoggedInBar?.SetActive(true);
        App.SavedLogin = ViewTools.ToJson(new[] { id, pwd });
        EnteredApp?.Invoke();
    }

    /// <summary>Flips between the plain and the masked password; the typed value itself never changes.</summary>
    public void TogglePasswordShown()
    {
        PasswordShown = !PasswordShown;
        if (Password != null) Password.Password = !PasswordShown;
        if (ShowPasswordCaption != null) ShowPasswordCaption.Text = PasswordShown ? "隐藏" : "显示";
    }

    /// <summary>A text of <paramref name="count"/> asterisks.</summary>
    public static string Mask(int count) => new('*', Math.Max(0, count));

    /// <summary>Saves both addresses; an empty video address takes the server address.</summary>
    public void SaveAddresses()
    {
        var serverText = ServerAddressInput?.Text ?? "";
        var videoText = VideoAddressInput?.Text ?? "";
        if (videoText.Length == 0) App.Publish(NoticeKind.ErrorMessage, VideoEmptyWarning);
        if (serverText.Length == 0)
        {
            App.Publish(NoticeKind.ErrorMessage, ServerEmptyNotice);
            return;
        }
        foreach (var address in new[] { serverText, videoText })
            if (address.Length > 0 && RequestFailures.CheckAddress(address) is { } refusal)
            {
                App.Publish(NoticeKind.ErrorMessage, refusal);
                return;
            }
        App.Log.Debug(serverText);
        App.Log.Debug(videoText);
        var info = App.State ?? throw new InvalidOperationException("The app state is not running.");
        info.SaveVideoAddress(videoText.Length > 0 ? videoText : serverText);
        info.SaveServerAddress(serverText);
    }

    /// <summary>Both addresses back to the built-in default.</summary>
    public void RestoreDefaultAddresses()
    {
        var info = App.State ?? throw new InvalidOperationException("The app state is not running.");
        info.SaveVideoAddress("");
        info.SaveServerAddress("");
    }

    internal void ShowSavedAddresses(string serverLine, string videoLine)
    {
        if (ServerAddressLabel != null) ServerAddressLabel.Text = serverLine;
        if (VideoAddressLabel != null) VideoAddressLabel.Text = videoLine;
    }
}
