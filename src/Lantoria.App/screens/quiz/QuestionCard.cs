using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Practice;

/// <summary>
/// The question card: the numbered question text, the type caption, the option labels A to F and the progress,
/// and the option toggles set up for the question type (one exclusive group, or independent toggles).
/// </summary>
public sealed class QuestionCard : AppComponent
{
    public const int ExclusiveGroup = 10;
    public const string SingleCaption = "「单项选择题」";
    public const string MultipleCaption = "「多项选择题」";
    public const string TrueFalseCaption = "「单项判断题」";
    public const int OptionCount = 6;
    public const string UnavailableText = "这道题暂时无法加载，请检查网络后点击重试。";
    public const string RetryCaption = "重新加载";
    public const string UnavailableCaption = "「加载失败」";

    /// <summary>The retry button, shown while the question could not be loaded.</summary>
    public ViewObject? Retry;

    /// <summary>The question text.</summary>
    public Label? Topic;
    /// <summary>Container of the six option toggles, children 0 to 5 = A to F.</summary>
    public ViewObject? Options;
    /// <summary>Container of the six option labels, children 0 to 5 = A to F.</summary>
    public ViewObject? OptionLabels;
    public Label? TypeCaption;
    public Label? Progress;
    /// <summary>The engine whose number of questions the progress shows.</summary>
    public QuizEngine? Quiz;

    /// <summary>
    /// Shows one question. <paramref name="optionTexts"/> is the option texts joined by "#" or the empty text, in which
    /// case the record's option fields are used.
    /// </summary>
    public void Show(string? content, string? optionTexts, int type, string id, PaperQuestion? record)
    {
        Retry?.SetActive(false);
        if (Topic != null)
        {
            Topic.Markup = false;
            Topic.Text = id + "、" + content;
        }

        var group = type switch { 2 => 0, 1 or 3 => ExclusiveGroup, _ => -1 };
        if (group >= 0 && Options != null)
            foreach (var child in Options.Children)
                if (child.GetComponent<Toggle>() is { } toggle) toggle.Group = group;

        switch (type)
        {
            case 1: ShowOptions(4); SetCaption(SingleCaption); break;
            case 3: ShowOptions(2); SetCaption(TrueFalseCaption); break;
            case 2: ShowOptions(6); SetCaption(MultipleCaption); break;
        }

        var total = (Quiz ?? App.Quiz)?.Sheet.CellCount ?? 0;
        if (Progress != null) Progress.Text = id + "/" + total;

        var parts = (optionTexts ?? "").Split('#');
        if (parts[0].Length == 0)
        {
            string?[] texts =
            [
                record?.GQ_OptionA, record?.GQ_OptionB, record?.GQ_OptionC,
                record?.GQ_OptionD, record?.GQ_OptionE, record?.GQ_OptionF,
            ];
            for (int i = 0; i < OptionCount; i++)
            {
                HideIfEmpty(texts[i], i);
                SetLabel(i, OptionLetter(i) + "." + texts[i]);
            }
            return;
        }
        // Parts beyond the sixth have no option to show.
        for (int i = 0; i < Math.Min(parts.Length, OptionCount); i++)
        {
            var text = type == 3 ? TrueFalseText(parts[i]) : parts[i];
            SetLabel(i, OptionLetter(i) + "." + text);
        }
    }

    /// <summary>The question could not be loaded: its number, why, and the retry button; no option to answer.</summary>
    public void ShowUnavailable(string id)
    {
        if (Topic != null) Topic.Text = id + "、" + UnavailableText;
        SetCaption(UnavailableCaption);
        ShowOptions(0);
        Retry?.SetActive(true);
        var total = (Quiz ?? App.Quiz)?.Sheet.CellCount ?? 0;
        if (Progress != null) Progress.Text = id + "/" + total;
    }

    private static string TrueFalseText(string part) => part switch
    {
        "A" or "正确" => "正确",
        "B" or "错误" => "错误",
        _ => "",
    };

    private void SetCaption(string caption)
    {
        if (TypeCaption != null) TypeCaption.Text = caption;
    }

    private void SetLabel(int i, string text)
    {
        if (OptionLabels != null && i < OptionLabels.ChildCount && OptionLabels.GetChild(i).GetComponent<Label>() is { } label)
        {
            label.Markup = false;
            label.Text = text;
        }
    }

    /// <summary>Shows options 0 to count − 1 (labels and toggles) and hides the rest.</summary>
    public void ShowOptions(int count)
    {
        for (int i = 0; i < OptionCount; i++) ShowOption(i, i < count);
    }

    /// <summary>Hides option i when its text is absent, empty, "NULL" or "null"; otherwise leaves it as it is.</summary>
    public void HideIfEmpty(string? text, int i)
    {
        if (string.IsNullOrEmpty(text) || text == "NULL" || text == "null") ShowOption(i, false);
    }

    private void ShowOption(int i, bool shown)
    {
        if (Options != null && i < Options.ChildCount) Options.GetChild(i).SetActive(shown);
        if (OptionLabels != null && i < OptionLabels.ChildCount) OptionLabels.GetChild(i).SetActive(shown);
    }

    /// <summary>"A" to "F" for 0 to 5, otherwise the empty text.</summary>
    public static string OptionLetter(int index) => index is >= 0 and < OptionCount ? ((char)('A' + index)).ToString() : "";

    /// <summary>"A" to "F" give 1 to 6, anything else 0.</summary>
    public static int OptionNumber(string? letter) => letter switch
    {
        "A" => 1, "B" => 2, "C" => 3, "D" => 4, "E" => 5, "F" => 6, _ => 0,
    };
}
