namespace Lantoria.App.Net;

/// <summary>The daily-question list, which opens the paper the broker was given (DailyQuestionPage).</summary>
public interface IDailyQuestionOpener
{
    void GetEveryDayExam(string paperId);
}

/// <summary>The daily-question and free-practice panel (PracticePanel).</summary>
public interface IPracticePanel
{
    void Hide();
}

/// <summary>The challenge screen (ChallengeList).</summary>
public interface IChallengeScreen
{
    void ShowReceived();
}

/// <summary>
/// Screens that the request spine calls into. Each screen registers itself here when it is created; an unregistered screen is skipped with a log line.
/// </summary>
public sealed class ScreenLinks
{
    public IDailyQuestionOpener? EveryDayExam { get; set; }
    public IPracticePanel? PracticePanel { get; set; }
    public IChallengeScreen? ChallengeScreen { get; set; }
}
