using System.Globalization;
using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;
using static Lantoria.App.Records.GetSimulationExam_Class;

namespace Lantoria.App.Screens.Practice;

/// <summary>The full mock-exam list: every mock exam assigned to the student, each started in mode 4 (模拟考场列表).</summary>
public sealed class UI_PracticeTest_List : AppComponent, IQuizStarter, IQuizReturn
{
    public FormalAnswerUnit? FAU;
    public ViewObject? _GetKnobEmphasisListOBJ;
    public ViewObject? _GetKnobEmphasisListP;
    public ViewObject? Empty;
    /// <summary>Where the page's back button and a left quiz lead when the page is closed.</summary>
    public Action? Closed;

    private FormalAnswerUnit? Engine => FAU ?? App.Quiz;

    protected override void Created()
    {
        App.MockExamList = this;
        App.QuizStarters.Register(FormalAnswerUnit.getType.模拟考场列表, this);
    }

    protected override void Activated()
    {
        var form = new HTTPMultiPartForm();
        form.AddField("sid", (App.State?.Getloading() ?? 1).ToString(CultureInfo.InvariantCulture));
        var channel = new GetHttpReturn(App);
        channel.Get(httpUrl.GetSimulationExam, form);
        channel.changeEvent += OnchangeEvent;
    }

    public void OnchangeEvent(string url, string va)
    {
        List<GetSimulationExam> exams;
        try
        {
            exams = TypeCon.string_to_ListJson<GetSimulationExam>(va);
        }
        catch (Exception e)
        {
            App.Log.Debug(e.Message);
            return;
        }
        if (App.State != null) App.State.m_GetSimulationExam = exams;
        if (_GetKnobEmphasisListP == null || _GetKnobEmphasisListOBJ == null) return;
        TypeCon.Clear_Transform(_GetKnobEmphasisListP);
        for (int i = 0; i < exams.Count; i++)
            MockExamRows.Add(_GetKnobEmphasisListOBJ, _GetKnobEmphasisListP, exams[i], i + 1, m_start);
        Empty?.SetActive(exams.Count == 0);
        if (IsLive) View.AddComponent(new Y_Destroy()).start_(_GetKnobEmphasisListP);
    }

    /// <summary>A row's start button: the mock exam in mode 4, without a title.</summary>
    public void m_start(Button button)
    {
        if (button.View.Parent is { } row) StartExam(row.Name);
    }

    public void StartExam(string id)
    {
        var engine = Engine;
        if (engine == null) return;
        var form = new HTTPMultiPartForm();
        form.AddField("eid", id);
        form.AddField("sid", (App.State?.m_loading.Student_ID ?? -1).ToString(CultureInfo.InvariantCulture));
        engine.LoadPaper(httpUrl.Practice_test, form, FormalAnswerUnit.getType.模拟考场列表, id);
    }

    public void Set_SetActive()
    {
        View.SetActive(false);
        PracticeLinks.ShowQuiz(Engine);
        // Started from under the summary the home page may be up: the quiz covers it, and so must the back key.
        App.PracticeLinks.HideHome?.Invoke();
    }

    public void ReturnFromQuiz()
    {
        View.SetActive(true);
        PracticeLinks.BringToFront(View);
    }
}
