using System.Numerics;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Widgets;
using Lantoria.Platform.Panorama;

namespace Lantoria.Desktop.Tests.Panorama;

/// <summary>Turning and zooming the panorama camera from its view, on the manual clock.</summary>
public sealed class PanoramaControlTests
{
    private static (HeadlessHost host, PanoramaCamera camera) Viewer()
    {
        var host = new HeadlessHost();
        var camera = new PanoramaCamera();
        host.World.Root.Child("Panorama", 1000, 600).With<PanoramaControl>(c => c.Camera = camera);
        host.Frames(1);
        return (host, camera);
    }

    [Fact]
    public void Dragging_moves_the_scene_with_the_pointer_and_pitch_stops_short_of_the_poles()
    {
        var (host, camera) = Viewer();
        using var _ = host;
        var version = camera.Version;
        // 300 units to the right on a 600-unit-high view at 75 degrees: the camera turns left by 37.5 degrees.
        host.Drag(new Vector2(0, 0), new Vector2(300, 0));
        Assert.Equal(360 - 37.5, camera.Yaw, 1);
        Assert.NotEqual(version, camera.Version);

        host.Drag(new Vector2(0, -290), new Vector2(0, 600));     // up by far more than the range allows
        Assert.Equal(PanoramaCamera.MinPitch, camera.Pitch);
    }

    [Fact]
    public void Held_arrow_keys_turn_at_a_steady_rate_and_the_wheel_zooms_within_limits()
    {
        var (host, camera) = Viewer();
        using var _ = host;
        host.World.Input.PressKey(Key.Right);
        host.World.Input.PressKey(Key.Up);
        host.Seconds(0.5);
        host.World.Input.ReleaseKey(Key.Right);
        host.World.Input.ReleaseKey(Key.Up);
        host.Frames(2);
        Assert.Equal(30, camera.Yaw, 0);
        Assert.Equal(30, camera.Pitch, 0);

        host.Wheel(Vector2.Zero, 1);
        Assert.Equal(PanoramaCamera.DefaultFieldOfView * PanoramaCamera.ZoomPerNotch, camera.FieldOfView, 3);
        host.Wheel(Vector2.Zero, 40);
        Assert.Equal(PanoramaCamera.MinFieldOfView, camera.FieldOfView);
        host.Wheel(Vector2.Zero, -80);
        Assert.Equal(PanoramaCamera.MaxFieldOfView, camera.FieldOfView);
    }

    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(725f, 5f)]
    [InlineData(360f, 0f)]
    public void Yaw_is_kept_within_one_turn(float set, float expected)
    {
        var camera = new PanoramaCamera { Yaw = set };
        Assert.Equal(expected, camera.Yaw, 3);
    }
}
