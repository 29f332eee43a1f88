using System.Numerics;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>
/// The yes/no confirmation dialog. Callers set <see cref="Title"/> and <see cref="Message"/>, add a handler to
/// <see cref="Answered"/> (1 yes, 0 no), show or hide <see cref="NoButton"/> and show the dialog; it hides itself on either
/// answer before calling the handlers, and never removes a handler itself.
/// </summary>
public sealed class ConfirmDialog : AppComponent
{
    public static readonly Vector3 YesWithNo = new(0, 65, 0);
    public static readonly Vector3 NoPosition = new(0, -86, 0);
    public static readonly Vector3 YesAlone = Vector3.Zero;

    public Button? YesButton;
    public Button? NoButton;
    public Label? Title;
    public Label? Message;
    public event Action<int>? Answered;
    /// <summary>Leave the buttons where the layout put them.</summary>
    public bool KeepButtonPositions;

    protected override void FirstRun()
    {
        YesButton?.OnClick.Add(AnswerYes);
        NoButton?.OnClick.Add(AnswerNo);
    }

    protected override void Activated()
    {
        foreach (var button in new[] { YesButton, NoButton })
            if (button?.View.GetComponent<Toggle>() is { } toggle) toggle.Value = false;
    }

    protected override void Frame()
    {
        if (KeepButtonPositions || YesButton == null) return;
        if (NoButton != null && NoButton.View.ActiveSelf)
        {
            YesButton.View.LocalPosition = YesWithNo;
            NoButton.View.LocalPosition = NoPosition;
        }
        else YesButton.View.LocalPosition = YesAlone;
    }

    public void AnswerYes() => Answer(1);
    public void AnswerNo() => Answer(0);

    private void Answer(int value)
    {
        View.SetActive(false);
        Answered?.Invoke(value);
    }

    protected override Component? CloneShallow()
    {
        var copy = (ConfirmDialog)base.CloneShallow()!;
        copy.Answered = null;
        return copy;
    }
}
