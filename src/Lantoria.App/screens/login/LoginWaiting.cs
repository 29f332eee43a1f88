using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// While a login waits for its reply the login button says so and takes no second press; the caption comes back
/// when the reply (or its failure notice) has arrived.
/// </summary>
public sealed class LoginWaiting : AppComponent
{
    public const string WaitingCaption = "正在登录，请稍候…";

    public Button? Login;
    private string? _caption;
    private bool _waiting;

    protected override void Frame()
    {
        bool waiting = App.Broker.LoginInFlight;
        if (waiting == _waiting || Login?.View.FindChild("Label")?.GetComponent<Label>() is not { } label) return;
        _waiting = waiting;
        if (waiting) _caption = label.Text;
        label.Text = waiting ? WaitingCaption : _caption ?? label.Text;
        Login.Interactable = !waiting;
    }
}
