using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// The two closing controls of the wrong-question detail: <see cref="ToHome"/> when the detail was opened from the
/// home page, <see cref="ToList"/> when it was opened from the full record.
/// </summary>
public sealed class WrongDetailClosers : AppComponent
{
    public ViewObject? ToHome;
    public ViewObject? ToList;

    public bool OpenedFromHome { get; private set; }

    protected override void Created()
    {
        App.WrongDetailClosers = this;
        View.SetActive(false);
    }

    public void SetOpenedFromHome(bool fromHome) => OpenedFromHome = fromHome;

    protected override void Frame()
    {
        ToHome?.SetActive(OpenedFromHome);
        ToList?.SetActive(!OpenedFromHome);
    }
}
