using Lantoria.App.Core;
using Lantoria.Engine.Messaging;
using Lantoria.Platform;

namespace Lantoria.App.Tests;

public class AppStateTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("123456789", "123456789")]                  // 9 units: unchanged
    [InlineData("1234567890", "1234567890***.***890")]      // 10 units: head and tail overlap
    [InlineData("http://10.0.0.8:80/", "http://10.***.***80/")]
    [InlineData("服务器地址一二三四五六", "服务器地址一二三四五***.***四五六")]
    public void IPencryption_masks_texts_of_ten_units_or_more(string address, string expected) =>
        Assert.Equal(expected, AppState.MaskAddress(address));

    [Fact]
    public void Start_up_publishes_the_state_and_takes_the_default_server_when_none_is_stored()
    {
        using var app = new AppFixture();
        Assert.Same(app.Data, app.App.State);
        Assert.Equal(SettingsKeys.DefaultServerValue, app.Data.StoredServerAddress());
        Assert.Equal(SettingsKeys.DefaultServerValue, app.App.ServerAddress);
        Assert.Equal(SettingsKeys.DefaultServerValue, app.Data.StoredVideoAddress());
        Assert.Equal(-1, app.Data.Account.Student_ID);
        Assert.Equal(AppState.AnswerMode.答题模式, app.Data.CurrentAnswerMode);
        Assert.Equal(AppState.AnswerMode.背题模式, Enum.Parse<AppState.AnswerMode>("背题模式"));
    }

    [Fact]
    public void The_default_server_is_itself_a_setting()
    {
        using var app = new AppFixture(s => s.Settings.SetString(SettingsKeys.DefaultServer, "http://127.0.0.1:9999/"));
        Assert.Equal("http://127.0.0.1:9999/", app.App.ServerAddress);
    }

    [Fact]
    public void A_stored_server_is_used_after_a_restart()
    {
        using var home = new TempHome();
        using (var first = new AppFixture(home: home))
            first.Data.SaveServerAddress("http://192.168.1.20:7310/");
        using var second = new AppFixture(home: home);
        Assert.Equal("http://192.168.1.20:7310/", second.App.ServerAddress);
    }

    [Fact]
    public void SetServer_stores_switches_and_confirms_and_an_empty_text_means_the_default()
    {
        using var app = new AppFixture();
        var notices = new List<Message>();
        app.Host.World.Bus.Subscribe("ErrorMessage", notices.Add);

        app.Data.SaveServerAddress("http://10.1.2.3:8080");
        Assert.Equal("http://10.1.2.3:8080", app.App.ServerAddress);
        Assert.Equal("http://10.1.2.3:8080", app.Services.Settings.GetString("server"));

        app.Data.SaveServerAddress("");
        Assert.True(app.Services.Settings.HasKey("server"));
        Assert.Equal("", app.Services.Settings.GetString("server"));
        Assert.Equal(SettingsKeys.DefaultServerValue, app.App.ServerAddress);

        Assert.Equal(2, notices.Count);
        Assert.All(notices, n =>
        {
            Assert.Equal("服务器地址修改成功", n.Data);
            Assert.Same(app.Data, n.Sender);
            Assert.Equal(0f, n.Delay);
        });
    }

    [Fact]
    public void Video_address_is_stored_without_notice_and_falls_back_to_the_default_when_empty()
    {
        using var app = new AppFixture();
        var notices = 0;
        app.Host.World.Bus.Subscribe("ErrorMessage", _ => notices++);
        app.Data.SaveVideoAddress("http://10.9.9.9/");
        Assert.Equal("http://10.9.9.9/", app.Data.StoredVideoAddress());
        app.Data.SaveVideoAddress("");
        Assert.Equal(SettingsKeys.DefaultServerValue, app.Data.StoredVideoAddress());
        Assert.Equal(0, notices);
    }

    [Fact]
    public void Getloading_is_one_with_a_log_line_before_login_and_the_student_id_after()
    {
        using var app = new AppFixture();
        Assert.Equal(1, app.Data.StudentIdOrDefault());
        Assert.Contains("用户未登陆", app.LogTexts);

        app.Data.Account = ViewTools.ListFromJson<UserAccount>("[{\"Student_ID\":57}]")[0];
        Assert.Equal(57, app.Data.StudentIdOrDefault());
    }

    [Fact]
    public void Remembered_login_lives_in_the_credential_store_not_in_the_settings_file()
    {
        using var app = new AppFixture();
        Assert.Equal("", app.App.SavedLogin);
        app.App.SavedLogin = "[\"zhang\",\"secret-pw\"]";
        Assert.Equal("[\"zhang\",\"secret-pw\"]", app.App.SavedLogin);
        Assert.Equal("", app.Services.Settings.GetString("save_User"));
        var onDisk = Directory.GetFiles(app.Home.Dir, "*", SearchOption.AllDirectories).Select(File.ReadAllText);
        Assert.DoesNotContain(onDisk, text => text.Contains("secret-pw"));
    }
}
