using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// The back key. Back buttons (<see cref="BackButton"/> bodies) that are shown lie in this view's trigger zone; the
/// one that entered last is <see cref="Current"/>. In the frame the key goes down, <see cref="Current"/> goes back, and
/// when one of the top-level screens in <see cref="TopLevelScreens"/> is shown, the quit prompt <see cref="QuitPrompt"/> appears.
/// </summary>
public sealed class BackKeyController : AppComponent
{
    public ViewObject? Current;
    public ConfirmDialog? QuitPrompt;
    public List<ViewObject> TopLevelScreens = new();

    private TriggerZone? _zone;
    // Bodies inside the zone in the order they entered: when the screen on top closes, the one below it is next.
    private readonly List<ViewObject> _inside = new();

    private SceneWorld? _closing;

    protected override void FirstRun()
    {
        // The window's close button is the back key of the home screen: a quiz in progress is kept, then it asks.
        _closing = World;
        if (_closing != null) _closing.CloseRequested += OnCloseRequested;
        _zone = View.GetComponent<TriggerZone>();
        if (_zone == null) return;
        _zone.OnEnter.Add(Enter);
        _zone.OnExit.Add(Leave);
    }

    private void Enter(ViewObject entering)
    {
        if (entering.GetComponent<BackButton>() == null) return;
        _inside.Remove(entering);
        _inside.Add(entering);
        Current = entering;
    }

    private void Leave(ViewObject leaving)
    {
        if (leaving.GetComponent<BackButton>() == null) return;
        _inside.Remove(leaving);
        if (Current == leaving) Current = _inside.Count > 0 ? _inside[^1] : null;
    }

    protected override void Frame()
    {
        if (World == null || !World.Input.GetKeyDown(Key.Escape)) return;
        _zone?.Check();
        // Which top-level screens are shown is decided before going back, which may show one of them again.
        // With a sheet or dialog open the key answers it alone: it never asks to quit as well.
        var mainShown = World.Service<ModalSheets>().Top != null ? 0 : TopLevelScreens.Count(v => v.ActiveInHierarchy);
        if (Current != null)
            foreach (var back in Current.GetComponents<BackButton>().ToList())
                back.GoBack();
        for (int i = 0; i < mainShown; i++) AskToQuit();
    }

    protected override void Destroyed()
    {
        if (_closing != null) _closing.CloseRequested -= OnCloseRequested;
    }

    private void OnCloseRequested(CloseRequest request)
    {
        App.SavedProgress?.SaveQuizInProgress();
        if (QuitPrompt == null) return;
        request.Cancel();
        AskToQuit();
    }

    private void AskToQuit()
    {
        if (QuitPrompt == null) return;
        QuitPrompt.View.SetActive(true);
        AskHandlers.ReplaceAll(QuitPrompt, Quit);
    }

    public void Quit(int va)
    {
        if (va == 1) (World ?? World)?.Quit();
    }
}
