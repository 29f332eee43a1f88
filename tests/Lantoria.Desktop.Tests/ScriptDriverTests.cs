/*
 * Runs short drive scripts against an in-memory SceneWorld and checks three results: the input
 * that reached the dispatcher, the frame the script ended on, and the failure text. World, or
 * Controls for captioned buttons, builds the scene and installs a Recorder as dispatcher. Play
 * then steps a ScriptDriver frame by frame and hands it back for the assertions. Views are placed
 * relative to their parent, so an expected pointer position is the sum of the offsets down to the
 * view's centre.
 */
using System.Numerics;
using Lantoria.Desktop.Driving;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Desktop.Tests;

public class ScriptDriverTests
{
    /// <summary>
    /// Turns each dispatched input into a string at once, prefixed with the frame number, so a test
    /// can compare order and timing as plain text: "2:Up@-50,120" is a release during frame 2. The
    /// " ctrl" suffix shows the modifier state seen with the key.
    /// </summary>
    private sealed class Recorder : IInputDispatcher
    {
        public readonly List<string> Events = new();

        public void Dispatch(SceneWorld world, InputState input)
        {
            foreach (var p in input.PointerEvents) Events.Add($"{world.FrameCount}:{p.Phase}@{p.Position.X},{p.Position.Y}");
            foreach (var t in input.TextEvents) Events.Add($"{world.FrameCount}:text {t}");
            foreach (var k in input.KeyPresses) Events.Add($"{world.FrameCount}:key {k}{(input.Control ? " ctrl" : "")}");
        }
    }

    /// <summary>
    /// Login sits at (0,100) and Account at (-50,20) inside it, so Account's centre is (-50,120),
    /// the point the click test expects. Home starts inactive for the tests that wait for it or
    /// expect a refusal.
    /// </summary>
    private static (SceneWorld world, Recorder recorder) World()
    {
        var world = new SceneWorld();
        var recorder = new Recorder();
        world.InputDispatcher = recorder;
        var login = world.CreateView("Login");
        login.LocalPosition = new Vector3(0, 100, 0);
        new ViewObject("Account", login) { LocalPosition = new Vector3(-50, 20, 0), Size = new Vector2(400, 80) }.AddComponent(new TouchArea());
        var home = world.CreateView("Home");
        home.SetActive(false);
        return (world, recorder);
    }

    /// <summary>Runs the script the way the window does, with 0.02 s frames, up to a frame limit.</summary>
    private static ScriptDriver Play(SceneWorld world, string script, int maxFrames = 1000, Action<long>? everyFrame = null, StringWriter? stdout = null) =>
        Play(world, DriveScript.Parse(script), maxFrames, everyFrame, stdout);

    /// <summary>
    /// BeforeFrame must come ahead of BeginFrame, since it queues the input the frame will deliver.
    /// The loop breaks before BeginFrame once the script finishes, so FrameCount stays at the last
    /// frame that really ran. Screenshots are acknowledged as successful without drawing anything.
    /// A script still running after maxFrames comes back with Finished false.
    /// </summary>
    private static ScriptDriver Play(SceneWorld world, IReadOnlyList<DriveStep> steps, int maxFrames = 1000, Action<long>? everyFrame = null, StringWriter? stdout = null)
    {
        var driver = new ScriptDriver(steps, world, stdout);
        for (int i = 0; i < maxFrames && !driver.Finished; i++)
        {
            driver.BeforeFrame();
            if (driver.Finished) break;
            world.BeginFrame(0.02f);
            everyFrame?.Invoke(world.FrameCount);
            if (driver.PendingScreenshot != null) driver.ScreenshotTaken();
            world.EndFrame();
        }
        return driver;
    }

    /// <summary>
    /// Typing first clicks the view to focus it: press in frame 1, release in frame 2, text in
    /// frame 3. The chord then arrives in frame 4 as two presses, modifier first, both seen with
    /// Control held. The closing checks make sure neither key is left down after the script quits.
    /// </summary>
    [Fact]
    public void Click_presses_and_releases_on_the_view_centre_in_consecutive_frames_then_typing_follows()
    {
        var (world, rec) = World();
        var driver = Play(world, "type Root/Login/Account 你好\nkey LeftControl+A\nquit");
        Assert.True(driver.Finished);
        Assert.Equal(0, driver.ExitCode);
        Assert.Equal(["1:Move@-50,120", "1:Down@-50,120", "2:Up@-50,120", "3:text 你好", "4:key LeftControl ctrl", "4:key A ctrl"], rec.Events);
        Assert.False(world.Input.GetKey(Key.A));
        Assert.False(world.Input.Control);
    }

