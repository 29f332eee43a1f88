using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;

namespace Lantoria.App;

/// <summary>
/// Assembles the app's scene under the world's root: the app state "AppState" and the broker "RequestBroker" first,
/// the screens under "Screens" (login and registration, the feature screens, then the home screen, which goes
/// below the feature screens), the quit prompt and back-key zone, and the notice pop-up last so it draws above
/// every screen.
/// </summary>
public static class AppRoot
{
    public const string StateName = "AppState";
    public const string BrokerName = "RequestBroker";
    public const string ScreensName = "Screens";

    /// <summary>Creates the app's context and scene; returns the context.</summary>
    /// <param name="withScreens">False builds only the app state, the broker and the pop-up (for tests of the request layer).</param>
    /// <param name="serverStartup">The start of an exam server hosted in this program; first requests wait for it.</param>
    public static LantoriaApp Build(SceneWorld world, AppServices services, bool withScreens = true, Task? serverStartup = null)
    {
        var app = new LantoriaApp(world, services);
        if (serverStartup != null) app.ServerStartup.WaitFor(serverStartup);
        AppTheme.ApplyToWidgets();

        var state = world.CreateView(StateName).AddComponent(new AppState(services));
        app.State = state;
        app.Broker = world.CreateView(BrokerName).AddComponent(new RequestBroker());

        LoginController? login = null;
        if (withScreens) login = BuildScreens(app, world);

        NoticePopup.Build(world.Root);

        state.LoginScreen = login;
        app.ServerAddress = state.StoredServerAddress();
        services.Log.Write(Platform.LogLevel.Debug, "Lantoria started; server " + app.ServerAddress);
        return app;
    }

    private static LoginController BuildScreens(LantoriaApp app, SceneWorld world)
    {
        var screens = world.CreateView(ScreensName);
        screens.Size = new System.Numerics.Vector2(1080, 1920);
        var login = LoginView.Build(screens);
        RegisterView.Build(screens, login);

        // Feature screens: each builds its screens and registers its home shortcuts and sections (one line each).
        Screens.Practice.PracticeScreensBuilder.Build(screens);
        Screens.Selection.SelectionScreensBuilder.Build(screens); Screens.Review.ReviewScreensBuilder.Build(screens);
        Screens.StudyPlan.StudyPlanView.Build(screens);
        Screens.OnSite.OnSiteScreensBuilder.Build(screens);
        Screens.Media.MediaScreensBuilder.Build(screens);

        var home = HomeView.Build(screens, login);
        // Home lies under every feature screen, which opens on top of it.
        home.View.SetSiblingIndex(2);
        app.BottomBar!.View.SetSiblingIndex(3);
        BackKeyView.Build(world.Root, login, home);
        return login;
    }
}
