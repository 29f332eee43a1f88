using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using Lantoria.App.Views;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// The challenges addressed to the student, each with a button to take it in the quiz engine (challenge mode),
/// and the way into the challenge form. <see cref="ReceivedPage"/>, <see cref="RulesPage"/> and <see cref="IssuePage"/> are the screen's
/// three pages: the received challenges, the rules, and issuing a challenge.
/// </summary>
public sealed class ChallengeList : QuizStarterScreen, IChallengeScreen
{
    public ViewObject? ChallengeTemplate;
    public ViewObject? ChallengeTestPaperP;
    public Button? FillInButton;
    public ViewObject? ReceivedPage;
    public ViewObject? RulesPage;
    public ViewObject? IssuePage;
    /// <summary>Shown while no challenge is listed.</summary>
    public ViewObject? Empty;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.Challenge;

    protected override void Created()
    {
        App.ScreenLinks.ChallengeScreen = this;
        RegisterAsStarter();
    }

    protected override void Destroyed()
    {
        App.Broker.ChallengesChanged -= Rebuild;
    }

    protected override void FirstRun()
    {
        App.Broker.ChallengesChanged += Rebuild;
        FillInButton?.OnClick.Add(OpenChallengeForm);
    }

    protected override void Activated() => App.Broker?.LoadChallenges();

    /// <summary>Rebuilds the list from the broker's reply.</summary>
    private void Rebuild(List<Challenge> _) => Rebuild();

    /// <summary>Rebuilds the list from the app state.</summary>
    public void Rebuild()
    {
        if (ChallengeTestPaperP == null || ChallengeTemplate == null) return;
        var list = App.State?.Challenges ?? new();
        Empty?.SetActive(list.Count == 0);
        if (ChallengeTestPaperP.GetComponent<VirtualList>() is { } rows)
        {
            var template = ChallengeTemplate;
            rows.CreateRow = parent =>
            {
                var entry = ViewKit.Row(template, parent, "");
                if (entry.ChildCount > 5) entry.GetChild(5).GetComponent<Button>()?.OnClick.Add(OnChallengeTestPaper);
                return entry;
            };
            rows.BindRow = (entry, i) => Fill(entry, list[i]);
            rows.SetCount(list.Count);
            return;
        }
        ViewTools.ClearChildren(ChallengeTestPaperP);
        foreach (var record in list)
        {
            var entry = ViewKit.Row(ChallengeTemplate, ChallengeTestPaperP, "");
            Fill(entry, record);
            if (entry.ChildCount > 5) entry.GetChild(5).GetComponent<Button>()?.OnClick.Add(OnChallengeTestPaper);
        }
        ViewKit.Relayout(View, ChallengeTestPaperP);
    }

    private static void Fill(ViewObject entry, Challenge record)
    {
        entry.Name = record.SE_ID.ToString(CultureInfo.InvariantCulture);
        SetText(entry, 0, record.SE_Name);
        SetText(entry, 1, "挑战人：" + record.SE_StuName);
        SetText(entry, 2, record.DK_Name);
        SetText(entry, 3, record.DE_Name);
        SetText(entry, 4, record.DM_Name);
    }

    private static void SetText(ViewObject entry, int child, string? text)
    {
        if (entry.ChildCount > child && entry.GetChild(child).GetComponent<Label>() is { } label) label.Text = text ?? "";
    }

    /// <summary>Takes the challenge whose entry holds the pressed button.</summary>
    public void OnChallengeTestPaper(Button pressed)
    {
        if (pressed.View.Parent is not { } entry) return;
        if (EngineOrLogMissing() is not { } engine) return;
        var id = entry.Name;
        StartPaper(engine, id, ids => App.Broker.LoadChallengeQuestionIds(id, ids));
    }

    /// <summary>Opens the challenge form in the practice panel.</summary>
    public void OpenChallengeForm()
    {
        App.PracticePanel?.Show(PracticePanel.PracticePage.发起挑战);
        ReceivedPage?.SetActive(false);
    }

    /// <summary>Back to the first page: the received challenges.</summary>
    public void ShowReceived()
    {
        ReceivedPage?.SetActive(true);
        RulesPage?.SetActive(false);
        IssuePage?.SetActive(false);
    }

    /// <summary>The challenge's questions have arrived: the quiz view comes forward and this screen steps aside.</summary>
    protected override void BeforeQuizShown() => View.SetActive(false);

    /// <summary>Back from the quiz: the list again, fetched afresh.</summary>
    public override void ReturnFromQuiz()
    {
        ShowReceived();
        View.SetActive(true);
        ViewKit.BringToFront(View);
    }

}
