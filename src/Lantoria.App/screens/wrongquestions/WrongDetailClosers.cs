using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// The two closing controls of the wrong-question detail: control 0 when the detail was opened from the home
/// page (back to home), control 1 when it was opened from the full record (back to the list).
/// </summary>
public sealed class WrongDetailClosers : AppComponent
{
    public List<ViewObject> Check_wrong_topic_Option = new();

    private bool Set_wrong_bool;

    public bool OpenedFromHome => Set_wrong_bool;

    protected override void Created()
    {
        App.WrongDetailClosers = this;
        View.SetActive(false);
    }

    public void Set_wrongbool(bool va) => Set_wrong_bool = va;

    protected override void Frame()
    {
        if (Check_wrong_topic_Option.Count < 2) return;
        Check_wrong_topic_Option[0].SetActive(Set_wrong_bool);
        Check_wrong_topic_Option[1].SetActive(!Set_wrong_bool);
    }
}
