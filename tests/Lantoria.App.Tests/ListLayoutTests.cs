using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Input;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests;

public class ListLayoutTests
{
    private static (ScrollView scroll, ViewObject list, Grid grid) BuildList(AppFixture app, int rows)
    {
        var scrollView = app.Host.World.CreateView("Scroll");
        scrollView.Size = new Vector2(600, 400);
        var scroll = scrollView.AddComponent(new ScrollView());
        var list = new ViewObject("List", scrollView) { Size = new Vector2(600, 400) };
        var grid = list.AddComponent(new Grid { CellWidth = 600, CellHeight = 100, MaxPerLine = 1 });
        for (int i = 0; i < rows; i++) new ViewObject(i.ToString(), list) { Size = new Vector2(600, 100) }.AddComponent(new Sprite());
        app.Host.Frames(2);
        return (scroll, list, grid);
    }

    [Fact]
    public void Reset_lays_the_rows_out_again_and_brings_a_scrolled_list_back_to_its_start()
    {
        using var app = new AppFixture();
        var (scroll, list, grid) = BuildList(app, 10);
        scroll.ResetPosition();
        var start = scroll.ScrollOffset;

        scroll.MoveRelative(new Vector2(0, 350));
        // A spring added mid-scroll (as when the content is pulled back within bounds) must not win over the reset.
        SpringPanel.Begin(scroll.View, scroll.View.LocalPosition + new Vector3(0, 100, 0));
        grid.Enabled = false;
        var added = new ViewObject("10", list) { Size = new Vector2(600, 100) };

        ViewTools.Reset(list);
        app.Host.Frames(30);

        Assert.True(grid.Enabled);
        Assert.True(list.ActiveSelf);
        Assert.Equal(start.Y, scroll.ScrollOffset.Y, 1f);
        Assert.Equal(list.GetChild(9).LocalPosition.Y - 100, added.LocalPosition.Y, 0.01f);
    }

    [Fact]
    public void Y_UIScrollBar_sets_0_2_then_after_0_4_seconds_zero_and_full_size_and_removes_itself()
    {
        using var app = new AppFixture();
        var barView = app.Host.World.CreateView("Bar");
        barView.Size = new Vector2(20, 400);
        var bar = barView.AddComponent(new ScrollBar());
        bar.BarSize = 0.3f;
        var reset = app.Host.World.CreateView("Holder").AddComponent(new ScrollBarReset());
        reset.Begin(bar);
        Assert.Equal(0.2f, bar.Value, 3);

        app.Host.Frames(19);
        Assert.Equal(0.2f, bar.Value, 3);
        app.Host.Frames(1);
        Assert.Equal(0f, bar.Value);
        Assert.Equal(1f, bar.BarSize);
        Assert.Null(reset.View.GetComponent<ScrollBarReset>());
    }

    [Fact]
    public void LockSpringPanel_keeps_aiming_the_spring_at_its_target_while_the_grid_is_enabled()
    {
        using var app = new AppFixture();
        var panelView = app.Host.World.CreateView("Panel");
        var spring = panelView.AddComponent(new SpringPanel());
        spring.Enabled = false;
        var host = app.Host.World.CreateView("Lock");
        var grid = host.AddComponent(new Grid());
        var target = new Vector3(0, 240, 0);
        var lockPanel = host.AddComponent(new LockSpringPanel { Spring = spring, PanelTarget = target });
        app.Host.Frames(60);
        Assert.Equal(target.Y, panelView.LocalPosition.Y, 0.01f);

        panelView.LocalPosition = new Vector3(0, -500, 0);
        app.Host.Frames(60);
        Assert.Equal(target.Y, panelView.LocalPosition.Y, 0.01f);

        // With the grid off, only the pending check remains: it corrects one displacement, then lets go.
        grid.Enabled = false;
        app.Host.Frames(2);
        panelView.LocalPosition = new Vector3(0, -500, 0);
        app.Host.Frames(60);
        Assert.Equal(target.Y, panelView.LocalPosition.Y, 0.01f);
        panelView.LocalPosition = new Vector3(0, -500, 0);
        app.Host.Frames(60);
        Assert.Equal(-500, panelView.LocalPosition.Y);
    }
}
