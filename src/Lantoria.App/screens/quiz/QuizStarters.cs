using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Practice;

/// <summary>A screen that starts quizzes: the engine calls <see cref="ShowQuiz"/> once the paper's id lists have arrived.</summary>
public interface IQuizStarter
{
    /// <summary>Brings the quiz view forward and hides the starting screen.</summary>
    void ShowQuiz();
}

/// <summary>A starting screen that also takes the student back when the quiz is left (the summary's return button, back).</summary>
public interface IQuizReturn
{
    void ReturnFromQuiz();
}

/// <summary>
/// The starting screen of each quiz mode, registered by the screen itself when it is created. An unregistered mode is skipped with a log line.
/// </summary>
public sealed class QuizStarters
{
    private readonly Dictionary<QuizEngine.QuizMode, IQuizStarter> _starters = new();

    public void Register(QuizEngine.QuizMode mode, IQuizStarter starter) => _starters[mode] = starter;

    /// <summary>The registered starting screen of the mode.</summary>
    public IQuizStarter? For(QuizEngine.QuizMode mode) =>
        _starters.TryGetValue(mode, out var starter) ? starter : null;

    /// <summary>
    /// The answering-mode chooser of the free-practice screen (<c>ModeChooser</c> of FreePracticePage), hidden when a
    /// chapter has no questions; that screen sets it when it is created.
    /// </summary>
    public ViewObject? FreePracticeModeChooser
    {
        get => _modeChooser is { IsDestroyed: false } v ? v : null;
        set => _modeChooser = value;
    }

    private ViewObject? _modeChooser;

    /// <summary>Where a left quiz goes when its starting screen has no return of its own: the home screen.</summary>
    public Action? ShowHome { get; set; }
}
