using Lantoria.App.Screens.Practice;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Review;

/// <summary>One favourite's card: its position in the list, its type, text, options with the right ones ticked, and the key.</summary>
public sealed class FavouriteCard : AppComponent
{
    public const int OptionRows = 6;

    public Label? id;
    public Label? topic;
    public Label? answer;
    /// <summary>Row k (0 to 5 = A to F) holds a label and a toggle.</summary>
    public ViewObject? option_obj;
    /// <summary>Child 1 is the label with the type name.</summary>
    public ViewObject? type;

    /// <summary>Shows the option rows of the type and writes its name; any other type shows no row and keeps the name.</summary>
    public void SetType(int m_type)
    {
        for (int k = 0; k < RowCount; k++) Row(k).SetActive(false);
        var (rows, name) = m_type switch
        {
            1 => (4, "单选题"),
            2 => (6, "多选题"),
            3 => (2, "判断题"),
            _ => (0, (string?)null),
        };
        for (int k = 0; k < rows && k < RowCount; k++) Row(k).SetActive(true);
        if (name != null && type != null && type.ChildCount > 1 && type.GetChild(1).GetComponent<Label>() is { } label) label.Text = name;
    }

    public void SetID(int m_start, int end)
    {
        if (id != null) id.Text = m_start + "/" + end;
    }

    /// <summary>Ticks the rows of the key's letters (separated by ","); a letter outside A to F has no row.</summary>
    public void Set_answer(string? m_answer)
    {
        for (int k = 0; k < RowCount; k++) RowToggle(k)?.Set(false);
        foreach (var letter in (m_answer ?? "").Split(','))
        {
            int k = QuestionCard.OptionNumber(letter) - 1;
            if (k >= 0 && k < RowCount) RowToggle(k)?.Set(true);
        }
        if (answer != null) answer.Text = m_answer ?? "";
    }

    /// <summary>Whether the key (letters separated by ",") names a letter other than "A" to "F".</summary>
    public static bool HasUnknownLetter(string? m_answer) =>
        (m_answer ?? "").Split(',').Any(letter => letter.Length > 0 && QuestionCard.OptionNumber(letter) == 0);

    /// <summary>Hides every option row; the text and the key stay.</summary>
    public void HideOptions()
    {
        for (int k = 0; k < RowCount; k++) Row(k).SetActive(false);
    }

    /// <summary>Writes the option texts (without letters) into the rows of the type.</summary>
    public void Setoption(Favourite m_GQ, int m_type)
    {
        string?[] options = m_type switch
        {
            1 => new[] { m_GQ.GQ_OptionA, m_GQ.GQ_OptionB, m_GQ.GQ_OptionC, m_GQ.GQ_OptionD },
            2 => new[] { m_GQ.GQ_OptionA, m_GQ.GQ_OptionB, m_GQ.GQ_OptionC, m_GQ.GQ_OptionD, m_GQ.GQ_OptionE, m_GQ.GQ_OptionF },
            3 => new[] { m_GQ.GQ_OptionA, m_GQ.GQ_OptionB },
            _ => Array.Empty<string?>(),
        };
        for (int k = 0; k < options.Length && k < RowCount; k++)
            if (RowLabel(k) is { } label) label.Text = options[k] ?? "";
    }

    private int RowCount => option_obj == null ? 0 : Math.Min(OptionRows, option_obj.ChildCount);
    private ViewObject Row(int k) => option_obj!.GetChild(k);
    private Toggle? RowToggle(int k) => Row(k).GetComponentInChildren<Toggle>();

    private Label? RowLabel(int k)
    {
        var row = Row(k);
        foreach (var child in row.Children)
            if (child.Name == "Text" && child.GetComponent<Label>() is { } label) return label;
        return row.GetComponentInChildren<Label>();
    }
}
