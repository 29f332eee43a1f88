using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>
/// The exam hall (实战考场): written papers of exam part one and part two, which run in the quiz engine's
/// exam-hall mode, and the two on-site practices (the timed rehearsal after check-in, and the free rehearsal).
/// Also tells the candidate about rehearsal recordings still waiting to be uploaded and sends them again.
/// </summary>
public sealed class ExamHall : QuizStarterScreen
{
    public const string PartOneHeading = "第一部分考试";
    public const string PartTwoHeading = "第二部分考试";

    public ViewObject? Main;
    public ViewObject? Instructions;
    public Button? OpenPapersButton;
    public ViewObject? PaperPage;
    public ViewObject? PaperRowTemplate;
    public ViewObject? PaperList;
    public ViewObject? EmptyList;
    public Label? ListHeading;
    public Label? InstructionsHeading;
    public ViewObject? PendingBanner;
    public Label? PendingText;
    public int Part = 1;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.ExamHall;

    protected override void Created()
    {
        RegisterAsStarter();
        App.Broker.OnSiteExamsChanged += ShowPapers;
    }

    // The builder sets the button after the component is added: it is wired on the first showing.
    protected override void FirstRun() => OpenPapersButton?.OnClick.Add(OpenPapers);

    protected override void Destroyed() => App.Broker.OnSiteExamsChanged -= ShowPapers;

    protected override void Activated()
    {
        ShowMain();
        ShowPending();
    }

    protected override void Frame()
    {
        if (Main != null && Main.ActiveSelf) ShowPending();
    }

    public void ShowMain()
    {
        Main?.SetActive(true);
        Instructions?.SetActive(false);
        PaperPage?.SetActive(false);
    }

    /// <summary>Entry one or two: the instructions of that part's papers.</summary>
    public void ChoosePart(int part)
    {
        Part = part;
        if (InstructionsHeading != null) InstructionsHeading.Text = part == 2 ? PartTwoHeading : PartOneHeading;
        Instructions?.SetActive(true);
        PaperPage?.SetActive(false);
        Main?.SetActive(false);
    }

    /// <summary>The instructions' button: the part's papers are asked for and listed as they arrive.</summary>
    public void OpenPapers()
    {
        Instructions?.SetActive(false);
        PaperPage?.SetActive(true);
        Main?.SetActive(false);
        App.Broker.LoadOnSiteExams(Part.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowPapers(List<OnSiteExam> papers)
    {
        if (PaperList == null || PaperRowTemplate == null) return;
        ViewTools.ClearChildren(PaperList);
        try
        {
            foreach (var paper in papers)
            {
                var row = ViewKit.Row(PaperRowTemplate, PaperList, paper.DE_ID ?? "");
                SetText(row, 1, paper.DEA_Name ?? "");
                SetText(row, 2, "出题人：" + paper.Teacher_Name);
                SetText(row, 3, paper.Class_Name ?? "");
                SetText(row, 4, CreatedText(paper.CreateTime));
                row.GetChild(5).GetComponent<Button>()?.OnClick.Add(StartRowPaper);
            }
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
        if (ListHeading != null) ListHeading.Text = Part == 2 ? PartTwoHeading : PartOneHeading;
        EmptyList?.SetActive(PaperList.ChildCount == 0);
        ViewKit.Relayout(View, PaperList);
    }

    private static string CreatedText(DateTime time) => time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static void SetText(ViewObject row, int child, string text)
    {
        if (row.GetChild(child).GetComponent<Label>() is { } label) { label.Markup = false; label.Text = text; }
    }

    /// <summary>A row's start button: the paper runs in the exam-hall mode, titled with its name.</summary>
    public void StartRowPaper(Button button)
    {
        if (button.View.Parent is { } row && Engine != null) App.Log.Debug(row.Name);
        StartPaperOfRow(button, App.Broker.LoadExamHallQuestionIds);
    }

    protected override void AfterQuizShown()
    {
        App.PracticeLinks.HideBottomBar?.Invoke();
        View.SetActive(false);
    }

    public override void ReturnFromQuiz()
    {
        View.SetActive(true);
        ViewKit.BringToFront(View);
    }

    private void ShowPending()
    {
        int waiting = App.Uploads?.Pending.Count ?? 0;
        PendingBanner?.SetActive(waiting > 0);
        if (PendingText != null && waiting > 0) PendingText.Text = $"有 {waiting} 次练习的录像等待上传";
    }

    public void RetryUploads() => App.Uploads?.RetryAll();
}
