using System.Numerics;
using Lantoria.App.Core;
using Lantoria.App.Views;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Layout;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests;

public class ViewBehaviourTests
{
    [Fact]
    public void CopyRow_copies_the_template_under_the_parent_and_enables_its_grid_and_the_parent()
    {
        using var app = new AppFixture();
        var world = app.Host.World;
        var template = world.CreateView("RowTemplate");
        template.LocalPosition = new Vector3(300, 40, 0);
        template.LocalScale = new Vector3(2, 2, 1);
        new ViewObject("Caption", template).AddComponent(new Label { Text = "模板" });

        var list = world.CreateView("List");
        list.Size = new Vector2(600, 800);
        var grid = list.AddComponent(new Grid { CellWidth = 600, CellHeight = 100, MaxPerLine = 1 });
        grid.Enabled = false;
        list.SetActive(false);

        var row = RowCopier.CopyRow(template, list, "42");
        Assert.Same(list, row.Parent);
        Assert.Equal("42", row.Name);
        Assert.Equal(Vector3.One, row.LocalScale);
        Assert.Equal("模板", row.Find("Caption")!.GetComponent<Label>()!.Text);
        Assert.True(grid.Enabled);
        Assert.True(list.ActiveSelf);
        Assert.Equal(2, template.LocalScale.X);
    }

    [Fact]
    public void Relayout_hides_a_list_for_0_2_seconds_then_shows_it_and_removes_itself()
    {
        using var app = new AppFixture();
        var screen = app.Host.World.CreateView("Screen");
        var list = new ViewObject("List", screen);
        var relayout = screen.AddComponent(new RelayoutAfterRebuild());
        relayout.Begin(list);
        Assert.False(list.ActiveSelf);

        app.Host.Frames(9);
        Assert.False(list.ActiveSelf);
        app.Host.Frames(1);
        Assert.True(list.ActiveSelf);
        Assert.Null(screen.GetComponent<RelayoutAfterRebuild>());
    }

    [Fact]
    public void Relayout_removes_itself_when_its_object_is_deactivated()
    {
        using var app = new AppFixture();
        var holder = app.Host.World.CreateView("Holder");
        holder.AddComponent(new RelayoutAfterRebuild());
        holder.SetActive(false);
        Assert.Null(holder.GetComponent<RelayoutAfterRebuild>());
    }

    [Fact]
    public void SetButton_switches_touch_area_and_look_together()
    {
        using var app = new AppFixture();
        var view = app.Host.World.CreateView("Start");
        view.Size = new Vector2(300, 100);
        var sprite = view.AddComponent(new Sprite { Color = AppTheme.Primary });
        var button = view.AddComponent(new Button());
        var clicks = 0;
        button.OnClick.Add(() => clicks++);

        ViewTools.SetButton(button, false);
        Assert.False(button.TouchArea);
        Assert.Equal(ButtonState.Disabled, button.State);
        app.Host.Click(view);
        Assert.Equal(0, clicks);

        ViewTools.SetButton(button, true);
        Assert.Equal(AppTheme.Primary, sprite.Color);
        app.Host.Click(view);
        Assert.Equal(1, clicks);
    }
}
