using System.Globalization;
using System.Numerics;
using Lantoria.Desktop.Drawing;
using StbImageSharp;

namespace Lantoria.Desktop.Tests;

/// <summary>The built program in a real window (Xvfb when there is no display).</summary>
[Collection(DesktopCollection.Name)]
public class DesktopWindowTests(DesktopFixture desktop)
{
    private sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public (byte r, byte g, byte b) At(int x, int y) { int i = (y * Width + x) * 4; return (Rgba[i], Rgba[i + 1], Rgba[i + 2]); }

        public int DistinctColours(int fromY = 0, int toY = -1)
        {
            var seen = new HashSet<int>();
            for (int y = fromY; y < (toY < 0 ? Height : toY); y++)
            for (int x = 0; x < Width; x++) { var (r, g, b) = At(x, y); seen.Add(r << 16 | g << 8 | b); }
            return seen.Count;
        }

        public double LuminanceDeviation()
        {
            double sum = 0, sq = 0;
            int n = Width * Height;
            for (int i = 0; i < Rgba.Length; i += 4)
            {
                double l = 0.299 * Rgba[i] + 0.587 * Rgba[i + 1] + 0.114 * Rgba[i + 2];
                sum += l;
                sq += l * l;
            }
            return Math.Sqrt(sq / n - sum / n * (sum / n));
        }
    }

    private static Picture Load(string file)
    {
        Assert.True(File.Exists(file), $"no screenshot at {file}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    private static bool HasChinese(string text) => text.Any(ch => ch >= 0x4E00 && ch <= 0x9FFF);

    [Fact]
    public void App_starts_without_an_audio_device_and_draws_a_first_frame_with_chinese_text()
    {
        var shot = desktop.TempFile("app.png");
        var dump = desktop.TempFile("tree.txt");
        var script = desktop.TempFile("start.drive");
        File.WriteAllText(script, $"frames 3\nscreenshot {shot}\ndump {dump}\nquit\n");

        // No OpenAL backend at all: the same as a machine without a sound card.
        var run = desktop.Run(["--drive", script, "--report-first-frame"], new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "none" });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Stdout.Split('\n'), l => l.Contains("Audio: no audio device, sound is off"));
        Assert.Contains("first-frame-ms: ", run.Stdout);
        Assert.True(HasChinese(File.ReadAllText(dump)), "the first screen shows no Chinese text:\n" + File.ReadAllText(dump));
        var picture = Load(shot);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 50, $"only {picture.DistinctColours()} colours");
        Assert.True(picture.LuminanceDeviation() > 10, $"luminance deviation {picture.LuminanceDeviation():0.0}");
    }

    [Fact]
    public void Chinese_glyphs_are_drawn_crisply_on_the_demo_screen_with_the_null_audio_driver()
    {
        var shot = desktop.TempFile("demo.png");
        var run = desktop.Run(["--demo", "--screenshot", shot, "--frames", "3"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("no audio device", run.Stdout);
        var picture = Load(shot);
        // The title "导游资格考试" is white on the green header: many white pixels, and anti-aliased edges between.
        int white = 0, header = 0;
        var edges = new HashSet<int>();
        for (int y = 60; y < 220; y++)
        for (int x = 200; x < 880; x++)
        {
            var (r, g, b) = picture.At(x, y);
            if (r > 240 && g > 240 && b > 240) white++;
            else if (Math.Abs(r - 0x2E) < 4 && Math.Abs(g - 0x6B) < 4 && Math.Abs(b - 0x5E) < 4) header++;
            else edges.Add(r << 16 | g << 8 | b);
        }
        Assert.InRange(white, 4000, 40000);
        Assert.True(header > 40000, $"{header} header pixels");
        Assert.True(edges.Count > 20, $"{edges.Count} edge shades");
        // The picture decoded off the UI thread shows its gradient.
        Assert.NotEqual(picture.At(80, 850), picture.At(1000, 1070));
        Assert.True(picture.DistinctColours(850, 1070) > 500);
    }

    [Fact]
    public void Drive_script_types_copies_and_pastes_chinese_through_the_system_clipboard_and_fails_with_the_line_on_a_missing_view_or_font()
    {
        var dump = desktop.TempFile("demo-tree.txt");
        var shot = desktop.TempFile("driven.png");
        var script = desktop.TempFile("flow.drive");
        File.WriteAllText(script, $"""
            waitfor Root/Demo/Login 20
            type Root/Demo/Account 导游证2024
            key Ctrl+A
            key Ctrl+C
            click Demo/Copy
            key Ctrl+V
            key Escape
            wait 0.2
            dump {dump}
            screenshot {shot}
            quit
            """);
        var ok = desktop.Run(["--demo", "--drive", script]);
        Assert.True(ok.ExitCode == 0, ok.ToString());
        var tree = File.ReadAllText(dump);
        Assert.Contains("Title \"导游资格考试\"", tree);
        Assert.Contains("Copy input:\"导游证2024\"", tree);
        Assert.Equal(1080, Load(shot).Width);

        File.WriteAllText(script, "frames 2\nclick Root/Demo/Nowhere\nquit\n");
        var failed = desktop.Run(["--demo", "--drive", script]);
        Assert.Equal(1, failed.ExitCode);
        Assert.Contains("drive: line 2: no view at Root/Demo/Nowhere", failed.Stderr);

        File.WriteAllText(script, "click\n");
        var bad = desktop.Run(["--drive", script]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("line 1: needs a view path", bad.Stderr);

        var noFont = desktop.Run(["--frames", "1"], new Dictionary<string, string> { ["LANTORIA_FONT"] = "/nonexistent/font.ttf" });
        Assert.Equal(3, noFont.ExitCode);
        Assert.Contains("ERROR Fonts: ", noFont.Stderr);
        Assert.Contains("/nonexistent/font.ttf", noFont.Stderr);
    }

    [Fact]
    public void Real_x_clicks_and_typed_chinese_reach_the_input_field_after_the_window_is_resized()
    {
        var dump = desktop.TempFile("typed.txt");
        var script = desktop.TempFile("typed.drive");
        File.WriteAllText(script, $"""
            waitfor Root/Demo/Account 20
            expect Account input:"ab导x" (focused)
            dump {dump}
            quit
            """);
        using var app = desktop.Start(["--demo", "--drive", script]);
        var window = desktop.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        // Wide and low: the canvas is letterboxed left and right at a third of its size.
        desktop.XDoTool("windowsize", "--sync", window, "900", "600");
        Thread.Sleep(500);
        var at = CanvasLayout.Fit(900, 600).WorldToWindow(new Vector2(-250, -200)); // the Account field's centre
        desktop.XDoTool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
        desktop.XDoTool("click", "1");
        Thread.Sleep(300);
        desktop.XDoTool("type", "--delay", "40", "ab导游");
        desktop.XDoTool("key", "BackSpace");
        desktop.XDoTool("type", "x");

        var run = app.Wait();
        Assert.True(run.ExitCode == 0, run.ToString() + "\n" + (File.Exists(dump) ? File.ReadAllText(dump) : ""));
        Assert.Contains("Account input:\"ab导x\" (focused)", File.ReadAllText(dump));
    }

    [Fact]
    public void Emoji_in_a_field_survive_clicks_inside_the_text_and_draw_as_a_visible_box()
    {
        var dump = desktop.TempFile("emoji.txt");
        var shot = desktop.TempFile("emoji.png");
        var script = desktop.TempFile("emoji.drive");
        File.WriteAllText(script, $"""
            waitfor Root/Demo/Account 20
            type Root/Demo/Account abcd
            type Root/Demo/Copy ab😀cd👨‍👩‍👧é
            expect Copy input:"ab😀cd👨‍👩‍👧é" (focused)
            wait 4
            key Shift+Left
            key Backspace
            key Escape
            wait 0.2
            dump {dump}
            screenshot {shot}
            quit
            """);
        using var app = desktop.Start(["--demo", "--drive", script]);
        var window = desktop.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        desktop.XDoTool("windowsize", "--sync", window, "540", "960");
        Thread.Sleep(1500);
        var layout = CanvasLayout.Fit(540, 960);
        // Taps all along the text of the Copy field (centre x 250, text from its left edge).
        for (int x = 30; x <= 250; x += 9)
        {
            var at = layout.WorldToWindow(new Vector2(x, -200));
            desktop.XDoTool("mousemove", "--window", window, ((int)at.X).ToString(CultureInfo.InvariantCulture), ((int)at.Y).ToString(CultureInfo.InvariantCulture));
            desktop.XDoTool("click", "1");
        }

        var run = app.Wait();
        Assert.True(run.ExitCode == 0, run.ToString() + "\n" + (File.Exists(dump) ? File.ReadAllText(dump) : ""));
        var tree = File.ReadAllText(dump);
        // Whatever the last tap chose, Shift+Left and Backspace took whole elements only.
        var field = tree.Split('\n').Single(l => l.TrimStart().StartsWith("Copy "));
        var text = field[(field.IndexOf('"') + 1)..field.LastIndexOf('"')];
        Assert.True(IsWhole(text), field);

        // The boxes for the emoji make the Copy field darker than the Account field with the same plain letters.
        var picture = Load(shot);
        int Dark(int left)
        {
            int n = 0;
            for (int y = 1110; y < 1210; y++)
            for (int x = left; x < left + 460; x++) { var (r, g, b) = picture.At(x, y); if (r + g + b < 300) n++; }
            return n;
        }
        Assert.True(Dark(560) > Dark(60) + 150, $"Copy field {Dark(560)} dark pixels, Account field {Dark(60)}");
    }

    private static bool IsWhole(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    [Fact]
    public void The_close_button_asks_the_app_which_may_keep_the_window_open()
    {
        var dump = desktop.TempFile("close.txt");
        var script = desktop.TempFile("close.drive");
        File.WriteAllText(script, $"""
            waitfor Root/Demo/Login 20
            expect 再次关闭窗口即可退出
            dump {dump}
            wait 60
            quit
            """);
        using var app = desktop.Start(["--demo", "--drive", script]);
        var window = ulong.Parse(desktop.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim(), CultureInfo.InvariantCulture);
        Thread.Sleep(1500);
        WindowManagerClose(desktop.Display, window);
        for (int i = 0; i < 100 && !File.Exists(dump); i++) Thread.Sleep(100);
        Assert.True(File.Exists(dump), "the demo never said how to close");
        Assert.False(app.Process.HasExited, "the window closed although the app kept it open");

        WindowManagerClose(desktop.Display, window);
        var run = app.Wait(30);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("CloseNotice \"再次关闭窗口即可退出\"", File.ReadAllText(dump));
    }

    /// <summary>What a window manager sends when its close button is pressed: WM_PROTOCOLS / WM_DELETE_WINDOW.</summary>
    private static void WindowManagerClose(string display, ulong window)
    {
        var d = X11.XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, d);
        try
        {
            var message = new X11.ClientMessage
            {
                Type = 33, Display = d, Window = window, Format = 32,
                MessageType = X11.XInternAtom(d, "WM_PROTOCOLS", false),
            };
            message.Data0 = (long)X11.XInternAtom(d, "WM_DELETE_WINDOW", false);
            Assert.NotEqual(0, X11.XSendEvent(d, window, false, 0, ref message));
            X11.XFlush(d);
        }
        finally
        {
            X11.XCloseDisplay(d);
        }
    }

    private static class X11
    {
        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Size = 192)]
        public struct ClientMessage
        {
            public int Type;
            public ulong Serial;
            public int SendEvent;
            public IntPtr Display;
            public ulong Window;
            public ulong MessageType;
            public int Format;
            public long Data0, Data1, Data2, Data3, Data4;
        }

        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(string display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessage e);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
    }
}
