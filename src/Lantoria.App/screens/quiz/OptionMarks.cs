using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Once the answer of the question on the card is revealed (the analysis is open), marks the options: a chosen
/// option that is right in green, a chosen one that is wrong in red, and every option of the key as the key,
/// chosen or not. Before that a choice looks the same whatever it is.
/// </summary>
public sealed class OptionMarks : AppComponent
{
    public static readonly Color RightFill = AppTheme.Success.WithAlpha(0.14f);
    public static readonly Color WrongFill = AppTheme.Danger.WithAlpha(0.12f);

    public QuizEngine? Quiz;

    /// <summary>Per option (A to F): its chosen look, and the key mark shown on an option of the key.</summary>
    public readonly List<(Sprite Chosen, ViewObject KeyMark)> Options = new();

    private QuizEngine? Engine => Quiz ?? App.Quiz;

    /// <summary>Whether the key of the question on the card is in view.</summary>
    public bool Revealed => Engine is { Answers.AnalysisInUse: true, Page.Analysis.Panel: { ActiveInHierarchy: true } };

    /// <summary>The letters of the current question's key ("A,C" gives A and C).</summary>
    public IReadOnlySet<string> KeyLetters()
    {
        var cell = Engine?.Sheet.CurrentCell;
        return (cell?.Key ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
    }

    protected override void Frame()
    {
        bool revealed = Revealed;
        var key = revealed ? KeyLetters() : new HashSet<string>();
        for (int i = 0; i < Options.Count; i++)
        {
            var (chosen, keyMark) = Options[i];
            bool inKey = key.Contains(QuestionCard.OptionLetter(i));
            var fill = !revealed ? AppTheme.PrimarySoft : inKey ? RightFill : WrongFill;
            var border = !revealed ? AppTheme.Primary : inKey ? AppTheme.Success : AppTheme.Danger;
            if (chosen.Color != fill) chosen.Color = fill;
            if (chosen.BorderColor != border) chosen.BorderColor = border;
            if (keyMark.ActiveSelf != inKey) keyMark.SetActive(inKey);
        }
    }
}
