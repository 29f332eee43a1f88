using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.OnSite;

/// <summary>The 我的 row that switches the on-site countdowns between the exam's timings and short ones for quick drills.</summary>
public sealed class QuickDrillRow : AppComponent
{
    public Label? Value;

    public static void Attach(ViewObject row, Label value)
    {
        var control = row.AddComponent(new QuickDrillRow { Value = value });
        row.GetComponent<Button>()?.OnClick.Add(control.Switch);
    }

    private OnSiteTimings Timings => new(App.Services.Settings);

    protected override void Activated() => Show();

    public void Switch()
    {
        Timings.IsQuickDrill = !Timings.IsQuickDrill;
        Show();
    }

    private void Show()
    {
        if (Value == null) return;
        var t = Timings;
        Value.Text = t.IsQuickDrill
            ? $"快速（准备 {t.Preparation} 秒，作答 {t.Answer} 秒）"
            : $"标准（准备 {t.Preparation / 60} 分钟，作答 {t.Answer / 60} 分钟）";
    }
}
