using System.Numerics;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Engine.Tests;

public class CloneAndMiscTests
{
    [Fact]
    public void Clone_remaps_references_into_the_copy_and_copies_handler_lists()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        var template = root.CheckBox("Tpl", "模板", 600, 80, 0, 0, out var tplToggle, group: 5);
        template.Child("Go", 100, 80, 250).Sprite(Theme.Primary).Button(out var go);
        go.Target = template.Child("Bg", 10, 10).Sprite(Theme.Surface).Get<Sprite>();
        var picked = new List<string>();
        tplToggle.OnChange.Add(t => { if (t.Value) picked.Add(t.View.Name); });
        template.SetActive(false);

        var list = root.Child("List");
        var a = template.Clone(list); a.Name = "A"; a.SetActive(true);
        var b = template.Clone(list); b.Name = "B"; b.SetActive(true);

        var ta = a.Get<Toggle>();
        Assert.Same(a.Find("Box/Check"), ta.Checkmark);
        Assert.Same(b.Find("Bg")!.Get<Sprite>(), b.Find("Go")!.Get<Button>().Target);

        a.Get<Toggle>().Value = true;
        b.Get<Toggle>().Value = true;            // same group: A goes off
        Assert.Equal(["A", "B"], picked);
        Assert.False(ta.Value);
        Assert.False(a.Find("Box/Check")!.ActiveSelf);
        Assert.True(b.Find("Box/Check")!.ActiveSelf);
        Assert.Equal(1, tplToggle.OnChange.Count);
    }

    [Fact]
    public void Trigger_zone_reports_enter_and_exit_of_bodies()
    {
        using var host = new HeadlessHost();
        var root = host.World.Root;
        root.Child("Zone", 100, 100).TriggerZone(out var zone);
        var screen = root.Child("Screen", 1080, 1920, 2000, 0);
        var back = screen.Child("Back", 100, 100).TriggerBody();
        root.Child("NoBody", 100, 100);
        var log = new List<string>();
        zone.OnEnter.Add(v => log.Add("in:" + v.Name));
        zone.OnExit.Add(v => log.Add("out:" + v.Name));

        host.Frame();
        Assert.Empty(log);
        screen.LocalPosition = Vector3.Zero;
        host.Frames(2);
        Assert.Equal(["in:Back"], log);
        screen.SetActive(false);
        host.Frame();
        Assert.Equal(["in:Back", "out:Back"], log);
    }

    [Fact]
    public void Date_picker_shows_a_month_and_reports_the_chosen_day()
    {
        using var host = new HeadlessHost();
        host.World.Root.DatePicker("Date", 700, 760, 0, 0, out var picker, () => new DateOnly(2024, 2, 10));
        Assert.Equal("2024年2月", host.Require("Date/Header/Title").Get<Label>().Text);
        Assert.Equal(new DateOnly(2024, 1, 28), picker.GridStart); // Feb 1st 2024 was a Thursday
        Assert.False(host.Require("Date/Days/Day0").ActiveSelf);    // January days are not shown
        Assert.True(host.Require("Date/Days/Day32").ActiveSelf);    // Feb 29th (leap year)
        Assert.False(host.Require("Date/Days/Day33").ActiveSelf);

        DateOnly? chosen = null;
        picker.OnChosen.Add(p => chosen = p.Selected);
        host.Click("Date/Days/Day8");
        Assert.Equal(new DateOnly(2024, 2, 5), chosen);

        for (int i = 0; i < 11; i++) host.Click("Date/Header/Next");
        Assert.Equal("2025年1月", host.Require("Date/Header/Title").Get<Label>().Text);
        host.Click("Date/Header/Prev");
        Assert.Equal((2024, 12), (picker.Year, picker.Month));
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_reports_changes()
    {
        using var host = new HeadlessHost();
        host.World.Root.Slider("Seek", 1000, 60, 0, 0, out var slider);
        var values = new List<float>();
        slider.OnChange.Add(s => values.Add(s.Value));
        host.Drag(new Vector2(-250, 0), new Vector2(250, 0), steps: 2);
        Assert.Equal([0.25f, 0.5f, 0.75f], values);
        Assert.Equal(0.75f, ((Sprite)slider.Foreground!).FillAmount);
        Assert.Equal(250, slider.Thumb!.LocalPosition.X, 1);
        slider.Set(0.1f, notify: false);
        Assert.Equal(3, values.Count);
    }

    [Fact]
    public void Drag_area_reports_press_deltas_and_release()
    {
        using var host = new HeadlessHost();
        var card = host.World.Root.Child("Card", 800, 800).DragArea(out var area);
        var deltas = new List<float>();
        int released = 0;
        area.OnDrag.Add(a => deltas.Add(a.LastDelta.X));
        area.OnRelease.Add(() => released++);
        host.Drag(new Vector2(0, 0), new Vector2(-300, 0), steps: 3);
        Assert.Equal([-100f, -100f, -100f], deltas);
        Assert.Equal(-300, area.TotalDelta.X);
        Assert.Equal(1, released);
    }

    [Theory]
    [InlineData(0.25f, Widgets.FillDirection.Horizontal, 500f)]
    [InlineData(0.5f, Widgets.FillDirection.Vertical, 1000f)]
    public void Fill_amount_draws_a_part(float amount, Widgets.FillDirection direction, float expectedArea)
    {
        using var host = new HeadlessHost();
        var canvas = new RecordingCanvas();
        host.Canvas = canvas;
        var s = host.World.Root.Child("S", 100, 20).Sprite(Theme.Primary).Get<Sprite>();
        s.FillAmount = amount;
        s.FillDirection = direction;
        host.Frame();
        Assert.Equal(expectedArea, canvas.Fills.Sum(r => r.Width * r.Height), 1);
    }

    [Fact]
    public void Radial_fill_covers_about_its_share()
    {
        using var host = new HeadlessHost();
        var canvas = new RecordingCanvas();
        host.Canvas = canvas;
        var s = host.World.Root.Child("S", 200, 200).Sprite(Theme.Primary).Get<Sprite>();
        s.FillDirection = Widgets.FillDirection.Radial;
        s.FillAmount = 0.25f;
        host.Frame();
        var area = canvas.Fills.Sum(r => r.Width * r.Height);
        Assert.InRange(area, 40000 * 0.23f, 40000 * 0.27f);
        Assert.All(canvas.Fills, r => Assert.True(r.X >= 540 - 0.01f && r.Bottom <= 960 + 0.01f)); // the top-right quarter
    }

    [Fact]
    public void Mesh_copies_own_their_data()
    {
        using var host = new HeadlessHost();
        var sphere = host.World.Root.Child("Sphere").With<Mesh>(m => m.SetSphere(10, segments: 8, rings: 4));
        var mesh = sphere.Get<Mesh>();
        Assert.Equal(9 * 5, mesh.Vertices.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uv.Length);
        Assert.Equal(8 * 4 * 6, mesh.Triangles.Length);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));

        var copy = sphere.Clone(host.World.Root).Get<Mesh>();
        copy.Uv[0] = new Vector2(9, 9);                 // edited in place, as a UV rotation does
        Assert.NotEqual(new Vector2(9, 9), mesh.Uv[0]);
        int version = copy.Version;
        copy.Uv = copy.Uv.Select(uv => new Vector2(uv.Y, uv.X)).ToArray();
        Assert.True(copy.Version > version);
    }
}