    /// <summary>
    /// At 0.02 s a frame, "wait 0.1" takes about 5 frames, so the script is already in waitfor when
    /// frame 10 activates Home. The next BeforeFrame notices it and goes on to quit; the range
    /// leaves one frame of slack.
    /// </summary>
    [Fact]
    public void Wait_counts_frame_time_and_waitfor_resumes_when_the_view_becomes_active()
    {
        var (world, _) = World();
        long activatedAt = 0;
        var driver = Play(world, "wait 0.1\nwaitfor Home\nquit", everyFrame: frame =>
        {
            if (frame == 10) { world.Root.Find("Home")!.SetActive(true); activatedAt = frame; }
        });
        Assert.Null(driver.Failure);
        Assert.Equal(10, activatedAt);
        Assert.InRange(world.FrameCount, 10, 11);
    }

    [Fact]
    public void Missing_or_inactive_views_and_timeouts_fail_with_the_line_number()
    {
        var (world, _) = World();
        var missing = Play(world, "frames 2\nclick Root/Nowhere");
        Assert.Equal(1, missing.ExitCode);
        Assert.Equal("line 2: no view at Root/Nowhere", missing.Failure);

        Assert.Equal("line 1: Home is not active", Play(world, "click Home").Failure);
        // The sleep makes real time pass too: 1000 frames take at least 1 s by the clock and 20 s
        // in frame time, so the 0.05 s limit runs out before the frame limit by either measure.
        var timeout = Play(world, "waitfor Home 0.05", everyFrame: _ => Thread.Sleep(1));
        Assert.Contains("line 1: Home did not become active", timeout.Failure);
    }

    /// <summary>
    /// Notice is created during frame 7 and found by the BeforeFrame that follows, which also runs
    /// quit. No eighth frame begins, so FrameCount is exactly 7.
    /// </summary>
    [Fact]
    public void Expect_waits_until_the_tree_dump_shows_the_text()
    {
        var (world, _) = World();
        var driver = Play(world, "expect Notice\nquit", everyFrame: frame =>
        {
            if (frame == 7) world.CreateView("Notice");
        });
        Assert.Null(driver.Failure);
        Assert.Equal(7, world.FrameCount);

        var missing = Play(world, [new ExpectStep(3, "Nothing like this", 0.05)], everyFrame: _ => Thread.Sleep(1));
        Assert.Equal("line 3: \"Nothing like this\" did not appear within 0.05 s", missing.Failure);
    }

