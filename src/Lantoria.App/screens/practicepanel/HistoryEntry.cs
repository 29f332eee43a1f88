using System.Numerics;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Screens.Selection;

/// <summary>
/// The entries of the daily-question history and the free-practice chapter list: a name longer than
/// <see cref="TallNameLength"/> UTF-16 units takes a tall entry that wraps it, a shorter one a single line cut with "…".
/// One reused row serves both sizes.
/// </summary>
public static class HistoryEntry
{
    public const int TallNameLength = 26;
    public const float ShortHeight = 132;
    public const float TallHeight = 192;
    /// <summary>The name's label leaves this much of the entry's height free.</summary>
    public const float LabelMargin = 30;

    public static bool IsTall(string? name) => (name?.Length ?? 0) > TallNameLength;

    public static float HeightFor(string? name) => IsTall(name) ? TallHeight : ShortHeight;

    /// <summary>Writes a name into an entry's label, sized and wrapped for the entry's height.</summary>
    public static void Show(Label label, string? name)
    {
        bool tall = IsTall(name);
        label.View.Size = new Vector2(label.View.Size.X, HeightFor(name) - LabelMargin);
        label.Wrap = tall;
        label.Overflow = tall ? LabelOverflow.Shrink : LabelOverflow.Ellipsis;
        label.Text = name ?? "";
    }
}
