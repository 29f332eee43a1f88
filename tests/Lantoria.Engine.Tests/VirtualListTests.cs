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
}
