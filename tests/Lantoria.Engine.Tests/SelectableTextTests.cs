using System.Numerics;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

/// <summary>
/// Selecting read-only text over several labels in a scroll window. Fixed font metrics: a Chinese character is 40
/// units wide at size 40, a Latin one 20; lines are 50 high. The column is 400 wide (ten Chinese characters a line),
/// its top at the window's top (world y 150), its left edge at world x -200.
/// </summary>
public class SelectableTextTests
{
    private const string First = "一二三四五六七八九十壹贰"; // two lines: ten characters, then 壹贰
    private const string Second = "guide tour 讲解词。";
    private const float Left = -200, Top = 150;

    private sealed class Column : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public ScrollView Scroll;
        public SelectableText Text;
        public List<Label> Labels { get; } = new();

        public Column()
        {
            Host.Canvas = new RecordingCanvas();
            Host.World.Root.ScrollList("Window", 600, 300, 0, 0, out Scroll, out var content);
            var texts = new List<string> { First, Second };
            for (int i = 0; i < 10; i++) texts.Add("第" + i + "段");
            var heights = texts.Select((_, i) => i == 0 ? 100f : 50f).ToList();
            float total = heights.Sum();
            var document = content.Child("Document", 400, total, 0, Top - total / 2);
            Text = document.AddComponent(new SelectableText());
            float y = total / 2;
            for (int i = 0; i < texts.Count; i++)
            {
                document.Child("P" + i, 400, heights[i], 0, y - heights[i] / 2).Label(out var label, texts[i], 40, align: HAlign.Left);
                label.VerticalAlignment = VAlign.Top;
                Labels.Add(label);
                y -= heights[i];
            }
            Host.Frame();
        }

        /// <summary>The middle of a character cell: column (in Chinese-character widths) and line from the top.</summary>
        public static Vector2 Cell(float column, int line) => new(Left + 40 * column + 4, Top - 50 * line - 25);

        public void Dispose() => Host.Dispose();
    }

    private static readonly string Whole = First + "\n" + Second + "\n" + string.Join("\n", Enumerable.Range(0, 10).Select(i => "第" + i + "段"));

    public static TheoryData<Vector2, Vector2, string> Drags => new()
    {
        // Within a line, forwards and backwards.
        { Column.Cell(2, 0), Column.Cell(5, 0), "三四五" },
        { Column.Cell(5, 0), Column.Cell(2, 0), "三四五" },
        // From one wrapped line to the next of the same label.
        { Column.Cell(2, 0), Column.Cell(1, 1), "三四五六七八九十壹" },
        // Across labels: the line break between them is part of the selection ("guide" is 5 x 20 wide).
        { Column.Cell(1, 1), Column.Cell(2.5f, 2), "贰\nguide" },
        // Beyond the right end of a line ends it; above the column starts the text.
        { Column.Cell(8, 0), new Vector2(Left + 600, Top - 25), "九十" },
        { Column.Cell(2, 0), new Vector2(Left + 80, Top + 100), "一二" },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_selects_from_the_press_to_the_pointer(Vector2 from, Vector2 to, string selected)
    {
        using var column = new Column();
        var before = column.Scroll.ScrollOffset;
        column.Host.Drag(from, to);
        Assert.Equal(selected, column.Text.SelectedText);
        Assert.Equal(before, column.Scroll.ScrollOffset); // a drag on the text selects and does not scroll
    }

    [Fact]
    public void Shift_with_a_press_stretches_and_a_double_press_takes_the_word()
    {
        using var column = new Column();
        var host = column.Host;
        host.ClickAt(Column.Cell(2, 0));
        Assert.Equal(0, column.Text.SelectionLength);
        Assert.Equal(2, column.Text.CaretIndex);
        host.Seconds(1);
        host.World.Input.PressKey(Key.LeftShift);
        host.ClickAt(Column.Cell(2.5f, 2));
        host.World.Input.ReleaseKey(Key.LeftShift);
        Assert.Equal("三四五六七八九十壹贰\nguide", column.Text.SelectedText);

        // Double presses: a Latin word, a run of Chinese characters up to the full stop, a lone space.
        host.Seconds(1);
        var tour = new Vector2(Left + 20 * 7.5f, Top - 125);
        host.ClickAt(tour);
        host.ClickAt(tour);
        Assert.Equal("tour", column.Text.SelectedText);
        host.Seconds(1);
        var jiang = new Vector2(Left + 20 * 11 + 10, Top - 125);
        host.ClickAt(jiang);
        host.ClickAt(jiang);
        Assert.Equal("讲解词", column.Text.SelectedText);
        // Two presses far apart in time are two single presses.
        host.Seconds(1);
        host.ClickAt(tour);
        host.Seconds(1);
        host.ClickAt(tour);
        Assert.Equal(0, column.Text.SelectionLength);
    }

    [Fact]
    public void Ctrl_A_selects_everything_and_Ctrl_C_copies_it_with_the_separators_asked_for()
    {
        using var column = new Column();
        var host = column.Host;
        host.ClickAt(Column.Cell(1, 0)); // the press gives the column the keyboard
        host.PressKey(Key.LeftControl, Key.A);
        host.PressKey(Key.LeftControl, Key.C);
        Assert.Equal(Whole, host.World.Clipboard.GetText());

        // The second label carries on the first (a paragraph cut in two): no line break between them.
        column.Text.SeparatorAfter = l => ReferenceEquals(l, column.Labels[0]) ? "" : "\n";
        column.Text.Refresh();
        Assert.Equal(0, column.Text.SelectionLength);
        column.Text.SelectAll();
        Assert.True(column.Text.Copy());
        Assert.StartsWith(First + Second + "\n第0段", host.World.Clipboard.GetText());

        // Nothing selected copies nothing and leaves the clipboard alone.
        column.Text.Select(3, 3);
        Assert.False(column.Text.Copy());
        Assert.StartsWith(First + Second, host.World.Clipboard.GetText());
    }

    [Fact]
    public void The_selection_is_drawn_line_by_line_under_the_text()
    {
        using var column = new Column();
        var canvas = (RecordingCanvas)column.Host.Canvas!;
        column.Text.Select(2, 11); // 三 … 十 on the first line, 壹 on the second
        canvas.Fills.Clear();
        column.Host.Frame();
        var marks = canvas.Fills.Where(f => MathF.Abs(f.Height - 50) < 0.01f).ToList();
        Assert.Equal(2, marks.Count);
        Assert.Equal((Left + 80 + 540, 8 * 40f), (marks[0].X, marks[0].Width)); // canvas x = world x + 540
        Assert.Equal((Left + 540, 40f), (marks[1].X, marks[1].Width));
    }

    [Fact]
    public void A_drag_held_below_the_window_scrolls_it_and_the_wheel_still_scrolls()
    {
        using var column = new Column();
        var host = column.Host;
        var input = host.World.Input;
        input.PointerDown(Column.Cell(1, 0));
        host.Frame();
        input.PointerMove(new Vector2(0, -200)); // 50 below the window's bottom edge
        host.Frames(50);
        Assert.True(column.Scroll.ScrollOffset.Y > 100);
        input.PointerUp(new Vector2(0, -200));
        host.Frame();
        Assert.StartsWith("二三四五六七八九十壹贰\nguide", column.Text.SelectedText);
        Assert.Contains("第", column.Text.SelectedText);

        column.Scroll.ResetPosition();
        host.Wheel(Column.Cell(1, 1), -2);
        Assert.Equal(240, column.Scroll.ScrollOffset.Y, 1);
    }
}
