using System.Numerics;
using Lantoria.App.Core;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.App.Tests;

public class NoticePopupTests
{
    private static ViewObject Pan(AppFixture app) => app.Host.Require("NoticePopup/Panel");
    private static string Text(AppFixture app) => Pan(app).GetChild(0).GetComponent<Label>()!.Text;

    private static void RunUntil(AppFixture app, double time)
    {
        while (app.Host.World.Time < time - 1e-6) app.Host.Frame();
    }

    [Fact]
    public void Two_notices_in_one_frame_show_the_second_text_and_hide_3_3_seconds_after_the_first()
    {
        using var app = new AppFixture();
        Assert.False(Pan(app).ActiveSelf);
        var t0 = app.Host.World.Time;
        app.App.Publish(NoticeKind.ErrorMessage, "第一条");
        app.App.Publish(NoticeKind.ErrorMessage, "第二条");
        Assert.True(Pan(app).ActiveSelf);
        Assert.Equal("第二条", Text(app));
        Assert.Contains("第一条", app.LogTexts);

        RunUntil(app, t0 + 0.1);
        Assert.InRange(Pan(app).LocalScale.X, 0.01f, 0.99f);
        RunUntil(app, t0 + 0.25);
        Assert.Equal(Vector3.One, Pan(app).LocalScale);

        RunUntil(app, t0 + 3.1);
        Assert.True(Pan(app).LocalScale.X < 1f, "shrinking after 3 s");
        RunUntil(app, t0 + 3.26);
        Assert.True(Pan(app).ActiveSelf);
        RunUntil(app, t0 + 3.34);
        Assert.False(Pan(app).ActiveSelf);
    }

    [Fact]
    public void A_notice_during_the_fade_only_replaces_the_text_and_the_next_one_grows_from_zero()
    {
        using var app = new AppFixture();
        var t0 = app.Host.World.Time;
        app.App.Publish(NoticeKind.ErrorMessage, "旧消息");
        RunUntil(app, t0 + 3.1);
        app.App.Publish(NoticeKind.ErrorMessage, "新消息");
        Assert.Equal("新消息", Text(app));
        RunUntil(app, t0 + 3.34);
        Assert.False(Pan(app).ActiveSelf);
        RunUntil(app, t0 + 6.5);
        Assert.False(Pan(app).ActiveSelf);

        app.App.Publish(NoticeKind.ErrorMessage, "再一次");
        Assert.True(Pan(app).ActiveSelf);
        Assert.Equal(Vector3.Zero, Pan(app).LocalScale);
        var t1 = app.Host.World.Time;
        RunUntil(app, t1 + 0.25);
        Assert.Equal(Vector3.One, Pan(app).LocalScale);
        RunUntil(app, t1 + 3.34);
        Assert.False(Pan(app).ActiveSelf);
    }
}
