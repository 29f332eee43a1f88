using System.Collections;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Tests;

public class LifecycleTests
{
    private sealed class Probe : Component
    {
        public List<string> Log { get; } = new();
        public int Frames, Fixed;
        protected override void Created() => Log.Add("created");
        protected override void FirstRun() => Log.Add("first");
        protected override void Activated() => Log.Add("on");
        protected override void Deactivated() => Log.Add("off");
        protected override void Frame() => Frames++;
        protected override void FixedStep() => Fixed++;
        protected override void Destroyed() => Log.Add("destroyed");
    }

    [Fact]
    public void Order_through_activation_changes_and_destruction()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateView("P");
        var child = new ViewObject("C", parent);
        var probe = child.AddComponent<Probe>();
        Assert.Equal(["created", "on"], probe.Log);

        host.Frame();
        Assert.Equal(["created", "on", "first"], probe.Log);
        Assert.Equal(1, probe.Frames);

        parent.SetActive(false);
        host.Frames(3);
        Assert.Equal(1, probe.Frames);
        parent.SetActive(true);
        probe.Enabled = false;
        probe.Enabled = true;
        host.Frame();
        Assert.Equal(["created", "on", "first", "off", "on", "off", "on"], probe.Log);

        parent.Destroy();
        Assert.Same(parent, host.World.Root.GetChild(0));
        Assert.Null(host.World.Root.Find("P"));
        host.Frame();
        Assert.Equal(["off", "destroyed"], probe.Log[^2..]);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, host.World.Root.ChildCount);
    }

    [Fact]
    public void First_run_waits_until_first_activation()
    {
        using var host = new HeadlessHost();
        var v = host.World.CreateView("V");
        v.SetActive(false);
        var probe = v.AddComponent<Probe>();
        host.Frames(2);
        Assert.Equal(["created"], probe.Log);
        v.SetActive(true);
        host.Frame();
        Assert.Equal(["created", "on", "first"], probe.Log);
    }

    [Theory]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.01f, 100, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.1f, 10, 50)]
    public void Fixed_steps_follow_accumulated_time(float dt, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost();
        var probe = host.World.CreateView("V").AddComponent<Probe>();
        host.Frame(0.02f); // first run
        probe.Fixed = 0;
        host.Frames(frames, dt);
        Assert.Equal(expectedSteps, probe.Fixed);
    }

    private sealed class Runner : Component
    {
        public List<string> Log { get; } = new();
        public IEnumerator Body()
        {
            Log.Add("start");
            yield return null;
            Log.Add("frame");
            yield return Wait.Seconds(0.1f);
            Log.Add("seconds");
            yield return Inner();
            Log.Add("after-inner");
            yield return Wait.Until(() => Go);
            Log.Add("until");
        }
        private IEnumerator Inner() { Log.Add("inner"); yield return Wait.EndOfFrame; Log.Add("inner-end"); }
        public bool Go;
    }

    [Fact]
    public void Step_routines_wait_nest_and_resume()
    {
        using var host = new HeadlessHost();
        var runner = host.World.CreateView("R").AddComponent<Runner>();
        host.Frame();
        runner.StartRoutine(runner.Body());
        Assert.Equal(["start"], runner.Log);
        host.Frame();
        Assert.Equal("frame", runner.Log[^1]);
        host.Frames(4);
        Assert.DoesNotContain("seconds", runner.Log);
        host.Frame();
        Assert.Equal(["start", "frame", "seconds", "inner", "inner-end", "after-inner"], runner.Log);
        host.Frames(3);
        runner.Go = true;
        host.Frame();
        Assert.Equal("until", runner.Log[^1]);
    }

    [Fact]
    public void Step_routines_stop_when_deactivated_or_destroyed()
    {
        using var host = new HeadlessHost();
        var view = host.World.CreateView("R");
        var runner = view.AddComponent<Runner>();
        host.Frame();
        var r = runner.StartRoutine(runner.Body());
        view.SetActive(false);
        Assert.True(r.IsDone);
        view.SetActive(true);
        host.Frames(10);
        Assert.Equal(["start"], runner.Log);

        var r2 = runner.StartRoutine(runner.Body());
        view.Destroy();
        host.Frame();
        Assert.True(r2.IsDone);
    }

    [Fact]
    public void Bus_delivers_synchronously_delays_and_removes_only_one_listener()
    {
        using var host = new HeadlessHost();
        var bus = host.World.Bus;
        var got = new List<string>();
        Action<Lantoria.Engine.Messaging.Message> a = null!;
        a = m => { got.Add("a:" + m.Data); bus.Unsubscribe("K", a); };
        Action<Lantoria.Engine.Messaging.Message> b = m => got.Add("b:" + m.Data);
        bus.Subscribe("K", a);
        bus.Subscribe("K", b);
        bus.Subscribe("K", b);

        bus.Publish("K", 1);
        Assert.Equal(["a:1", "b:1", "b:1"], got);
        bus.Unsubscribe("K", b);
        bus.Publish("K", 2);
        Assert.Equal(["a:1", "b:1", "b:1", "b:2"], got);

        got.Clear();
        bus.Publish("K", 3, delay: 0.1f);
        host.Frames(4);
        Assert.Empty(got);
        host.Frame();
        Assert.Equal(["b:3"], got);
    }

    [Fact]
    public void Removal_during_delivery_does_not_skip_or_break_others()
    {
        var bus = new Lantoria.Engine.Messaging.MessageBus();
        var got = new List<int>();
        Action<Lantoria.Engine.Messaging.Message> first = null!, second = m => got.Add(2);
        first = m => { got.Add(1); bus.Unsubscribe("K", second); };
        bus.Subscribe("K", first);
        bus.Subscribe("K", second);
        bus.Publish("K");
        Assert.Equal([1, 2], got); // the snapshot still delivers to the removed listener this time
        bus.Publish("K");
        Assert.Equal([1, 2, 1], got);
    }
}
