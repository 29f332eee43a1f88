using System.Diagnostics;
using System.Numerics;
using System.Text;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Desktop.Bench;

public sealed record FrameStats(int Count, double Median, double P90, double CpuMedian, int DrawCalls, int Views);

/// <summary>
/// Runs inside the window: each presented frame is timed (present to present), and the scene is swapped between
/// phases from the same callback, so every phase runs in the same window and process.
/// </summary>
public sealed class FrameBench
{
    private const int WarmupFrames = 90;
    private const int MeasuredFrames = 400;
    private const float RowHeight = 100, WindowHeight = 800, ScrollSpeed = 20;

    private readonly LantoriaGame _game;
    private readonly SceneWorld _world;
    private readonly IEnumerator<int> _script;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastPresent;
    private double _lastFrameMs;
    private double _lastCpuMs;

    public FrameBench(LantoriaGame game, SceneWorld world)
    {
        _game = game;
        _world = world;
        _script = Script();
        game.FramePresented += OnPresented;
    }

    public List<(int rows, FrameStats stats)> ListResults { get; } = new();
    public List<(int glyphs, float size, int pixels, double first, double next)> GlyphResults { get; } = new();
    public List<(int items, FrameStats stats, int rowsBuilt)> VirtualResults { get; } = new();
    /// <summary>The virtual list with a height per item (cards of six, two and four option rows, as favourites).</summary>
    public List<(int items, FrameStats stats, int rowsBuilt)> VariableResults { get; } = new();
    private static readonly float[] CardHeights = { 992, 624, 808 };

