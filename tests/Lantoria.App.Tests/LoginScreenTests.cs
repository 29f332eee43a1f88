using Lantoria.App.Core;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests;

public class LoginScreenTests
{
    private const string MaskedDefault = "http://127***.***10/";

    private static string LabelText(AppFixture app, string path) => app.Host.Require(path).GetComponent<Label>()!.Text;
    private static string Notice(AppFixture app) => LabelText(app, "NoticePopup/Panel/Text");
    private const string Panel = "Screens/Login/ServerPanel/";

    /// <summary>Past the privacy consent, with the server-address sheet open.</summary>
    private static void OpenServerPanel(AppFixture app)
    {
        if (app.Host.World.Root.Find("Screens/Login/ConsentDialog/Panel") is { ActiveSelf: true })
            app.Host.Click("Screens/Login/ConsentDialog/Panel/Card/Consent");
        if (app.Host.World.Root.Find("Screens/Login/ServerPanel") is { ActiveSelf: false })
            app.Host.Click("Screens/Login/Form/Setting");
    }

    private static void Click(AppFixture app, string name)
    {
        OpenServerPanel(app);
        app.Host.Click(Panel + name);
    }

    private static void Type(AppFixture app, string inputName, string text)
    {
        OpenServerPanel(app);
        app.Host.Click(Panel + inputName);
        app.Host.World.Input.TypeText(text);
        app.Host.Frames(1);
    }

    [Fact]
    public void On_first_start_both_labels_show_the_masked_default()
    {
        using var app = new AppFixture();
        Assert.Equal("服务已保存IP:" + MaskedDefault, LabelText(app, Panel + "Saved/ServerAddress"));
        Assert.Equal("视频已保存IP:" + MaskedDefault, LabelText(app, Panel + "Saved/VideoAddress"));
    }

    [Fact]
    public void Saving_a_server_address_without_video_address_stores_it_for_both_and_confirms()
    {
        using var app = new AppFixture();
        var notices = new List<string?>();
        app.Host.World.Bus.Subscribe("ErrorMessage", m => notices.Add(m.Data as string));

        Type(app, "ServerAddressInput", "http://192.168.10.20:7310/");
        Click(app, "SaveAddresses");

        Assert.Equal(new[] { "视频服务器地址为空,有可能会造成视频无法正常播放", "服务器地址修改成功" }, notices);
        Assert.Equal("服务器地址修改成功", Notice(app));
        Assert.Equal("http://192.168.10.20:7310/", app.App.ServerAddress);
        Assert.Equal("http://192.168.10.20:7310/", app.Data.StoredVideoAddress());
        Assert.Equal("服务已保存IP:http://192***.***10/", LabelText(app, Panel + "Saved/ServerAddress"));
        Assert.Equal("视频已保存IP:http://192***.***10/", LabelText(app, Panel + "Saved/VideoAddress"));
    }

    [Fact]
    public void An_empty_server_address_is_refused()
    {
        using var app = new AppFixture();
        Type(app, "VideoAddressInput", "http://10.0.0.9/");
        Click(app, "SaveAddresses");
        Assert.Equal("服务器地址不允许为空", Notice(app));
        Assert.False(app.Services.Settings.HasKey("server"));
        Assert.False(app.Services.Settings.HasKey("serverVideoIP"));
    }

    [Fact]
    public void Restoring_defaults_switches_both_labels_back_and_confirms()
    {
        using var home = new TempHome();
        using (var first = new AppFixture(home: home))
        {
            Type(first, "ServerAddressInput", "http://10.20.30.40:1/");
            Type(first, "VideoAddressInput", "http://10.20.30.41:2/");
            Click(first, "SaveAddresses");
        }
        using var app = new AppFixture(home: home);
        Assert.Equal("视频已保存IP:http://10.***.***:2/", LabelText(app, Panel + "Saved/VideoAddress"));

        Click(app, "RestoreDefaults");
        Assert.Equal("服务器地址修改成功", Notice(app));
        Assert.Equal(SettingsKeys.DefaultServerValue, app.App.ServerAddress);
        Assert.Equal("服务已保存IP:" + MaskedDefault, LabelText(app, Panel + "Saved/ServerAddress"));
        Assert.Equal("视频已保存IP:" + MaskedDefault, LabelText(app, Panel + "Saved/VideoAddress"));
    }
}
