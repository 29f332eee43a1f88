using Lantoria.Engine.Input;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>
/// The review settings sheet: the time after which a right answer counts as slow (number keys 1–4), and whether three
/// right answers in a row take a question off the wrong-question list (Space flips it). Enter or Escape closes.
/// </summary>
public sealed class ReviewSettings : AppComponent
{
    public static readonly int[] SlowChoices = [15, 30, 60, 90];

    public ModalSheet? Sheet;
    public ReviewSession? Review;
    public readonly List<Toggle> SlowToggles = new();
    public Toggle? LeaveSwitch;
    public Button? LeaveRow;
    public Button? DoneButton;

    protected override void FirstRun()
    {
        for (int i = 0; i < SlowToggles.Count; i++) { int n = i; SlowToggles[i].View.GetComponent<Button>()?.OnClick.Add(() => PickSlow(SlowChoices[n])); }
        LeaveRow?.OnClick.Add(() => SetLeaves(LeaveSwitch?.Value ?? false));
        DoneButton?.OnClick.Add(() => Sheet?.Confirm());
    }

    public void Open()
    {
        Show();
        Sheet?.Open();
    }

    public void PickSlow(int seconds)
    {
        if (Review != null) Review.SlowSeconds = seconds;
        Show();
    }

    public void SetLeaves(bool on)
    {
        if (Review != null) Review.LeavesWrongList = on;
        Show();
    }

    protected override void Frame()
    {
        if (Sheet is not { IsOpen: true }) return;
        var input = World!.Input;
        for (int i = 0; i < SlowChoices.Length; i++)
            if (input.GetKeyDown(Key.D1 + i)) PickSlow(SlowChoices[i]);
        if (input.GetKeyDown(Key.Space)) SetLeaves(!(Review?.LeavesWrongList ?? false));
        if (input.GetKeyDown(Key.Enter)) Sheet.Confirm();
    }

    private void Show()
    {
        int slow = Review?.SlowSeconds ?? ReviewSession.DefaultSlowSeconds;
        for (int i = 0; i < SlowToggles.Count; i++) SlowToggles[i].Set(SlowChoices[i] == slow, false);
        LeaveSwitch?.Set(Review?.LeavesWrongList ?? false, false);
    }
}
