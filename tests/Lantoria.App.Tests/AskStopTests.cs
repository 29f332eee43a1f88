using System.Numerics;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests;

public class AskStopTests
{
    private static (ConfirmDialog ask, ViewObject view) BuildDialog(AppFixture app, bool returnLocalPosition = false)
    {
        var view = app.Host.World.CreateView("Ask");
        view.Size = new Vector2(800, 600);
        view.AddComponent(new Sprite());
        Button MakeButton(string name, Vector3 at)
        {
            var b = new ViewObject(name, view) { Size = new Vector2(400, 110), LocalPosition = at };
            b.AddComponent(new Sprite());
            return b.AddComponent(new Button());
        }
        var ask = new ConfirmDialog
        {
            YesButton = MakeButton("YES", new Vector3(-200, -250, 0)),
            NoButton = MakeButton("No", new Vector3(200, -250, 0)),
            KeepButtonPositions = returnLocalPosition,
        };
        view.AddComponent(ask);
        app.Host.Frames(1);
        return (ask, view);
    }

    [Fact]
    public void Buttons_sit_at_65_and_minus_86_with_No_shown_and_YES_at_the_centre_without_it()
    {
        using var app = new AppFixture();
        var (ask, _) = BuildDialog(app);
        Assert.Equal(new Vector3(0, 65, 0), ask.YesButton!.View.LocalPosition);
        Assert.Equal(new Vector3(0, -86, 0), ask.NoButton!.View.LocalPosition);

        ask.NoButton.View.SetActive(false);
        app.Host.Frames(1);
        Assert.Equal(Vector3.Zero, ask.YesButton.View.LocalPosition);
    }

    [Fact]
    public void Kept_button_positions_leave_the_layout_alone()
    {
        using var app = new AppFixture();
        var (ask, _) = BuildDialog(app, returnLocalPosition: true);
        Assert.Equal(new Vector3(-200, -250, 0), ask.YesButton!.View.LocalPosition);
    }

    [Fact]
    public void An_answer_hides_the_dialog_first_and_a_handler_added_twice_runs_twice()
    {
        using var app = new AppFixture();
        var (ask, view) = BuildDialog(app);
        var answers = new List<(int value, bool shownWhenCalled)>();
        void Handler(int v) => answers.Add((v, view.ActiveSelf));
        ask.Answered += Handler;
        ask.Answered += Handler;

        app.Host.Click(ask.YesButton!.View);
        Assert.Equal(new[] { (1, false), (1, false) }, answers);

        answers.Clear();
        ask.Answered -= Handler;
        view.SetActive(true);
        app.Host.Frames(1);
        app.Host.Click(ask.NoButton!.View);
        Assert.Equal(new[] { (0, false) }, answers);
    }

    [Fact]
    public void Showing_the_dialog_switches_a_toggle_on_its_buttons_off()
    {
        using var app = new AppFixture();
        var (ask, view) = BuildDialog(app);
        var toggle = ask.YesButton!.View.AddComponent(new Toggle());
        toggle.Value = true;
        view.SetActive(false);
        view.SetActive(true);
        Assert.False(toggle.Value);
    }
}
