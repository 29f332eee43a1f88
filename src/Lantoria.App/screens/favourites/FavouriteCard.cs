using Lantoria.App.Screens.Practice;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Review;

/// <summary>
/// One favourite's card: its position in the list, its type, text, options with the right ones ticked, and the key.
/// A card is as tall as the option rows it shows (<see cref="HeightFor"/>), so one card is reused for every type.
/// </summary>
public sealed class FavouriteCard : AppComponent
{
    public const int MostOptions = 6;
    public const float OptionHeight = 92;
    /// <summary>From the card's top: the chips' centre, the question's centre, the first option row's top.</summary>
    public const float ChipsFromTop = 66, QuestionFromTop = 205, OptionsFromTop = 310;
    /// <summary>From the card's bottom: the key panel's centre.</summary>
    public const float KeyFromBottom = 70;

    public Label? Position;
    public Label? Question;
    public Label? Key;
    /// <summary>Row k (0 to 5 = A to F) holds a label "Text" and a toggle.</summary>
    public ViewObject? Options;
    /// <summary>Child 1 is the label with the type name.</summary>
    public ViewObject? TypeChip;
    public ViewObject? PositionChip;
    public ViewObject? KeyPanel;

    /// <summary>The height of a card showing this many option rows.</summary>
    public static float HeightFor(int optionRows) => OptionsFromTop + optionRows * OptionHeight + 130;

    /// <summary>The option rows a favourite's card shows: its type's, or none for an unknown type or a key it cannot show.</summary>
    public static int OptionsShown(Favourite record) =>
        HasUnknownLetter(record.GQ_Answer) ? 0 : record.GQ_Type switch { 1 => 4, 2 => 6, 3 => 2, _ => 0 };

    /// <summary>Shows favourite number <paramref name="number"/> of <paramref name="count"/>, and lays the card out for its rows.</summary>
    public void Show(Favourite record, int number, int count)
    {
        ShowType(record.GQ_Type);
        if (Position != null) Position.Text = number + "/" + count;
        if (Question != null) Question.Text = record.GQ_Content ?? "";
        ShowKey(record.GQ_Answer);
        ShowOptions(record, record.GQ_Type);
        // A key naming a letter outside A to F cannot be shown against the options: text and key only.
        if (HasUnknownLetter(record.GQ_Answer)) HideOptions();
        LayOut(HeightFor(OptionsShown(record)));
    }

    /// <summary>Shows the option rows of the type and writes its name; any other type shows no row and keeps the name.</summary>
    public void ShowType(int questionType)
    {
        for (int k = 0; k < RowCount; k++) Row(k).SetActive(false);
        var (rows, name) = questionType switch
        {
            1 => (4, "单选题"),
            2 => (6, "多选题"),
            3 => (2, "判断题"),
            _ => (0, (string?)null),
        };
        for (int k = 0; k < rows && k < RowCount; k++) Row(k).SetActive(true);
        if (name != null && TypeChip != null && TypeChip.ChildCount > 1 && TypeChip.GetChild(1).GetComponent<Label>() is { } label) label.Text = name;
    }

    /// <summary>Ticks the rows of the key's letters (separated by ","); a letter outside A to F has no row.</summary>
    public void ShowKey(string? key)
    {
        for (int k = 0; k < RowCount; k++) RowToggle(k)?.Set(false);
        foreach (var letter in (key ?? "").Split(','))
        {
            int k = QuestionCard.OptionNumber(letter) - 1;
            if (k >= 0 && k < RowCount) RowToggle(k)?.Set(true);
        }
        if (Key != null) Key.Text = key ?? "";
    }

    /// <summary>Whether the key (letters separated by ",") names a letter other than "A" to "F".</summary>
    public static bool HasUnknownLetter(string? key) =>
        (key ?? "").Split(',').Any(letter => letter.Length > 0 && QuestionCard.OptionNumber(letter) == 0);

    /// <summary>Hides every option row; the text and the key stay.</summary>
    public void HideOptions()
    {
        for (int k = 0; k < RowCount; k++) Row(k).SetActive(false);
    }

    /// <summary>Writes the option texts (without letters) into the rows of the type.</summary>
    public void ShowOptions(Favourite record, int questionType)
    {
        string?[] options = questionType switch
        {
            1 => new[] { record.GQ_OptionA, record.GQ_OptionB, record.GQ_OptionC, record.GQ_OptionD },
            2 => new[] { record.GQ_OptionA, record.GQ_OptionB, record.GQ_OptionC, record.GQ_OptionD, record.GQ_OptionE, record.GQ_OptionF },
            3 => new[] { record.GQ_OptionA, record.GQ_OptionB },
            _ => Array.Empty<string?>(),
        };
        for (int k = 0; k < options.Length && k < RowCount; k++)
            if (RowLabel(k) is { } label) label.Text = options[k] ?? "";
    }

    /// <summary>Sizes the card and puts the chips and text at its top, the option rows under them, the key at its bottom.</summary>
    public void LayOut(float height)
    {
        View.Size = new System.Numerics.Vector2(View.Size.X, height);
        float top = height / 2;
        Place(PositionChip, top - ChipsFromTop);
        Place(TypeChip, top - ChipsFromTop);
        Place(Question?.View, top - QuestionFromTop);
        if (Options != null) Place(Options, top - OptionsFromTop - Options.Size.Y / 2);
        Place(KeyPanel, -top + KeyFromBottom);
    }

    private static void Place(ViewObject? view, float y)
    {
        if (view != null) view.LocalPosition = view.LocalPosition with { Y = y };
    }

    private int RowCount => Options == null ? 0 : Math.Min(MostOptions, Options.ChildCount);
    private ViewObject Row(int k) => Options!.GetChild(k);
    private Toggle? RowToggle(int k) => Row(k).GetComponentInChildren<Toggle>();

    private Label? RowLabel(int k)
    {
        var row = Row(k);
        foreach (var child in row.Children)
            if (child.Name == "Text" && child.GetComponent<Label>() is { } label) return label;
        return row.GetComponentInChildren<Label>();
    }
}
