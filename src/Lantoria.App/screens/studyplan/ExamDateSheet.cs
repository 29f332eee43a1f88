using Lantoria.App.Core;
using Lantoria.Engine.Input;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.StudyPlan;

/// <summary>
/// The exam-date sheet: a month calendar; ← → move the day by one, ↑ ↓ by a week, PageUp PageDown by a month;
/// 确定 (Enter) sends the day, 清除 clears the date, Escape cancels. Nothing is sent before 确定.
/// </summary>
public sealed class ExamDateSheet : AppComponent
{
    public const string SavedNotice = "考试日期已设置";
    public const string ClearedNotice = "已清除考试日期";
    public const string RefusedNotice = "请选择今天或以后的日期";

    public ModalSheet? Sheet;
    public DatePicker? Picker;
    public Button? ConfirmButton;
    public Button? ClearButton;
    public Label? Current;

    /// <summary>Raised after the server took a new date (or the clearing).</summary>
    public event Action? Saved;

    protected override void FirstRun()
    {
        ConfirmButton?.OnClick.Add(() => Sheet?.Confirm());
        ClearButton?.OnClick.Add(ClearDate);
        Sheet?.OnConfirmed.Add(_ => SendMarked());
    }

    protected override void Frame()
    {
        if (Sheet is not { IsOpen: true } || Picker == null) return;
        var input = World!.Input;
        int days = (input.GetKeyDown(Key.Right) ? 1 : 0) - (input.GetKeyDown(Key.Left) ? 1 : 0)
            + (input.GetKeyDown(Key.Down) ? 7 : 0) - (input.GetKeyDown(Key.Up) ? 7 : 0);
        int months = (input.GetKeyDown(Key.PageDown) ? 1 : 0) - (input.GetKeyDown(Key.PageUp) ? 1 : 0);
        if (days == 0 && months == 0) return;
        var from = Picker.Marked ?? Picker.Selected ?? Picker.Today();
        // The picker keeps the day chosen by key; only 确定 sends it, and the sheet starts from the server's date.
        Picker.Choose(from.AddMonths(months).AddDays(days), notify: false);
    }

    public void Open(StudyPlanRecord plan)
    {
        if (Current != null) Current.Text = plan.ExamDate.Length > 0 ? "当前考试日期：" + plan.ExamDate : "还没有设置考试日期";
        if (Picker != null)
        {
            if (DateOnly.TryParse(plan.ExamDate, out var day)) Picker.Choose(day, notify: false);
            else { Picker.Clear(); Picker.ShowToday(); }
        }
        Sheet?.Open();
        Views.ViewKit.BringToFront(View);
    }

    private void SendMarked()
    {
        var day = Picker?.Marked ?? Picker?.Selected;
        if (day == null) return;
        App.Broker.SetExamDate(day, ok => Done(ok, SavedNotice));
    }

    private void ClearDate()
    {
        Sheet?.Cancel();
        App.Broker.SetExamDate(null, ok => Done(ok, ClearedNotice));
    }

    private void Done(bool ok, string notice)
    {
        App.Publish(NoticeKind.ErrorMessage, ok ? notice : RefusedNotice);
        if (ok) Saved?.Invoke();
    }
}
