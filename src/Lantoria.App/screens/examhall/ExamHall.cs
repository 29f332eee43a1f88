using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens.Practice;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using static Lantoria.App.Records.WireRecords;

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
    public ViewObject? Read;
    public Button? StartTest;
    public ViewObject? PracticalTestList;
    public ViewObject? PracticalTestList_obj;
    public ViewObject? PracticalTestList_p;
    public ViewObject? EmptyList;
    public Label? ListHeading;
    public Label? ReadHeading;
    public ViewObject? PendingBanner;
    public Label? PendingText;
    public int TestPart = 1;

    private RequestBroker.ChangeDelegate? _replyListener;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.ExamHall;

    protected override void Created()
    {
        RegisterAsStarter();
        StartTest?.OnClick.Add(OnStartTest);
        _replyListener = OnchangeEvent;
        App.Broker.ReplyHandled += _replyListener;
    }

    protected override void Destroyed()
    {
        if (_replyListener != null) App.Broker.ReplyHandled -= _replyListener;
    }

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
        Read?.SetActive(false);
        PracticalTestList?.SetActive(false);
    }

    /// <summary>Entry one or two: the instructions of that part's papers.</summary>
    public void ChoosePart(int part)
    {
        TestPart = part;
        if (ReadHeading != null) ReadHeading.Text = part == 2 ? PartTwoHeading : PartOneHeading;
        Read?.SetActive(true);
        PracticalTestList?.SetActive(false);
        Main?.SetActive(false);
    }

    public void OnStartTest()
    {
        Read?.SetActive(false);
        PracticalTestList?.SetActive(true);
        Main?.SetActive(false);
        App.Broker.LoadOnSiteExams(TestPart.ToString(CultureInfo.InvariantCulture));
    }

    public void OnchangeEvent(string path)
    {
        if (path != Endpoints.GetExamOfActuasList || PracticalTestList_p == null || PracticalTestList_obj == null) return;
        ViewTools.ClearChildren(PracticalTestList_p);
        try
        {
            foreach (var paper in App.State.OnSiteExams)
            {
                var row = ViewKit.Row(PracticalTestList_obj, PracticalTestList_p, paper.DE_ID ?? "");
                SetText(row, 1, paper.DEA_Name ?? "");
                SetText(row, 2, "出题人：" + paper.Teacher_Name);
                SetText(row, 3, paper.Class_Name ?? "");
                SetText(row, 4, CreatedText(paper.CreateTime));
                row.GetChild(5).GetComponent<Button>()?.OnClick.Add(OnStartTestEve);
            }
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
        }
        if (ListHeading != null) ListHeading.Text = TestPart == 2 ? PartTwoHeading : PartOneHeading;
        EmptyList?.SetActive(PracticalTestList_p.ChildCount == 0);
        ViewKit.Relayout(View, PracticalTestList_p);
    }

    private static string CreatedText(DateTime time) => time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static void SetText(ViewObject row, int child, string text)
    {
        if (row.GetChild(child).GetComponent<Label>() is { } label) { label.Markup = false; label.Text = text; }
    }

    /// <summary>A row's start button: the paper runs in the exam-hall mode, titled with its name.</summary>
    public void OnStartTestEve(Button button)
    {
        var row = button.View.Parent;
        var engine = Engine;
        if (row == null || engine == null) return;
        App.Log.Debug(row.Name);
        var form = new RequestForm();
        form.AddField("eid", row.Name);
        StartPaper(engine, Endpoints.ActualTest_GetQue, form, row.Name);
        engine.SetTitle(row.GetChild(1).GetComponent<Label>()?.Text ?? "");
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
