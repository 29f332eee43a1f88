using Lantoria.App.Screens.Practice;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>
/// 我的错题卷: a sheet to pick the subject (all or one of four) and the paper's size; 开始 builds the paper from the
/// newest wrong questions and runs it in the quiz engine like any paper. Number keys 1–5 pick the subject,
/// ← → the size, Enter starts, Escape closes.
/// </summary>
public sealed class MistakesPaper : QuizStarterScreen
{
    public static readonly string[] SubjectNames = ["全部科目", "导游基础", "导游业务", "法律法规", "地方导游"];
    public static readonly int[] Sizes = [10, 20, 50, 100];

    public ModalSheet? Sheet;
    public readonly List<Toggle> SubjectToggles = new();
    public readonly List<Toggle> SizeToggles = new();
    public Button? StartButton;

    /// <summary>0 for all subjects, else the subject number.</summary>
    public int Subject { get; private set; }
    public int Size { get; private set; } = Sizes[1];

    protected override QuizEngine.QuizMode Mode => QuizEngine.QuizMode.MistakesPaper;

    protected override void Created() => RegisterAsStarter();

    protected override void FirstRun()
    {
        for (int i = 0; i < SubjectToggles.Count; i++) { int n = i; SubjectToggles[i].View.GetComponent<Button>()?.OnClick.Add(() => PickSubject(n)); }
        for (int i = 0; i < SizeToggles.Count; i++) { int n = i; SizeToggles[i].View.GetComponent<Button>()?.OnClick.Add(() => PickSize(Sizes[n])); }
        StartButton?.OnClick.Add(Start);
        ShowChoice();
    }

    public void Open()
    {
        ShowChoice();
        Sheet?.Open();
    }

    public void PickSubject(int subject)
    {
        Subject = Math.Clamp(subject, 0, 4);
        ShowChoice();
    }

    public void PickSize(int size)
    {
        Size = Math.Clamp(size, 1, 200);
        ShowChoice();
    }

    protected override void Frame()
    {
        if (Sheet is not { IsOpen: true }) return;
        var input = World!.Input;
        for (int i = 0; i < SubjectNames.Length; i++)
            if (input.GetKeyDown(Key.D1 + i)) PickSubject(i);
        int at = Array.IndexOf(Sizes, Size);
        if (input.GetKeyDown(Key.Left) && at > 0) PickSize(Sizes[at - 1]);
        if (input.GetKeyDown(Key.Right) && at < Sizes.Length - 1) PickSize(Sizes[at + 1]);
        if (input.GetKeyDown(Key.Enter)) Start();
    }

    private void ShowChoice()
    {
        for (int i = 0; i < SubjectToggles.Count; i++) SubjectToggles[i].Set(i == Subject, false);
        for (int i = 0; i < SizeToggles.Count; i++) SizeToggles[i].Set(Sizes[i] == Size, false);
    }

    /// <summary>Asks for the paper and starts it once its id lists arrive.</summary>
    public void Start()
    {
        if (Engine is not { } engine) return;
        Sheet?.Confirm();
        StartPaper(engine, "mistakes", ids => App.Broker.LoadMistakesPaperQuestionIds(Subject, Size, ids));
        engine.SetTitle("我的错题卷 · " + SubjectNames[Subject]);
    }

    protected override void AfterQuizShown()
    {
        App.PracticeLinks.HideBottomBar?.Invoke();
        App.PracticeLinks.HideHome?.Invoke();
    }

    public override void ReturnFromQuiz()
    {
        App.PracticeLinks.ShowBottomBar?.Invoke();
        App.QuizStarters.ShowHome?.Invoke();
    }
}