    /// <summary>
    /// Each tree level is indented by two spaces, so Account, a child of Login, has four, and an
    /// inactive view is marked "[off]". The script has no quit: running out of steps must also give
    /// exit code 0.
    /// </summary>
    [Fact]
    public void Dump_writes_the_tree_and_the_end_of_the_script_exits_cleanly()
    {
        var (world, _) = World();
        var output = new StringWriter();
        var file = Path.Combine(Path.GetTempPath(), $"lantoria-dump-{Guid.NewGuid():N}.txt");
        try
        {
            var driver = Play(world, $"dump -\ndump {file}", stdout: output);
            Assert.Equal(0, driver.ExitCode);
            Assert.Contains("  Login\n    Account\n  Home [off]\n", output.ToString());
            Assert.Equal(output.ToString(), File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Calls the driver by hand because Play would acknowledge the screenshot itself. Until
    /// ScreenshotTaken is called, repeated BeforeFrame calls must keep the same request pending;
    /// passing an exception ends the script immediately, with no further BeforeFrame.
    /// </summary>
    [Fact]
    public void Screenshot_waits_for_the_host_and_a_failed_one_fails_the_script()
    {
        var (world, _) = World();
        var driver = new ScriptDriver(DriveScript.Parse("screenshot a.png\nquit"), world);
        driver.BeforeFrame();
        Assert.Equal("a.png", driver.PendingScreenshot);
        driver.BeforeFrame(); // the host has not drawn yet: the script stays put
        Assert.Equal("a.png", driver.PendingScreenshot);
        driver.ScreenshotTaken(new IOException("disk full"));
        Assert.True(driver.Finished);
        Assert.Equal("line 1: screenshot failed: disk full", driver.Failure);
    }

    /// <summary>A screen with captioned buttons: 登录 (twice, once hidden), 注册 (disabled), a toggle and a card button holding another.</summary>
    private static (SceneWorld world, Recorder recorder) Controls()
    {
        var (world, recorder) = World();
        var screen = world.CreateView("Screen");
        // The position is relative to the parent, the screen by default. The caption goes on a
        // child Label, and a null caption adds none, so Card has no text of its own.
        ViewObject Control(string name, string? caption, Vector3 at, ViewObject? parent = null, bool toggle = false)
        {
            var view = new ViewObject(name, parent ?? screen) { LocalPosition = at, Size = new Vector2(200, 80) };
            if (toggle) view.AddComponent(new Toggle()); else view.AddComponent(new Button());
            if (caption != null) new ViewObject("Caption", view).AddComponent(new Label { Text = caption });
            return view;
        }
        Control("Login", "登录", new Vector3(10, 20, 0));
        Control("HiddenLogin", "登录", new Vector3(10, 20, 0)).SetActive(false);
        Control("Register", "注册", new Vector3(-300, 20, 0)).GetComponent<Button>()!.Interactable = false;
        Control("Agree", " 同意协议 ", new Vector3(30, 140, 0), toggle: true);
        var card = Control("Card", null, new Vector3(0, -200, 0));
        Control("Delete", "删除", new Vector3(50, -210, 0), card);
        Control("Twin1", "重复", new Vector3(-300, 300, 0));
        Control("Twin2", "重复", new Vector3(300, 300, 0));
        // Its label is shown, but the list around it clips it away, as a row scrolled out of view.
        var list = new ViewObject("List", screen) { LocalPosition = new Vector3(0, -500, 0), Size = new Vector2(400, 100) };
        list.AddComponent(new ScrollView());
        Control("FarRow", "远处", new Vector3(0, -300, 0), list);
        // A sheet's scrim over a button: a tap there reaches the scrim.
        Control("Covered", "被遮住", new Vector3(300, -400, 0));
        new ViewObject("Scrim", screen) { LocalPosition = new Vector3(300, -400, 0), Size = new Vector2(400, 400) }.AddComponent(new TouchArea());
        return (world, recorder);
    }

    /// <summary>
    /// Delete lies at (50,-210) inside Card at (0,-200), hence the press at (50,-410). Both login
    /// buttons share one position, so the coordinates cannot tell them apart; the null Failure
    /// does, because two matches would have failed the tap.
    /// </summary>
    [Theory]
    [InlineData("登录", "Down@10,20")]        // the hidden twin does not count
    [InlineData("同意协议", "Down@30,140")]    // toggles too; the label is read trimmed
    [InlineData("删除", "Down@50,-410")]       // a nested button has its own label; the card around it has none
    public void Tap_presses_the_one_shown_usable_control_that_reads_the_text(string text, string pressed)
    {
        var (world, recorder) = Controls();
        var driver = Play(world, "tap " + text + "\nquit");
        Assert.Null(driver.Failure);
        Assert.Contains(recorder.Events, e => e.EndsWith(":" + pressed, StringComparison.Ordinal));
    }

    /// <summary>
    /// The list spans y -400 to 400 and the header -100 to 400 across its full width, leaving only
    /// -400 to -100 for the pointer. Far spans -1600 to -1400, below the canvas edge at -960. Three
    /// notches must arrive as a single Wheel event.
    /// </summary>
    [Fact]
    public void The_wheel_turns_over_the_part_of_a_list_the_pointer_reaches_and_fails_for_a_list_out_of_view()
    {
        var (world, recorder) = World();
        // A list spanning the canvas centre, its upper part (and centre) under a fixed header; another list wholly below the canvas.
        var list = world.CreateView("List");
        list.Size = new Vector2(600, 800);
        list.AddComponent(new ScrollView());
        var header = world.CreateView("Header");
        header.LocalPosition = new Vector3(0, 150, 0);
        header.Size = new Vector2(1080, 500);
        header.AddComponent(new TouchArea());
        world.CreateView("Far").LocalPosition = new Vector3(0, -1500, 0);
        world.Root.Find("Far")!.Size = new Vector2(600, 200);

        var driver = Play(world, "wheel List -3\nwheel Far -3");
        Assert.Equal("line 2: Far is out of view or covered", driver.Failure);
        var turn = Assert.Single(recorder.Events, e => e.Contains("Wheel@", StringComparison.Ordinal));
        var y = float.Parse(turn[(turn.IndexOf(',') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(y, -400, -100);   // below the header, in the list
    }

    [Theory]
    [InlineData("注册", "no control reads \"注册\"; the controls shown read \"登录\", \"同意协议\", \"删除\", \"重复\", \"远处\", \"被遮住\"")]
    [InlineData("重复", "2 controls read \"重复\": Root/Screen/Twin1, Root/Screen/Twin2")]
    [InlineData("远处", "Root/Screen/List/FarRow is out of view or covered: a tap at its centre reaches nothing")]
    [InlineData("被遮住", "Root/Screen/Covered is out of view or covered: a tap at its centre reaches Root/Screen/Scrim")]
    public void Tap_fails_naming_the_candidates_when_none_or_several_read_the_text(string text, string failure)
    {
        var (world, recorder) = Controls();
        var driver = Play(world, "frames 1\ntap " + text);
        Assert.Equal("line 2: " + failure, driver.Failure);
        Assert.DoesNotContain(recorder.Events, e => e.Contains("Down", StringComparison.Ordinal));
    }
}
