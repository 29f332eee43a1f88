using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// The back key. Back buttons (<see cref="BackButton"/> bodies) that are shown lie in this view's trigger zone; the
/// one that entered last is <see cref="obj"/>. In the frame the key goes down, <see cref="obj"/> goes back, and
/// when one of the top-level screens in <see cref="Main"/> is shown, the quit prompt <see cref="ask"/> appears.
/// </summary>
public sealed class BackKeyController : AppComponent
{
    public ViewObject? obj;
    public ConfirmDialog? ask;
    public List<ViewObject> Main = new();

    private TriggerZone? _zone;
    // Bodies inside the zone in the order they entered: when the screen on top closes, the one below it is next.
    private readonly List<ViewObject> _inside = new();

    protected override void FirstRun()
    {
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
        obj = entering;
    }

    private void Leave(ViewObject leaving)
    {
        if (leaving.GetComponent<BackButton>() == null) return;
        _inside.Remove(leaving);
        if (obj == leaving) obj = _inside.Count > 0 ? _inside[^1] : null;
    }

    protected override void Frame()
    {
        if (World == null || !World.Input.GetKeyDown(Key.Escape)) return;
        _zone?.Check();
        // Which top-level screens are shown is decided before going back, which may show one of them again.
        var mainShown = Main.Count(v => v.ActiveInHierarchy);
        // The key that closes an open sheet over a top-level screen does not also ask to quit.
        if (World.Service<ModalSheets>().Top != null) mainShown = 0;
        if (obj != null)
            foreach (var back in obj.GetComponents<BackButton>().ToList())
                back.m_onClick();
        for (int i = 0; i < mainShown; i++) AskToQuit();
    }

    private void AskToQuit()
    {
        if (ask == null) return;
        ask.View.SetActive(true);
        AskHandlers.ReplaceAll(ask, Quit);
    }

    public void Quit(int va)
    {
        if (va == 1) (World ?? World)?.Quit();
    }
}
