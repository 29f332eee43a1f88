using System.Numerics;
using Lantoria.App.Screens;
using Lantoria.App.Screens.Account;
using Lantoria.App.Tests.Net;
using Lantoria.App.Views;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests.Account;

/// <summary>The home screen, its bottom bar, the back buttons and the back key in the assembled app.</summary>
public class HomeTests(ExamServerFixture server) : IClassFixture<ExamServerFixture>
{
    private static AccountApp LoggedIn(string serverBase)
    {
        var app = new AccountApp(serverBase);
        app.LogIn(ExamServerFixture.Login, ExamServerFixture.Password);
        return app;
    }

    [Fact]
    public void The_home_shows_every_registered_shortcut_with_free_practice_and_the_daily_question_first()
    {
        using var app = LoggedIn(server.BaseAddress);
        var shown = app.View("Screens/Home/Shortcuts").Children.Where(c => c.GetComponent<Button>() != null).Select(c => c.Name).ToList();
        var registered = app.App.HomeEntries.Shortcuts.Select(s => s.Id).ToList();
        Assert.Equal(registered.OrderBy(x => x), shown.OrderBy(x => x));
        var featured = shown.Where(id => id is "free" or "daily").ToList();
        Assert.Equal(featured, shown.Take(featured.Count));
        if (featured.Count == 2) Assert.Equal(new[] { "free", "daily" }, featured);
        foreach (var section in app.App.HomeEntries.Sections)
            Assert.NotNull(app.World.Root.Find("Screens/Home/Sections/Content/" + section.Id));
    }

    [Fact]
    public void Showing_the_home_again_returns_the_bottom_bar_to_the_home_tab()
    {
        using var app = LoggedIn(server.BaseAddress);
        Assert.True(app.Get<Toggle>("Screens/Bottom/Tabs/Home").Value);
        app.Tap("Screens/Bottom/Tabs/Mine");
        Assert.True(app.Shown(AccountApp.Mine));
        Assert.False(app.Get<Toggle>("Screens/Bottom/Tabs/Home").Value);

        app.App.Home!.Hide();
        Assert.False(app.Shown("Screens/Home"));
        Assert.False(app.Shown("Screens/Bottom"));
        app.App.Home!.Show();

        Assert.True(app.Shown("Screens/Home"));
        Assert.True(app.Shown("Screens/Bottom"));
        Assert.True(app.Get<Toggle>("Screens/Bottom/Tabs/Home").Value);
        Assert.False(app.Get<Toggle>("Screens/Bottom/Tabs/Mine").Value);
        Assert.False(app.Shown(AccountApp.Mine));
        Assert.Contains("2", app.Log);

        app.App.BottomBar!.Hide();
        Assert.False(app.Shown("Screens/Bottom"));
        app.App.BottomBar!.Show();
        Assert.True(app.Shown("Screens/Bottom"));
    }

    [Fact]
    public void The_back_key_on_the_home_asks_before_quitting_no_keeps_the_app_and_a_later_yes_quits()
    {
        using var app = LoggedIn(server.BaseAddress);
        var ask = app.Get<ConfirmDialog>(BackKeyView.DialogName);

        app.World.Input.PressKey(Key.Escape);
        app.Host.Frames(4);
        app.World.Input.ReleaseKey(Key.Escape);
        app.Host.Frames(1);
        Assert.True(app.Shown(BackKeyView.DialogName));
        Assert.Equal(1, AskHandlers.Count(ask));

        app.Tap(BackKeyView.DialogName + "/Card/Buttons/No");
        Assert.False(app.Shown(BackKeyView.DialogName));
        Assert.False(app.World.QuitRequested);

        app.Host.PressKey(Key.Escape);
        Assert.True(app.Shown(BackKeyView.DialogName));
        Assert.Equal(1, AskHandlers.Count(ask));
        app.Tap(BackKeyView.DialogName + "/Card/Buttons/YES");
        Assert.True(app.World.QuitRequested);
    }

