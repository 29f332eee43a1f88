using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// The framed panel shared by the daily question, free practice and the challenge form: <see cref="cut"/> shows it
/// on one of its three sub-panels, <see cref="SetFalse"/> hides it.
/// </summary>
public sealed class PracticePanel : AppComponent, IPracticePanel
{
    public enum PracticePage
    {
        每日一题 = 0,
        自由练习 = 1,
        发起挑战 = 2,
    }

    public Label? head;
    public ViewObject? MainPanel;
    public ViewObject? everyday;
    public ViewObject? freedom;
    public ViewObject? challenge;

    /// <summary>The sub-panel last asked for.</summary>
    public PracticePage Current { get; private set; }

    protected override void Created()
    {
        App.PracticePanel = this;
        App.ScreenLinks.DailyAndPractice = this;
    }

    /// <summary>Shows the panel on the sub-panel of <paramref name="m_type"/>; any other value leaves everything hidden.</summary>
    public void cut(PracticePage m_type)
    {
        Current = m_type;
        if (head != null) head.Text = m_type.ToString();
        MainPanel?.SetActive(false);
        everyday?.SetActive(false);
        freedom?.SetActive(false);
        challenge?.SetActive(false);
        var page = m_type switch
        {
            PracticePage.每日一题 => everyday,
            PracticePage.自由练习 => freedom,
            PracticePage.发起挑战 => challenge,
            _ => null,
        };
        if (page == null) return;
        ViewKit.BringToFront(View);
        MainPanel?.SetActive(true);
        page.SetActive(true);
    }

    public void SetFalse() => MainPanel?.SetActive(false);
}
