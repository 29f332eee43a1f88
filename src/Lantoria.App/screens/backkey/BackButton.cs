using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Account;

/// <summary>
/// A back button: runs its configured actions, then shows <see cref="Show"/> and hides <see cref="Hide"/>. Wired to the
/// button on its own view; the back key (Escape) runs it too while its view is shown, through <see cref="BackKeyController"/>.
/// </summary>
public sealed class BackButton : AppComponent
{
    /// <summary>Shown when going back (optional).</summary>
    public ViewObject? Show;
    /// <summary>Hidden when going back (optional): usually the screen the button sits on.</summary>
    public ViewObject? Hide;
    /// <summary>Extra actions, run before <see cref="Show"/> and <see cref="Hide"/> change.</summary>
    public EventList<BackButton> GoingBack { get; private set; } = new();

    private bool _wired;

    protected override void FirstRun() => Wire();

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        View.GetComponent<Button>()?.OnClick.Add(GoBack);
    }

    public void GoBack()
    {
        GoingBack.Invoke(this);
        Show?.SetActive(true);
        Hide?.SetActive(false);
    }

    /// <summary>
    /// Adds the back behaviour to a view that already carries a button: it goes back on a tap, and on the back
    /// key while the view is shown (the view becomes a body of the back-key zone).
    /// </summary>
    public static BackButton Attach(ViewObject buttonView, ViewObject? hide, ViewObject? show = null, Action? first = null)
    {
        var back = new BackButton { Hide = hide, Show = show };
        if (first != null) back.GoingBack.Add(first);
        buttonView.AddComponent(back);
        if (buttonView.GetComponent<TriggerBody>() == null) buttonView.AddComponent(new TriggerBody());
        return back;
    }

    protected override Component? CloneShallow()
    {
        var copy = (BackButton)base.CloneShallow()!;
        copy.GoingBack = new EventList<BackButton>(GoingBack);
        copy._wired = false;
        return copy;
    }
}
