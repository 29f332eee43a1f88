using System.Numerics;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Assembles written practice under "Screens": the quiz view, the saved-progress store with its continue prompt,
/// the full mock-exam list and teacher-paper pages; offers the home screen its "mock" and "teacher" shortcuts and
/// sections (the first three mock exams and teacher papers).
/// </summary>
public static class PracticeScreensBuilder
{
    public const string HolderName = "Practice";
    public const string PromptName = "ContinuePrompt";

    public static void Build(ViewObject screens)
    {
        var app = LantoriaApp.Of(screens);
        var holder = ViewKit.Node(screens, HolderName, Vector2.Zero);
        var engine = QuizView.Build(screens, holder);
        BuildProgressStore(holder, engine);

        MockExamList? list = null;
        TeacherPapers? teacherPage = null;
        list = PaperListView.BuildMockListPage(screens, engine, ShowHome);
        teacherPage = PaperListView.BuildTeacherPage(screens, ShowHome);

        void OpenList() => Open(list.View);
        void OpenTeacherPage() => Open(teacherPage.View);

        void Open(ViewObject page)
        {
            HideHome();
            page.SetActive(true);
        }

        void ShowHome()
        {
            app.MockExamPanel?.View.SetActive(true);
            app.BottomBar?.Show();
            app.Home?.Show();
        }

        void HideHome() => app.Home?.Hide();

        app.HomeEntries.AddShortcut(new HomeShortcut("mock", "模拟考试", 30, OpenList));
        app.HomeEntries.AddShortcut(new HomeShortcut("teacher", "老师试卷", 31, OpenTeacherPage));
        app.HomeEntries.AddSection(new HomeSection("mock", 20, parent => PaperListView.BuildMockPanel(parent, engine, OpenList)));
        app.HomeEntries.AddSection(new HomeSection("teacher", 21, parent => PaperListView.BuildTeacherPanel(parent, OpenTeacherPage)));

        app.QuizStarters.ShowHome = ShowHome;
        app.PracticeLinks.HideHome = HideHome;
        app.PracticeLinks.HideBottomBar = () => app.BottomBar?.Hide();
        app.PracticeLinks.ShowBottomBar = () => app.BottomBar?.Show();
    }

    /// <summary>The saved-progress store, on an always-live holder, with its continue prompt (hidden).</summary>
    private static void BuildProgressStore(ViewObject holder, QuizEngine engine)
    {
        var prompt = ViewKit.Panel(holder, PromptName, new Vector2(1080, 1920), Vector2.Zero, AppTheme.Scrim).View;
        prompt.AddComponent(new TouchArea());
        var card = ViewKit.Panel(prompt, "Card", new Vector2(880, 640), new Vector2(0, 40), AppTheme.Surface, 40).View;
        card.AddComponent(new TouchArea());
        ViewKit.Circle(card, "Badge", 110, new Vector2(0, 240), AppTheme.PrimarySoft);
        ViewKit.Text(card, "Glyph", "续", 56, AppTheme.Primary, new Vector2(90, 90), new Vector2(0, 240));
        ViewKit.Text(card, "Title", "继续上次的练习？", AppTheme.HeadingSize, AppTheme.TextPrimary, new Vector2(780, 64), new Vector2(0, 140));
        ViewKit.Text(card, "Content", "本章有未完成的答题记录，可以从上次停下的题目继续，也可以重新开始。", AppTheme.BodySize - 2, AppTheme.TextSecondary,
            new Vector2(760, 110), new Vector2(0, 45)).Overflow = LabelOverflow.Shrink;
        var keep = ViewKit.PrimaryButton(card, "Continue", "继续答题", new Vector2(680, 112), new Vector2(0, -100));
        var restart = ViewKit.TextButton(card, "StartOver", "重新开始", new Vector2(680, 96), new Vector2(0, -230), AppTheme.TextSecondary);
        // The back key only closes the prompt; the chapter can be picked again.
        BackButton.Attach(card, hide: prompt);
        prompt.SetActive(false);
        prompt.AddComponent(new ShowOnTop { Target = holder });

        holder.AddComponent(new SavedProgressStore
        {
            Quiz = engine,
            GroupsHolder = engine.Sheet.GroupsHolder,
            ContinuePrompt = prompt,
            ContinueButton = keep,
            StartOverButton = restart,
        });
    }
}