    private void OnPresented(LantoriaGame game)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        _lastFrameMs = now - _lastPresent;
        _lastPresent = now;
        _lastCpuMs = game.LastUpdateMs + game.LastDrawMs;
        if (!_script.MoveNext()) game.RequestExit(0);
    }

    /// <summary>Each yield lets one frame run; the time of that frame is in <see cref="_lastFrameMs"/> after it.</summary>
    private IEnumerator<int> Script()
    {
        for (int i = 0; i < 30; i++) yield return 0;

        foreach (var rows in new[] { 10, 1000, 10, 1000, 10, 1000 })
        {
            var (window, scroll) = BuildList(rows);
            float range = rows * RowHeight - WindowHeight;
            float direction = 1;
            var times = new List<double>();
            var cpu = new List<double>();
            for (int f = 0; f < WarmupFrames + MeasuredFrames; f++)
            {
                var offset = scroll.ScrollOffset.Y;
                if (offset + direction * ScrollSpeed > range || offset + direction * ScrollSpeed < 0) direction = -direction;
                scroll.MoveRelative(new Vector2(0, direction * ScrollSpeed * _world.Root.WorldScale.Y));
                yield return 0;
                if (f >= WarmupFrames) { times.Add(_lastFrameMs); cpu.Add(_lastCpuMs); }
            }
            ListResults.Add((rows, Stats(times, cpu, _game.Canvas!.DrawCalls, CountViews(window))));
            if (Environment.GetEnvironmentVariable("LANTORIA_BENCH_SHOTS") is { Length: > 0 } dir)
                _game.SaveScreenshot(Path.Combine(dir, $"list-{rows}-{ListResults.Count}.png"));
            window.Destroy();
            for (int i = 0; i < 5; i++) yield return 0;
        }

        foreach (var (items, variable) in new[] { 10, 200_000, 10, 200_000, 10, 200_000 }.SelectMany(n => new[] { (n, false), (n, true) }))
        {
            var (window, scroll, list) = BuildVirtualList(items, variable);
            float range = MathF.Min(list.View.Size.Y - WindowHeight, 200_000);
            float direction = 1;
            var times = new List<double>();
            var cpu = new List<double>();
            for (int f = 0; f < WarmupFrames + MeasuredFrames; f++)
            {
                var offset = scroll.ScrollOffset.Y;
                if (offset + direction * ScrollSpeed > range || offset + direction * ScrollSpeed < 0) direction = -direction;
                scroll.MoveRelative(new Vector2(0, direction * ScrollSpeed * _world.Root.WorldScale.Y));
                yield return 0;
                if (f >= WarmupFrames) { times.Add(_lastFrameMs); cpu.Add(_lastCpuMs); }
            }
            (variable ? VariableResults : VirtualResults).Add((items, Stats(times, cpu, _game.Canvas!.DrawCalls, CountViews(window)), list.RowsBuilt));
            window.Destroy();
            for (int i = 0; i < 5; i++) yield return 0;
        }

        int block = 0;
        // The next frames show the same screen: drawn all the same, they give the cost of drawing it without new glyphs.
        _game.DrawUnchangedFrames = true;
        foreach (var size in new[] { 40f, 64f })
        {
            var screen = BuildGlyphScreen(size, block++, out int glyphs);
            yield return 0;
            var first = _lastFrameMs;
            var next = new List<double>();
            for (int i = 0; i < 20; i++) { yield return 0; next.Add(_lastFrameMs); }
            GlyphResults.Add((glyphs, size, (int)MathF.Round(size * _game.WindowLayout.Scale), first, Stats(next, next, 0, 0).Median));
            screen.Destroy();
            for (int i = 0; i < 5; i++) yield return 0;
        }
    }

    /// <summary>The same rows as <see cref="BuildList"/>, built only while in view; or cards of three heights.</summary>
    private (ViewObject window, ScrollView scroll, VirtualList list) BuildVirtualList(int items, bool variable)
    {
        var window = _world.Root.VirtualList("Virtual" + items, 1000, WindowHeight, 0, 0, RowHeight, content =>
        {
            var row = content.Child("Row", 960, RowHeight - 10).Sprite(Color.Hex("EEF5F2"), 12);
            row.Child("Text", 920, 60).Label("", 34, Color.Hex("222222"), HAlign.Left);
            return row;
        }, (row, i) =>
        {
            row.Get<Sprite>().Color = i % 2 == 0 ? Color.Hex("EEF5F2") : Color.Hex("F8F8F8");
            row.Find("Text")!.Get<Label>().Text = $"第{i + 1}题 导游人员应当遵守职业道德（{i % 7 + 1}）";
        }, out var list, out var scroll, items, variable ? i => CardHeights[i % CardHeights.Length] : null);
        window.Sprite(Color.Hex("FFFFFF"), 16);
        scroll.RestrictWithinBounds = false;
        scroll.Momentum = false;
        return (window, scroll, list);
    }

    private (ViewObject window, ScrollView scroll) BuildList(int rows)
    {
        var root = _world.Root;
        var window = root.ScrollList("List" + rows, 1000, WindowHeight, 0, 0, out var scroll, out var content);
        window.Sprite(Color.Hex("FFFFFF"), 16);
        scroll.RestrictWithinBounds = false;
        scroll.Momentum = false;
        content.Table(columns: 1, padY: 5, origin: Anchor.Top);
        for (int i = 0; i < rows; i++)
        {
            var row = content.Child("Row" + i, 960, RowHeight - 10).Sprite(i % 2 == 0 ? Color.Hex("EEF5F2") : Color.Hex("F8F8F8"), 12);
            row.Child("Text", 920, 60).Label($"第{i + 1}题 导游人员应当遵守职业道德（{i % 7 + 1}）", 34, Color.Hex("222222"), HAlign.Left);
        }
        return (window, scroll);
    }

    /// <summary>Rows of characters that no earlier phase has drawn: a block of the CJK range per run.</summary>
    private ViewObject BuildGlyphScreen(float size, int block, out int glyphs)
    {
        var screen = _world.Root.Child("Glyphs" + block, 1080, 1920).Sprite(Color.White);
        int perLine = (int)(1040 / size), lines = (int)(1880 / (size * 1.5f));
        glyphs = perLine * lines;
        int start = 0x4E00 + 0x1800 + block * 0x1000; // away from the common characters the list used
        for (int line = 0; line < lines; line++)
        {
            var sb = new StringBuilder();
            for (int k = 0; k < perLine; k++) sb.Append((char)(start + line * perLine + k));
            screen.Child("Line" + line, 1060, size * 1.5f, 0, 940 - size * 0.75f - line * size * 1.5f)
                .Label(sb.ToString(), size, Color.Black, HAlign.Left);
        }
        return screen;
    }

    private static int CountViews(ViewObject v)
    {
        int n = 1;
        foreach (var c in v.Children) n += CountViews(c);
        return n;
    }

    private static FrameStats Stats(List<double> times, List<double> cpu, int drawCalls, int views)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        var cpuSorted = cpu.OrderBy(t => t).ToArray();
        return new FrameStats(sorted.Length, sorted[sorted.Length / 2], sorted[(int)(sorted.Length * 0.9)], cpuSorted[cpuSorted.Length / 2], drawCalls, views);
    }
}
