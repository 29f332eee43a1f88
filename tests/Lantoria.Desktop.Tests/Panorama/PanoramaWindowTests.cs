using Lantoria.Desktop.Drawing;
using Lantoria.Desktop.Panorama;
using Lantoria.Desktop.Tests.Recording;
using Lantoria.Platform.Recording;
using Microsoft.Xna.Framework.Graphics;

namespace Lantoria.Desktop.Tests.Panorama;

/// <summary>The panorama sphere drawn on the real graphics device of a window.</summary>
[Collection(DesktopCollection.Name)]
public class PanoramaWindowTests(DesktopFixture desktop)
{
    /// <summary>An equirectangular test picture: the hue runs once round the horizon, darker towards the poles.</summary>
    private static Texture2D Equirectangular(GraphicsDevice device, int width = 256, int height = 128)
    {
        var pixels = new Microsoft.Xna.Framework.Color[width * height];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float hue = 6f * x / width, light = 1 - MathF.Abs(y - height / 2f) / height;
            float r = Math.Clamp(MathF.Abs(hue - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(hue - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(hue - 4), 0, 1);
            pixels[y * width + x] = new Microsoft.Xna.Framework.Color(r * light, g * light, b * light);
        }
        var texture = new Texture2D(device, width, height);
        texture.SetData(pixels);
        return texture;
    }

    private static byte[] Read(Lantoria.Engine.Drawing.ITexture picture)
    {
        var target = (Texture2D)GpuVideoTextures.DeviceTexture(picture)!;
        var data = new byte[target.Width * target.Height * 4];
        target.GetData(data);
        return data;
    }

    private static int DistinctColours(byte[] rgba)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) seen.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return seen.Count;
    }

    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) if (i % 4 != 3) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / (a.Length / 4 * 3);
    }

    /// <summary>A frame source that always holds one BGRA frame of a single colour.</summary>
    private sealed class OneColourFrames(byte b, byte g, byte r) : Lantoria.Platform.Media.IVideoFrameSource
    {
        private readonly byte[] _pixels = Enumerable.Range(0, 64 * 32).SelectMany(_ => new[] { b, g, r, (byte)255 }).ToArray();
        public long FrameCount { get; set; } = 1;   // bumped by the tests for a new frame
        public event Action? FrameArrived { add { } remove { } }
        public bool TryReadLatest(long seenNumber, Lantoria.Platform.Media.VideoFrameReader reader)
        {
            if (FrameCount <= seenNumber) return false;
            reader(new Lantoria.Platform.Media.VideoFrame(_pixels, 64, 32, 64 * 4, FrameCount));
            return true;
        }
    }

    [Fact]
    public void The_picture_is_upright_and_not_mirrored_from_inside_and_video_textures_upload_only_new_frames()
    {
        byte[]? view = null;
        var refreshes = new List<bool>();
        InProcessWindow.Run(desktop, (game, _) =>
        {
            var device = game.GraphicsDevice;
            // Red grows from the picture's left edge to its right; the upper half is blue.
            int w = 256, h = 128;
            var pixels = new Microsoft.Xna.Framework.Color[w * h];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = new Microsoft.Xna.Framework.Color(x, 0, y < h / 2 ? 255 : 0);
            var texture = new Texture2D(device, w, h);
            texture.SetData(pixels);
            using var picture = new GpuTexture(texture);
            using var panorama = new GpuPanoramaView(device, 320, 180);
            panorama.Texture = picture;
            panorama.Camera.Yaw = 180;          // the middle of the picture, away from its seam
            panorama.Render();
            view = Read(panorama.Picture);

            var frames = new OneColourFrames(b: 1, g: 2, r: 3);
            using var live = new GpuVideoTextures(device).Create(frames);
            refreshes.Add(live.Refresh());
            refreshes.Add(live.Refresh());
            frames.FrameCount++;
            refreshes.Add(live.Refresh());
            refreshes.Add(live.Width == 64 && live.Height == 32);
        }, _ => false);

        (int r, int b) At(int x, int y) { int i = (y * 320 + x) * 4; return (view![i], view[i + 2]); }
        Assert.True(At(60, 90).r < At(260, 90).r, $"left {At(60, 90)} right {At(260, 90)}: the picture is mirrored");
        Assert.InRange(At(160, 90).r, 110, 145);                     // the centre looks at the picture's middle
        Assert.True(At(160, 20).b > 200 && At(160, 160).b < 50, $"top {At(160, 20)} bottom {At(160, 160)}: the picture is upside down");
        Assert.Equal([true, false, true, true], refreshes);
    }

    [Fact]
    public void The_sphere_shows_the_picture_the_view_turns_with_yaw_and_zooms_and_video_frames_replace_the_picture()
    {
        byte[]? blank = null, front = null, front2 = null, turned = null, zoomed = null, video = null;
        int drawsBefore = 0, drawsAfterIdle = 0;
        InProcessWindow.Run(desktop, (game, _) =>
        {
            var device = game.GraphicsDevice;
            using var view = new GpuPanoramaView(device, 320, 180);
            view.Render();
            blank = Read(view.Picture);

            using var picture = new GpuTexture(Equirectangular(device));
            view.Texture = picture;
            view.Render();
            front = Read(view.Picture);
            drawsBefore = view.RenderCount;
            view.Render();                      // nothing changed: not drawn again
            drawsAfterIdle = view.RenderCount;
            front2 = Read(view.Picture);

            view.Camera.Yaw = 90;
            view.Render();
            turned = Read(view.Picture);

            view.Camera.Yaw = 0;
            view.Camera.Zoom(5);
            view.Render();
            zoomed = Read(view.Picture);

            view.Video = new OneColourFrames(b: 200, g: 40, r: 10);
            view.Render();
            video = Read(view.Picture);
        }, _ => false);

        Assert.True(blank!.Where((_, i) => i % 4 != 3).All(v => v == 0), "without a picture the view is black");
        Assert.True(DistinctColours(front!) > 500, $"only {DistinctColours(front!)} colours");
        Assert.Equal(drawsBefore, drawsAfterIdle);
        Assert.Equal(front, front2);
        Assert.True(MeanDifference(front!, turned!) > 20, $"turning by 90 degrees changed the view by only {MeanDifference(front!, turned!):0.0}");
        Assert.True(MeanDifference(front!, zoomed!) > 5, $"zooming changed the view by only {MeanDifference(front!, zoomed!):0.0}");
        // The frame's BGRA bytes come out as the colour they name.
        int centre = (90 * 320 + 160) * 4;
        Assert.Equal((10, 40, 200), (video![centre], video[centre + 1], video[centre + 2]));
    }
}
