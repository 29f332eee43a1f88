using System.Numerics;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Views;

/// <summary>
/// The yes/no confirmation dialog. Callers set <see cref="title"/> and <see cref="content"/>, add a handler to
/// <see cref="onEve"/> (1 yes, 0 no), show or hide <see cref="No"/> and show the dialog; it hides itself on either
/// answer before calling the handlers, and never removes a handler itself.
/// </summary>
public sealed class ConfirmDialog : AppComponent
{
    public static readonly Vector3 YesWithNo = new(0, 65, 0);
    public static readonly Vector3 NoPosition = new(0, -86, 0);
    public static readonly Vector3 YesAlone = Vector3.Zero;

    public Button? YES;
    public Button? No;
    public Label? title;
    public Label? content;
    public event Action<int>? onEve;
    /// <summary>Leave the buttons where the layout put them.</summary>
    public bool Return_localPosition;

    protected override void FirstRun()
    {
        YES?.OnClick.Add(m_YES);
        No?.OnClick.Add(m_No);
    }

    protected override void Activated()
    {
        foreach (var button in new[] { YES, No })
            if (button?.View.GetComponent<Toggle>() is { } toggle) toggle.Value = false;
    }

    protected override void Frame()
    {
        if (Return_localPosition || YES == null) return;
        if (No != null && No.View.ActiveSelf)
        {
            YES.View.LocalPosition = YesWithNo;
            No.View.LocalPosition = NoPosition;
        }
        else YES.View.LocalPosition = YesAlone;
    }

    public void m_YES() => Answer(1);
    public void m_No() => Answer(0);

    private void Answer(int value)
    {
        View.SetActive(false);
        onEve?.Invoke(value);
    }

    protected override Component? CloneShallow()
    {
        var copy = (ConfirmDialog)base.CloneShallow()!;
        copy.onEve = null;
        return copy;
    }
}
