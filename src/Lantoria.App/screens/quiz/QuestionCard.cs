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
    public Label? topic;
    /// <summary>Container of the six option toggles, children 0 to 5 = A to F.</summary>
    public ViewObject? option;
    /// <summary>Container of the six option labels, children 0 to 5 = A to F.</summary>
    public ViewObject? OptionLable;
    public Label? Head_Display;
    public Label? questions_progress;
    /// <summary>The engine whose number of questions the progress shows.</summary>
    public QuizEngine? Quiz;

    /// <summary>
    /// Shows one question. <paramref name="m_option"/> is the option texts joined by "#" or the empty text, in which
    /// case the record's option fields are used.
    /// </summary>
    public void SetOption(string? m_content, string? m_option, int m_type, string id, PaperQuestion? _Paper)
    {
        Retry?.SetActive(false);
        if (topic != null)
        {
            topic.Markup = false;
            topic.Text = id + "、" + m_content;
        }

        var group = m_type switch { 2 => 0, 1 or 3 => ExclusiveGroup, _ => -1 };
        if (group >= 0 && option != null)
            foreach (var child in option.Children)
                if (child.GetComponent<Toggle>() is { } toggle) toggle.Group = group;

        switch (m_type)
        {
            case 1: Hide(4); SetCaption(SingleCaption); break;
            case 3: Hide(2); SetCaption(TrueFalseCaption); break;
            case 2: Hide(6); SetCaption(MultipleCaption); break;
        }

        var total = (Quiz ?? App.Quiz)?.CellCount ?? 0;
        if (questions_progress != null) questions_progress.Text = id + "/" + total;

        var parts = (m_option ?? "").Split('#');
        if (parts[0].Length == 0)
        {
            string?[] texts =
            [
                _Paper?.GQ_OptionA, _Paper?.GQ_OptionB, _Paper?.GQ_OptionC,
                _Paper?.GQ_OptionD, _Paper?.GQ_OptionE, _Paper?.GQ_OptionF,
            ];
            for (int i = 0; i < OptionCount; i++)
            {
                SetHide(texts[i], i);
                SetLabel(i, RetuOption(i) + "." + texts[i]);
            }
            return;
        }
        // Parts beyond the sixth have no option to show.
        for (int i = 0; i < Math.Min(parts.Length, OptionCount); i++)
        {
            var text = m_type == 3 ? TrueFalseText(parts[i]) : parts[i];
            SetLabel(i, RetuOption(i) + "." + text);
        }
    }

    /// <summary>The question could not be loaded: its number, why, and the retry button; no option to answer.</summary>
    public void ShowUnavailable(string id)
    {
        if (topic != null) topic.Text = id + "、" + UnavailableText;
        SetCaption(UnavailableCaption);
        Hide(0);
        Retry?.SetActive(true);
        var total = (Quiz ?? App.Quiz)?.CellCount ?? 0;
        if (questions_progress != null) questions_progress.Text = id + "/" + total;
    }

    private static string TrueFalseText(string part) => part switch
    {
        "A" or "正确" => "正确",
        "B" or "错误" => "错误",
        _ => "",
    };

    private void SetCaption(string caption)
    {
        if (Head_Display != null) Head_Display.Text = caption;
    }

    private void SetLabel(int i, string text)
    {
        if (OptionLable != null && i < OptionLable.ChildCount && OptionLable.GetChild(i).GetComponent<Label>() is { } label)
        {
            label.Markup = false;
            label.Text = text;
        }
    }

    /// <summary>Shows options 0 to m_num − 1 (labels and toggles) and hides the rest.</summary>
    public void Hide(int m_num)
    {
        for (int i = 0; i < OptionCount; i++) ShowOption(i, i < m_num);
    }

    /// <summary>Hides option i when its text is absent, empty, "NULL" or "null"; otherwise leaves it as it is.</summary>
    public void SetHide(string? str_, int i)
    {
        if (string.IsNullOrEmpty(str_) || str_ == "NULL" || str_ == "null") ShowOption(i, false);
    }

    private void ShowOption(int i, bool shown)
    {
        if (option != null && i < option.ChildCount) option.GetChild(i).SetActive(shown);
        if (OptionLable != null && i < OptionLable.ChildCount) OptionLable.GetChild(i).SetActive(shown);
    }

    /// <summary>"A" to "F" for 0 to 5, otherwise the empty text.</summary>
    public static string RetuOption(int id) => id is >= 0 and < OptionCount ? ((char)('A' + id)).ToString() : "";
}
