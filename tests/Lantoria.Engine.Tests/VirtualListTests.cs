using System.Numerics;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class VirtualListTests
{
    private sealed class Favourites
    {
        public readonly HeadlessHost Host = new();
        public readonly VirtualList List;
        public readonly ScrollView Scroll;
        public readonly List<int> Opened = new();
        public string[] Items;
        public int RowsCreated;

        public Favourites(int count)
        {
            Items = Enumerable.Range(0, count).Select(i => $"第{i + 1}题").ToArray();
            Host.World.Root.VirtualList("List", 1000, 800, 0, 0, 100, content =>
            {
                RowsCreated++;
                var row = content.Child("Row", 960, 90).Sprite(Theme.Surface).Button(b => Opened.Add(List!.IndexOf(b.View)));
                row.Child("Text", 900, 60).Label("", 34);
                return row;
            }, (row, i) => row.Find("Text")!.Get<Label>().Text = Items[i], out List, out Scroll, count);
            Host.Frame();
        }

        public IEnumerable<string> Shown() => List.View.Children.Where(r => r.ActiveSelf)
            .OrderByDescending(r => r.LocalPosition.Y).Select(r => r.Find("Text")!.Get<Label>().Text);

        /// <summary>Rows whose centre is inside the window, top to bottom.</summary>
        public List<string> Visible()
        {
            var window = Scroll.ClipCanvasRect;
            return List.View.Children.Where(r => r.ActiveSelf)
                .Select(r => (r, c: Drawing.SceneRenderer.CanvasRect(r).Center))
                .Where(x => window.Contains(x.c)).OrderBy(x => x.c.Y).Select(x => x.r.Find("Text")!.Get<Label>().Text).ToList();
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(200_000)]
    public void Only_the_rows_that_fit_exist_however_many_items_there_are(int count)
    {
        var list = new Favourites(count);
        using var _ = list.Host;
        Assert.Equal(["第1题", "第2题", "第3题", "第4题", "第5题", "第6题", "第7题", "第8题"], list.Visible().Take(8));
        Assert.True(list.List.RowsBuilt <= 13, $"{list.List.RowsBuilt} rows built");

        // Drag and coast down, then wheel: the rows follow, and none is ever built beyond what fits.
        var centre = HeadlessHost.WorldCentre(list.Scroll.View);
        for (int i = 0; i < 5; i++) list.Host.Drag(centre, centre + new Vector2(0, 600), steps: 3);
        list.Host.Seconds(2);
        list.Host.Wheel(centre, -2);
        list.Host.Frame();
        var visible = list.Visible();
        Assert.NotEmpty(visible);
        int top = int.Parse(visible[0][1..^1]);
        Assert.Equal(Enumerable.Range(top, visible.Count).Select(i => $"第{i}题"), visible);
        Assert.True(count == 10 ? top == 3 : top > 20, $"top row {top}");
        Assert.True(list.RowsCreated <= 13, $"{list.RowsCreated} rows created");
    }

    [Fact]
    public void A_tapped_row_tells_which_item_it_shows_after_being_reused()
    {
        var list = new Favourites(200_000);
        using var _ = list.Host;
        list.List.ScrollTo(150_000);
        list.Host.Frame();
        Assert.Equal("第150001题", list.Visible()[0]);
        var row = list.List.RowOf(150_003)!;
        list.Host.Click(row);
        Assert.Equal([150_003], list.Opened);

        list.List.ScrollTo(int.MaxValue);                          // as near the end as the window allows
        list.Host.Frame();
        Assert.Equal("第200000题", list.Visible()[^1]);
        Assert.Contains("list:200000 items", list.Host.Dump());
    }

    [Fact]
    public void Fewer_items_keep_the_position_where_they_can_and_changed_items_show()
    {
        var list = new Favourites(1000);
        using var _ = list.Host;
        list.List.ScrollTo(900);
        list.Host.Frame();

        list.Items = list.Items[..20];
        list.List.SetCount(20);                                    // the end moved above the window: show the new end
        list.Host.Frame();
        Assert.Equal("第20题", list.Visible()[^1]);
        Assert.Equal(8, list.Visible().Count);

        list.Items[19] = "已移出";
        list.List.Refresh();
        Assert.Equal("已移出", list.Visible()[^1]);

        list.List.SetCount(0);
        list.Host.Frame();
        Assert.Empty(list.Shown());
        list.Host.Seconds(1);
        Assert.Equal(Vector2.Zero, list.Scroll.ScrollOffset);
    }

    /// <summary>A list whose rows are as high as a table of heights says, repeated over the items.</summary>
    private sealed class Cards
    {
        public readonly HeadlessHost Host = new();
        public readonly VirtualList List;
        public readonly ScrollView Scroll;
        public readonly List<int> Opened = new();
        public float[] Heights;
        public int RowsCreated;

        public Cards(int count, float[] heights, float spacing = 10)
        {
            Heights = heights;
            Host.World.Root.VirtualList("List", 1000, 800, 0, 0, 0, content =>
            {
                RowsCreated++;
                var row = content.Child("Card", 960, 10).Sprite(Theme.Surface).Button(b => Opened.Add(List!.IndexOf(b.View)));
                row.Child("Text", 900, 40).Label("", 30);
                return row;
            }, (row, i) => row.Find("Text")!.Get<Label>().Text = $"卡{i}", out List, out Scroll, count, i => Heights[i % Heights.Length]);
            List.Spacing = spacing;
            List.PaddingTop = 20;
            List.SetCount(count);
            Host.Frame();
        }

        /// <summary>The top of item i below the list's top: padding, then every earlier card and its spacing.</summary>
        public float ExpectedTop(int i) => 20 + Enumerable.Range(0, i).Sum(k => Heights[k % Heights.Length] + List.Spacing);

        /// <summary>Each active row's item, canvas top and height, top to bottom.</summary>
        public List<(int Item, float Top, float Height)> Placed()
        {
            var window = Scroll.ClipCanvasRect;
            return List.View.Children.Where(r => r.ActiveSelf)
                .Select(r => (Item: int.Parse(r.Find("Text")!.Get<Label>().Text[1..]), Rect: Drawing.SceneRenderer.CanvasRect(r)))
                .OrderBy(x => x.Rect.Y).Select(x => (x.Item, x.Rect.Y - window.Y, x.Rect.Height)).ToList();
        }
    }

    [Theory]
    [InlineData(new float[] { 100 }, 0f)]
    [InlineData(new float[] { 50, 120, 300, 80 }, 10f)]
    [InlineData(new float[] { 736, 368, 552 }, 14f)]      // cards of six, two and four option rows
    [InlineData(new float[] { 900, 20 }, 0f)]             // one card taller than the window, then slivers
    public void Rows_of_differing_heights_sit_where_the_heights_before_them_put_them(float[] heights, float spacing)
    {
        var cards = new Cards(5_000, heights, spacing);
        using var _ = cards.Host;

        foreach (var start in new[] { 0, 1, 37, 2_501, 4_990 })
        {
            cards.List.ScrollTo(start);
            cards.Host.Frame();
            float offset = cards.Scroll.ScrollOffset.Y;
            var placed = cards.Placed();
            Assert.NotEmpty(placed);
            foreach (var (item, top, height) in placed)
            {
                Assert.Equal(heights[item % heights.Length], height, 0.01f);
                Assert.Equal(cards.ExpectedTop(item) - offset, top, 0.5f);
            }
            // Consecutive items, none missing: every item touching the window has a row.
            Assert.Equal(Enumerable.Range(placed[0].Item, placed.Count), placed.Select(p => p.Item));
            Assert.True(placed[0].Top <= 0 || placed[0].Item == 0, $"gap above item {placed[0].Item}");
            Assert.True(placed[^1].Top + placed[^1].Height >= 800 || placed[^1].Item == 4_999, $"gap below item {placed[^1].Item}");
        }
        Assert.True(cards.RowsCreated <= 800 / heights.Min() + 2 * cards.List.Overscan + 3, $"{cards.RowsCreated} rows created");
    }

    [Fact]
    public void Two_hundred_thousand_cards_of_differing_heights_build_a_few_rows_and_the_last_one_ends_the_list()
    {
        var heights = new float[] { 736, 368, 552 };
        var cards = new Cards(200_000, heights, 14);
        using var _ = cards.Host;
        Assert.InRange(cards.List.RowsBuilt, 1, 8);

        // Drag and coast: the rows follow the content and are all consecutive.
        var centre = HeadlessHost.WorldCentre(cards.Scroll.View);
        for (int i = 0; i < 4; i++) cards.Host.Drag(centre, centre + new Vector2(0, 600), steps: 3);
        cards.Host.Seconds(2);
        var placed = cards.Placed();
        Assert.True(placed[0].Item > 0);
        Assert.Equal(Enumerable.Range(placed[0].Item, placed.Count), placed.Select(p => p.Item));

        cards.List.ScrollTo(int.MaxValue);
        cards.Host.Frame();
        var last = cards.List.RowOf(199_999)!;
        Assert.Equal("卡199999", last.Find("Text")!.Get<Label>().Text);
        var rect = Drawing.SceneRenderer.CanvasRect(last);
        // The end of the list at the window's bottom: 110 million units down, a view position is a float good to 8 units.
        Assert.Equal(cards.Scroll.ClipCanvasRect.Bottom, rect.Bottom, 8f);
        Assert.Equal(heights[199_999 % 3], rect.Height, 0.01f);
        Assert.InRange(cards.List.RowsBuilt, 1, 9);

        // A tap lands on the card under the pointer, whatever height the reused row had before.
        cards.Host.Click(cards.List.RowOf(199_998)!);
        Assert.Equal([199_998], cards.Opened);
    }

    [Fact]
    public void Heights_that_change_on_refresh_move_the_rows_below_them()
    {
        var cards = new Cards(100, new float[] { 100 }, 0);
        using var _ = cards.Host;
        Assert.Equal(20 + 300, cards.Placed().First(p => p.Item == 3).Top, 0.5f);

        cards.Heights = new float[] { 200 };
        cards.List.Refresh();
        cards.Host.Frame();
        var placed = cards.Placed();
        Assert.Equal(20 + 600, placed.First(p => p.Item == 3).Top, 0.5f);
        Assert.All(placed, p => Assert.Equal(200, p.Height, 0.01f));
        Assert.Equal(20 + 100 * 200, cards.List.View.Size.Y, 0.5f);
    }
}
