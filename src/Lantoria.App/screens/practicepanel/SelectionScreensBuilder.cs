using Lantoria.App.Net;
using Lantoria.Engine.Scene;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// Builds the practice-selection screens (the practice panel with the daily question, free practice and the
/// challenge form; the challenge list; the chapter overview) under "Screens" and offers their home shortcuts.
/// </summary>
public static class SelectionScreensBuilder
{
    public static void Build(ViewObject screens)
    {
        var app = LantoriaApp.Of(screens);
        var panel = PracticePanelView.Build(screens);
        var challenges = ChallengeView.Build(screens);
        var chapters = ChapterView.Build(screens);

        app.HomeEntries.AddShortcut(new HomeShortcut("daily", "每日一题", 10, () => OpenPanel(panel, PracticePanel.PracticePage.每日一题)));
        app.HomeEntries.AddShortcut(new HomeShortcut("free", "自由练习", 20, () => OpenPanel(panel, PracticePanel.PracticePage.自由练习)));
        app.HomeEntries.AddShortcut(new HomeShortcut("chapter", "章节总览", 50, () => OpenChapters(chapters)));
        app.HomeEntries.AddShortcut(new HomeShortcut("challenge", "擂台挑战", 60, () => OpenChallenges(challenges)));
    }

    private static void OpenPanel(PracticePanel panel, PracticePanel.PracticePage page)
    {
        LantoriaApp.Of(panel.View).Home?.Hide();
        panel.Show(page);
    }

    /// <summary>Shows the overview and starts the broker's sweep over the four subjects, which rebuilds its lists.</summary>
    public static void OpenChapters(ChapterOverview overview)
    {
        ViewKit.OpenOverHome(overview.View);
        LantoriaApp.Of(overview.View).Broker.LoadAllChapterLists();
    }

    public static void OpenChallenges(ChallengeList list)
    {
        list.ShowReceived();
        ViewKit.OpenOverHome(list.View);
    }
}
