using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>The full mock-exam list: every mock exam assigned to the student, each started in the MockExamList mode.</summary>
public sealed class MockExamList : QuizStarterScreen
{
    public ViewObject? _GetKnobEmphasisListOBJ;
    public ViewObject? _GetKnobEmphasisListP;
    public ViewObject? Empty;
    /// <summary>The page's scrolled list, whose rows exist only while in view.</summary>
    public VirtualList? Rows;
    /// <summary>Where the page's back button and a left quiz lead when the page is closed.</summary>
    public Action? Closed;

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.MockExamList;

    protected override void Created()
    {
        App.MockExamList = this;
        RegisterAsStarter();
    }

    protected override void Activated()
    {
        var form = new RequestForm();
        form.AddField("sid", (App.State?.StudentIdOrDefault() ?? 1).ToString(CultureInfo.InvariantCulture));
        var channel = new RequestChannel(App);
        channel.Get(Endpoints.GetSimulationExam, form);
        channel.changeEvent += OnchangeEvent;
    }

    public void OnchangeEvent(string url, string va)
    {
        if (!ReplyText.TryList<MockExam>(App.Log, va, out var exams))
        {
            App.Publish(NoticeKind.ErrorMessage, RequestBroker.ReplyUnreadableNotice);
            return;
        }
        if (App.State != null) App.State.MockExams = exams;
        if (_GetKnobEmphasisListP == null || _GetKnobEmphasisListOBJ == null) return;
        Empty?.SetActive(exams.Count == 0);
        if (Rows != null)
        {
            var template = _GetKnobEmphasisListOBJ;
            Rows.CreateRow = parent => PaperRows.NewRow(template, parent, m_start);
            Rows.BindRow = (row, i) => PaperRows.Fill(row, exams[i], i + 1);
            Rows.SetCount(exams.Count);
            return;
        }
        ViewTools.Clear_Transform(_GetKnobEmphasisListP);
        for (int i = 0; i < exams.Count; i++)
            PaperRows.Add(_GetKnobEmphasisListOBJ, _GetKnobEmphasisListP, exams[i], i + 1, m_start);
        if (IsLive) View.AddComponent(new RelayoutAfterRebuild()).start_(_GetKnobEmphasisListP);
    }

    /// <summary>A row's start button: the mock exam in the MockExamList mode, without a title.</summary>
    public void m_start(Button button)
    {
        if (button.View.Parent is { } row) StartExam(row.Name);
    }

    public void StartExam(string id)
    {
        var engine = Engine;
        if (engine == null) return;
        var form = new RequestForm();
        form.AddField("eid", id);
        form.AddField("sid", (App.State?.Account.Student_ID ?? -1).ToString(CultureInfo.InvariantCulture));
        StartPaper(engine, Endpoints.Practice_test, form, id);
    }

    protected override PaperRules? RulesOf(string paperId) => PaperRules.OfListed(Mode, App.State?.MockExams, paperId);

    protected override void BeforeQuizShown() => View.SetActive(false);

    // Started from under the summary the home page may be up: the quiz covers it, and so must the back key.
    protected override void AfterQuizShown() => App.PracticeLinks.HideHome?.Invoke();

    public override void ReturnFromQuiz()
    {
        View.SetActive(true);
        PracticeLinks.BringToFront(View);
    }
}
