using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// The framed panel shared by the daily question, free practice and the challenge form: <see cref="Show"/> shows it
/// on one of its three sub-panels, <see cref="Hide"/> hides it.
/// </summary>
public sealed class PracticePanel : AppComponent, IPracticePanel
{
    public enum PracticePage
    {
        每日一题 = 0,
        自由练习 = 1,
        发起挑战 = 2,
    }

    public Label? Title;
    public ViewObject? MainPanel;
    public ViewObject? DailySection;
    public ViewObject? FreePracticeSection;
    public ViewObject? ChallengeSection;

    /// <summary>The sub-panel last asked for.</summary>
    public PracticePage Current { get; private set; }

    protected override void Created()
    {
        App.PracticePanel = this;
        App.ScreenLinks.PracticePanel = this;
    }

    /// <summary>Shows the panel on the sub-panel of <paramref name="page"/>; any other value leaves everything hidden.</summary>
    public void Show(PracticePage page)
    {
        Current = page;
        if (Title != null) Title.Text = page.ToString();
        MainPanel?.SetActive(false);
        DailySection?.SetActive(false);
        FreePracticeSection?.SetActive(false);
        ChallengeSection?.SetActive(false);
        var section = page switch
        {
            PracticePage.每日一题 => DailySection,
            PracticePage.自由练习 => FreePracticeSection,
            PracticePage.发起挑战 => ChallengeSection,
            _ => null,
        };
        if (section == null) return;
        ViewKit.BringToFront(View);
        MainPanel?.SetActive(true);
        section.SetActive(true);
    }

    public void Hide() => MainPanel?.SetActive(false);
}
