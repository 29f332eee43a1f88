using Lantoria.App.Views;
using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The pages of the exam hall and the on-site practice, and the ways between them. Each page is a full-screen
/// view under "Screens"; opening one hides the page it was opened from.
/// </summary>
public sealed class OnSiteScreens
{
    public ViewObject Hall = null!;
    public ViewObject CheckIn = null!;
    public ViewObject Draw = null!;
    public ViewObject Rehearsal = null!;
    public ViewObject Free = null!;
    public ViewObject Records = null!;

    public ExamHall HallScreen = null!;
    public CheckIn CheckInScreen = null!;
    public FormalDraw DrawScreen = null!;
    public TimedRehearsal RehearsalScreen = null!;
    public FreeRehearsal FreeScreen = null!;
    public RehearsalRecords RecordsScreen = null!;

    private IEnumerable<ViewObject> Pages => [Hall, CheckIn, Draw, Rehearsal, Free, Records];

    /// <summary>The exam hall from the home screen.</summary>
    public void OpenHall() => Open(Hall, fromHome: true);

    public void OpenCheckIn() => Open(CheckIn);

    public void OpenDraw() => Open(Draw);

    public void OpenFree() => Open(Free);

    public void OpenRecords() => Open(Records, fromHome: true);

    /// <summary>Back to the exam hall from a practice page.</summary>
    public void BackToHall() => Open(Hall);

    /// <summary>Every on-site page closes and the home screen shows.</summary>
    public void LeaveToHome()
    {
        foreach (var page in Pages) page.SetActive(false);
        LantoriaApp.Of(Hall).Home?.Show();
    }

    private void Open(ViewObject page, bool fromHome = false)
    {
        foreach (var other in Pages) if (other != page) other.SetActive(false);
        if (fromHome) ViewKit.OpenOverHome(page);
        else
        {
            LantoriaApp.Of(page).Home?.Hide();
            page.SetActive(true);
            ViewKit.BringToFront(page);
        }
    }
}
