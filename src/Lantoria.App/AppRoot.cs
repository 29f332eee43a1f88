using Lantoria.App.Core;
using Lantoria.App.Net;
using Lantoria.App.Screens;
using Lantoria.App.Screens.Account;
using Lantoria.App.Views;
using Lantoria.Engine.Scene;

namespace Lantoria.App;

/// <summary>
/// Assembles the app's scene under the world's root: the app state "DataInfo" and the broker "GetHttp" first,
/// the screens under "Screens" (login and registration, the feature screens, then the home screen, which goes
/// below the feature screens), the quit prompt and back-key zone, and the notice pop-up last so it draws above
/// every screen.
/// </summary>
public static class AppRoot
{
    public const string DataInfoName = "DataInfo";
    public const string BrokerName = "GetHttp";
    public const string ScreensName = "Screens";

    /// <param name="withScreens">False builds only the app state, the broker and the pop-up (for tests of the request layer).</param>
    public static void Build(SceneWorld world, AppServices services, bool withScreens = true)
    {
        AppServices.Current = services;
        SceneWorld.Current = world;
        DataInfo.sys = null;
        UI_Loading.sys = null;
        UI_HomePage.sys = null;
        UI_bottom.sys = null;
        UI_PersonalSetting.sys = null;
        HomeEntries.Clear();
        httpUrl.Forget();
        AppTheme.ApplyToWidgets();

        var state = world.CreateView(DataInfoName).AddComponent(new DataInfo(services));
        world.CreateView(BrokerName).AddComponent(new GetHttp());

        UI_Loading? login = null;
        if (withScreens) login = BuildScreens(world);

        NoticePopup.Build(world.Root);

        state.load = login;
        httpUrl.http = state.GetServer();
        services.Log.Write(Platform.LogLevel.Debug, "Lantoria started; server " + httpUrl.http);
    }

    private static UI_Loading BuildScreens(SceneWorld world)
    {
        var screens = world.CreateView(ScreensName);
        screens.Size = new System.Numerics.Vector2(1080, 1920);
        var login = LoginScreen.Build(screens);
        RegisterScreen.Build(screens, login);

        // Feature screens: each builds its screens and registers its home shortcuts and sections (one line each).
        Screens.Practice.PracticeScreens.Build(screens);
        Screens.Selection.SelectionScreens.Build(screens); Screens.Review.ReviewScreens.Build(screens);

        var home = HomeScreen.Build(screens, login);
        // Home lies under every feature screen, which opens on top of it.
        home.View.SetSiblingIndex(2);
        UI_bottom.sys!.View.SetSiblingIndex(3);
        BackKey.Build(world.Root, login, home);
        return login;
    }
}