    [Fact]
    public void Holding_the_back_key_on_the_login_screen_asks_once_and_yes_quits()
    {
        using var app = new AccountApp(server.BaseAddress);
        app.Agree();
        var ask = app.Get<ConfirmDialog>(BackKeyView.DialogName);
        var answers = 0;
        ask.Answered += _ => answers++;

        app.World.Input.PressKey(Key.Escape);
        app.Host.Frames(6);
        app.World.Input.ReleaseKey(Key.Escape);
        app.Host.Frames(1);
        Assert.True(app.Shown(BackKeyView.DialogName));
        Assert.Equal(1, AskHandlers.Count(ask));

        app.Tap(BackKeyView.DialogName + "/Card/Buttons/No");
        Assert.Equal(1, answers);
        Assert.Equal(0, AskHandlers.Count(ask));
        Assert.False(app.World.QuitRequested);

        app.Host.PressKey(Key.Escape);
        app.Tap(BackKeyView.DialogName + "/Card/Buttons/YES");
        Assert.True(app.World.QuitRequested);
    }

    [Fact]
    public void A_screen_opened_from_the_home_goes_back_on_the_back_key_without_asking_to_quit()
    {
        using var app = LoggedIn(server.BaseAddress);
        var screens = app.View("Screens");
        var page = ViewKit.Page(screens, "Feature");
        ViewKit.TopBar(page, "功能", hide: page, first: () => app.App.Home!.Show());
        app.App.Home!.Hide();
        app.Host.Frames(2);

        app.Host.PressKey(Key.Escape);
        Assert.False(page.ActiveSelf);
        Assert.True(app.Shown("Screens/Home"));
        Assert.True(app.Shown("Screens/Bottom"));
        Assert.False(app.Shown(BackKeyView.DialogName));

        // With the home shown again and nothing above it, the key asks to quit.
        app.Host.PressKey(Key.Escape);
        Assert.True(app.Shown(BackKeyView.DialogName));
    }

    [Fact]
    public void The_sections_scroll_back_to_the_top_when_the_home_is_shown_again()
    {
        using var app = LoggedIn(server.BaseAddress);
        var window = app.View("Screens/Home/Sections");
        var rest = window.Get<ScrollRestOnShow>();
        window.LocalPosition = rest.RestPosition + new Vector3(0, 400, 0);
        app.App.Home!.Hide();
        app.App.Home!.Show();
        app.Host.Seconds(2);
        Assert.Equal(rest.RestPosition.Y, window.LocalPosition.Y, 1);
    }
}

/// <summary>The back key, the back button and the home's shortcuts on small scenes of their own.</summary>
public class BackKeyTests
{
    private static (HeadlessHost host, BackKeyController onBreak, ConfirmDialog ask) Scene(params ViewObject[] main)
    {
        var host = new HeadlessHost();
        var root = host.World.Root;
        var dialog = root.Child("Ask", 100, 100).Hidden();
        var ask = dialog.AddComponent(new ConfirmDialog());
        var zone = root.Child("Zone", 1080, 1920).TriggerZone(out _);
        var onBreak = zone.AddComponent(new BackKeyController { QuitPrompt = ask });
        onBreak.TopLevelScreens.AddRange(main);
        host.Frames(1);
        return (host, onBreak, ask);
    }

    private static ViewObject BackButton(ViewObject parent, string name, ViewObject? hide, ViewObject? show, Action? first = null)
    {
        var view = parent.Child(name, 100, 100).Button();
        Lantoria.App.Screens.Account.BackButton.Attach(view, hide, show, first);
        return view;
    }

