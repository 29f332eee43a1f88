using Lantoria.Desktop.Driving;
using Lantoria.Engine.Input;

namespace Lantoria.Desktop.Tests;

public class DriveScriptTests
{
    [Fact]
    public void Each_step_kind_is_read_with_its_line_number()
    {
        var steps = DriveScript.Parse("""
            # log in
            click Root/Login/LoginButton
            type Root/Login/Account 13800000000

            type Root/Login/Name 张 三
            key Escape
            key ctrl+v
            wait 1.5
            frames 4
            waitfor Root/Home
            waitfor Root/Home 2.5
            dump out/tree.txt
            screenshot shots/home page.png
            expect 服务器地址修改成功
            quit
            tap 登 录
            """);
        Assert.Equal<object>(new ClickStep(2, "Root/Login/LoginButton"), steps[0]);
        Assert.Equal<object>(new TypeStep(3, "Root/Login/Account", "13800000000"), steps[1]);
        Assert.Equal<object>(new TypeStep(5, "Root/Login/Name", "张 三"), steps[2]);
        Assert.Equal([Key.Escape], ((KeyStep)steps[3]).Keys);
        Assert.Equal([Key.LeftControl, Key.V], ((KeyStep)steps[4]).Keys);
        Assert.Equal<object>(new WaitStep(8, 1.5), steps[5]);
        Assert.Equal<object>(new FramesStep(9, 4), steps[6]);
        Assert.Equal<object>(new WaitForStep(10, "Root/Home", DriveScript.DefaultWaitForTimeout), steps[7]);
        Assert.Equal<object>(new WaitForStep(11, "Root/Home", 2.5), steps[8]);
        Assert.Equal<object>(new DumpStep(12, "out/tree.txt"), steps[9]);
        Assert.Equal<object>(new ScreenshotStep(13, "shots/home page.png"), steps[10]);
        Assert.Equal<object>(new ExpectStep(14, "服务器地址修改成功", DriveScript.DefaultWaitForTimeout), steps[11]);
        Assert.Equal<object>(new QuitStep(15), steps[12]);
        Assert.Equal<object>(new TapStep(16, "登 录"), steps[13]);
    }

    [Theory]
    [InlineData("hover Root/A", 1, "unknown step")]
    [InlineData("click", 1, "needs a view path")]
    [InlineData("click A B", 1, "unexpected")]
    [InlineData("type Root/A", 1, null)]               // typing nothing is allowed
    [InlineData("key Hyper", 1, "unknown key")]
    [InlineData("wait soon", 1, "not a number")]
    [InlineData("wait -1", 1, "not a number")]
    [InlineData("\n\nframes 1.5", 3, "whole number")]
    [InlineData("waitfor Root/A later", 1, "not a number")]
    [InlineData("screenshot", 1, "needs a file")]
    [InlineData("quit now", 1, "nothing after")]
    [InlineData("expect", 1, "needs a text")]
    [InlineData("tap", 1, "needs the label")]
    [InlineData("tap   ", 1, "needs the label")]
    public void Bad_lines_are_reported_with_their_number(string script, int line, string? message)
    {
        if (message == null) { DriveScript.Parse(script); return; }
        var e = Assert.Throws<DriveScriptException>(() => DriveScript.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"line {line}: ", e.Message);
    }

    [Theory]
    [InlineData("Escape", Key.Escape)]
    [InlineData("esc", Key.Escape)]
    [InlineData("return", Key.Enter)]
    [InlineData("backspace", Key.Backspace)]
    [InlineData("7", Key.D7)]
    [InlineData("F12", Key.F12)]
    public void Key_names_follow_the_engine_with_a_few_aliases(string name, Key key)
    {
        Assert.Equal([key], DriveScript.ParseKeys(1, name));
    }
}
