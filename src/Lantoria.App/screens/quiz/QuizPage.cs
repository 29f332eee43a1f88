using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>The views of the question page the quiz's parts work on, set up with the view.</summary>
public sealed class QuizPage
{
    public Button? LeaveButton;
    public Button? HandInButton;
    public Button? PreviousButton;
    public Button? NextButton;
    public Button? AnswerSheetButton;
    /// <summary>The flag toggle of the current question.</summary>
    public Toggle? FlagToggle;
    /// <summary>The favourite toggle of the current question.</summary>
    public Toggle? FavouriteToggle;
    public Timer? Countdown;
    /// <summary>The mode's name in the top bar.</summary>
    public Label? ModeTitle;
    /// <summary>The keyboard hints under the card; the favourite key is named only where favourites are offered.</summary>
    public Label? KeyHints;
    public QuestionCard? Card;
    /// <summary>The card's scroll view, scrolled back to the top for each question.</summary>
    public ScrollView? CardScroll;
    /// <summary>Drag area over the question.</summary>
    public DragArea? SwipeArea;
    /// <summary>Container of the six option buttons, each named by its letter and carrying a <see cref="OptionToggle"/>.</summary>
    public ViewObject? Options;
    /// <summary>The six option toggles, index 0 to 5 = A to F.</summary>
    public readonly List<Toggle> OptionToggles = new();
    public AnswerAnalysis? Analysis;
    public ConfirmDialog? HandInDialog;
    /// <summary>The score summary view (carries <see cref="ScoreSummary"/>).</summary>
    public ViewObject? SummaryPanel;
    /// <summary>An always-live view that carries one-shot layout helpers while the quiz view may be hidden.</summary>
    public ViewObject? Helpers;

    public ScoreSummary? Summary => SummaryPanel?.GetComponent<ScoreSummary>();
}
