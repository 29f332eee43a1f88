using System.Collections;
using System.Numerics;
using Lantoria.Engine.Messaging;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Tweens;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Core;

/// <summary>
/// The notice pop-up: shows the text of every "ErrorMessage" notice on <see cref="Panel"/>. A notice that arrives
/// while the panel is up only replaces the text; the running display time is not restarted.
/// </summary>
public sealed class NoticePopupController : AppComponent
{
    /// <summary>The pop-up panel; its first child holds the label that shows the text.</summary>
    public ViewObject? Panel;

    protected override void FirstRun() => App.Subscribe(NoticeKind.ErrorMessage, Show);

    public void Show(Message notice)
    {
        var text = notice.Data?.ToString() ?? "";
        App.Log.Debug(text);
        if (Panel == null) return;
        Panel.SetActive(true);
        if (Panel.ChildCount > 0 && Panel.GetChild(0).GetComponentInChildren<Label>() is { } label) label.Text = text;
    }
}

/// <summary>Animates the pop-up each time it is shown: grow 0.2 s, stay 3 s, shrink 0.2 s, hidden 0.3 s after the shrink began.</summary>
public sealed class NoticeAnimation : AppComponent
{
    public const float GrowSeconds = 0.2f;
    public const float ShowSeconds = 3f;
    public const float ShrinkSeconds = 0.2f;
    public const float HideAfterShrinkSeconds = 0.3f;

    protected override void Activated()
    {
        TweenScale.Begin(View, GrowSeconds, Vector3.One);
        StartRoutine(ShowThenHide());
    }

    private IEnumerator ShowThenHide()
    {
        yield return Wait.Seconds(ShowSeconds);
        TweenScale.Begin(View, ShrinkSeconds, Vector3.Zero);
        yield return Wait.Seconds(HideAfterShrinkSeconds);
        View.SetActive(false);
    }
}
