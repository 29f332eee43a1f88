using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// The screens outside written practice that the quiz hides and shows again: the home page, its bottom bar and
/// the exam-hall screen. Each hook is set where the scene is assembled; an absent screen is skipped.
/// </summary>
public sealed class PracticeLinks
{
    public Action? HideHome { get; set; }
    public Action? HideBottomBar { get; set; }
    public Action? ShowBottomBar { get; set; }
    public Action? HideExamHall { get; set; }

    /// <summary>Shows the quiz engine's view and its first child, drawn above every other screen.</summary>
    public static void ShowQuiz(QuizEngine? engine)
    {
        if (engine == null) return;
        engine.View.SetActive(true);
        if (engine.View.ChildCount > 0) engine.View.GetChild(0).SetActive(true);
        BringToFront(engine.View);
    }

    public static void BringToFront(ViewObject view) => view.SetSiblingIndex(int.MaxValue);
}

/// <summary>Draws its view above the other screens each time it is shown.</summary>
public sealed class ShowOnTop : AppComponent
{
    /// <summary>The view moved to the front; its own view unless set (an overlay inside a holder moves the holder).</summary>
    public ViewObject? Target;

    protected override void Activated() => PracticeLinks.BringToFront(Target ?? View);
}