    [Fact]
    public void A_back_button_without_views_only_runs_its_actions()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        var other = root.Child("Other", 10, 10);
        int ran = 0;
        var view = BackButton(root, "Back", null, null, () => ran++);
        host.Frames(1);
        host.Click(view);
        Assert.Equal(1, ran);
        Assert.True(other.ActiveSelf);
        Assert.True(view.ActiveSelf);
    }

    [Fact]
    public void Going_back_runs_the_actions_first_then_shows_and_hides()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        var below = root.Child("Below", 10, 10).Hidden();
        var screen = root.Child("Screen", 1080, 1920);
        bool belowShownWhenActionRan = true;
        var back = BackButton(screen, "Back", screen, below, () => belowShownWhenActionRan = below.ActiveSelf);
        host.Frames(1);
        host.Click(back);
        Assert.False(belowShownWhenActionRan);
        Assert.True(below.ActiveSelf);
        Assert.False(screen.ActiveSelf);
    }

    [Fact]
    public void When_the_top_screen_closes_the_back_key_acts_on_the_one_below_it()
    {
        var (host, onBreak, _) = Scene();
        using var _host = host;
        var root = host.World.Root;
        var first = root.Child("First", 1080, 1920);
        BackButton(first, "Back", first, null);
        host.Frames(1);
        var second = root.Child("Second", 1080, 1920);
        var secondBack = BackButton(second, "Back", second, null);
        host.Frames(1);
        Assert.Same(secondBack, onBreak.Current);

        host.PressKey(Key.Escape);
        Assert.False(second.ActiveSelf);
        Assert.True(first.ActiveSelf);
        host.PressKey(Key.Escape);
        Assert.False(first.ActiveSelf);
        Assert.Null(onBreak.Current);
    }

    [Fact]
    public void Two_top_level_screens_shown_ask_once_with_the_quit_handler_alone()
    {
        var (host, _, ask) = Scene();
        using var _host = host;
        var root = host.World.Root;
        var a = root.Child("A", 10, 10);
        var b = root.Child("B", 10, 10);
        var onBreak = root.Find("Zone")!.Get<BackKeyController>();
        onBreak.TopLevelScreens.AddRange(new[] { a, b });
        AskHandlers.Add(ask, _ => { });

        host.PressKey(Key.Escape);
        Assert.True(ask.View.ActiveSelf);
        Assert.Equal(1, AskHandlers.Count(ask));
        ask.AnswerNo();
        Assert.False(host.World.QuitRequested);
        ask.View.SetActive(true);
        ask.AnswerYes();
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void Tapping_a_shortcut_opens_its_screen_and_sections_are_built_in_order_and_stacked()
    {
        using var home = new TempHome();
        var services = home.CreateServices();
        try
        {
            using var host = new HeadlessHost();
            var app = AppRoot.Build(host.World, services, withScreens: false);
            var opened = new List<string>();
            foreach (var (id, order) in new[] { ("mock", 3), ("daily", 2), ("free", 9), ("favourite", 1) })
                app.HomeEntries.AddShortcut(new HomeShortcut(id, id + "标题", order, () => opened.Add(id)));
            app.HomeEntries.AddSection(new HomeSection("second", 2, parent => parent.Panel("Card", 960, 300)));
            app.HomeEntries.AddSection(new HomeSection("first", 1, parent => parent.Panel("Card", 960, 200).Place(Anchor.Top)));
            var screens = host.World.Root.Child("Screens", 1080, 1920);
            var login = LoginView.Build(screens);
            var controller = HomeView.Build(screens, login);
            controller.View.SetActive(true);
            host.Frames(2);

            var tiles = screens.Find("Home/Shortcuts")!.Children.Where(c => c.GetComponent<Button>() != null).Select(c => c.Name).ToList();
            Assert.Equal(new[] { "free", "daily", "favourite", "mock" }, tiles);
            host.Click("Screens/Home/Shortcuts/favourite");
            host.Click("Screens/Home/Shortcuts/free");
            Assert.Equal(new[] { "favourite", "free" }, opened);

            var content = screens.Find("Home/Sections/Content")!;
            Assert.Equal(new[] { "first", "second", "Subjects" }, content.Children.Select(c => c.Name));
            var firstCard = Engine.Drawing.SceneRenderer.CanvasRect(content.Find("first/Card")!);
            var secondCard = Engine.Drawing.SceneRenderer.CanvasRect(content.Find("second/Card")!);
            Assert.Equal(firstCard.Bottom + 32, secondCard.Y, 1);
        }
        finally
        {
            (services.Log as IDisposable)?.Dispose();
        }
    }
}
