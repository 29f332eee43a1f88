using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// The quit prompt of a top-level screen: while the back key is down, shows <see cref="Dialog"/> and listens for its
/// answer (once, however long the key is held). Yes quits the app.
/// </summary>
public sealed class QuitPrompt : AppComponent
{
    public ConfirmDialog? Dialog;

    // A press that began before this screen was shown (the back key that just closed the screen above) is not
    // a request to quit.
    private bool _heldBeforeShown;

    protected override void Activated() => _heldBeforeShown = World?.Input.GetKey(Key.Escape) ?? false;

    protected override void Frame()
    {
        if (World == null || Dialog == null) return;
        if (!World.Input.GetKey(Key.Escape))
        {
            _heldBeforeShown = false;
            return;
        }
        if (_heldBeforeShown) return;
        Dialog.View.SetActive(true);
        if (!AskHandlers.Contains(Dialog, OnExit)) AskHandlers.Add(Dialog, OnExit);
    }

    public void OnExit(int va)
    {
        if (Dialog != null) AskHandlers.Remove(Dialog, OnExit);
        if (va == 1) (World ?? World)?.Quit();
    }
}
