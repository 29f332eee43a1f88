using System.Numerics;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// Stacks the question card from the top: caption and progress, the question text, one row per shown option
/// (the toggle and its label, as tall as the label's text), the view-answer button and the analysis panel;
/// the card's paper grows with them.
/// </summary>
public sealed class QuestionCardLayout : AppComponent
{
    public const float Width = 960;
    public const float Inset = 40;
    public const float OptionGap = 22;
    public const float OptionMinHeight = 112;
    public const float OptionTextInset = 120;

    public ViewObject? Paper;
    public ViewObject? Header;
    public Label? Topic;
    /// <summary>The retry button of a question that could not be loaded; laid out under the text while shown.</summary>
    public ViewObject? Retry;
    public ViewObject? Options;
    public ViewObject? OptionLabels;
    public ViewObject? Analysis;
    public ViewObject? AnalysisButton;
    public ViewObject? AnalysisPanel;
    public Table? AnalysisTable;

    protected override void Frame() => Arrange();

    private static void Shape(ViewObject mark, bool square)
    {
        float outer = square ? 14 : mark.Size.X / 2;
        if (mark.GetComponent<Sprite>() is { } ring && ring.CornerRadius != outer) ring.CornerRadius = outer;
        if (mark.ChildCount > 0 && mark.GetChild(0).GetComponent<Sprite>() is { } dot)
        {
            float inner = square ? 8 : dot.View.Size.X / 2;
            if (dot.CornerRadius != inner) dot.CornerRadius = inner;
        }
    }

    public void Arrange()
    {
        float y = 0;
        y -= Inset;
        if (Header != null) { Header.LocalPosition = new Vector3(0, y - Header.Size.Y / 2, 0); y -= Header.Size.Y + 24; }
        if (Topic != null)
        {
            Topic.EnsureLayout();
            var v = Topic.View;
            v.LocalPosition = new Vector3(0, y - v.Size.Y / 2, 0);
            y -= v.Size.Y + 40;
        }
        if (Retry is { ActiveSelf: true })
        {
            Retry.LocalPosition = new Vector3(0, y - Retry.Size.Y / 2, 0);
            y -= Retry.Size.Y + 40;
        }
        if (Options != null && OptionLabels != null)
        {
            for (int i = 0; i < Options.ChildCount; i++)
            {
                var toggle = Options.GetChild(i);
                if (!toggle.ActiveSelf) continue;
                float textHeight = 0;
                if (i < OptionLabels.ChildCount && OptionLabels.GetChild(i).GetComponent<Label>() is { } label)
                {
                    label.EnsureLayout();
                    textHeight = label.View.Size.Y;
                }
                float h = MathF.Max(OptionMinHeight, textHeight + 48);
                if (toggle.Size.Y != h) toggle.Size = new Vector2(toggle.Size.X, h);
                foreach (var part in toggle.Children)
                {
                    if (part.Name is "Selected" or "Ground") part.Size = toggle.Size;
                    // Round marks choose one; square marks may choose several.
                    else if (part.Name == "Mark") Shape(part, toggle.GetComponent<Toggle>()?.Group == 0);
                }
                toggle.LocalPosition = new Vector3(0, y - h / 2, 0);
                if (i < OptionLabels.ChildCount)
                {
                    var lv = OptionLabels.GetChild(i);
                    lv.LocalPosition = new Vector3(OptionTextInset / 2 - 10, y - h / 2, 0);
                }
                y -= h + OptionGap;
            }
            y -= 10;
        }
        if (Analysis != null && Analysis.ActiveSelf)
        {
            float top = y;
            float inner = 0;
            if (AnalysisButton is { ActiveSelf: true })
            {
                AnalysisButton.LocalPosition = new Vector3(0, inner - AnalysisButton.Size.Y / 2, 0);
                inner -= AnalysisButton.Size.Y + 24;
            }
            if (AnalysisPanel is { ActiveSelf: true } && AnalysisTable != null)
            {
                AnalysisTable.Reposition();
                var content = AnalysisTable.ContentSize;
                var size = new Vector2(Width - 2 * Inset, content.Y + 40);
                if (AnalysisPanel.Size != size) { AnalysisPanel.Size = size; AnalysisTable.Reposition(); }
                AnalysisPanel.LocalPosition = new Vector3(0, inner - size.Y / 2, 0);
                inner -= size.Y + 24;
            }
            Analysis.LocalPosition = new Vector3(0, top, 0);
            y = top + inner;
        }
        y -= Inset;
        if (Paper != null)
        {
            var size = new Vector2(Width, -y);
            if (Paper.Size != size) Paper.Size = size;
            Paper.LocalPosition = new Vector3(0, y / 2, 0);
        }
    }
}
