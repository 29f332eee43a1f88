using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Hosting;
using Lantoria.Engine.Input;
using Lantoria.Engine.Scene;
using Lantoria.Engine.Widgets;

namespace Lantoria.Desktop.Driving;

/// <summary>
/// Plays a drive script against a running world, one frame at a time: the host calls <see cref="BeforeFrame"/>
/// before each frame's update and, when <see cref="PendingScreenshot"/> is set, saves the frame it then draws
/// and calls <see cref="ScreenshotTaken"/>. Input goes through the world's input state like real input.
/// </summary>
public sealed class ScriptDriver
{
    private readonly SceneWorld _world;
    private readonly IEnumerator _run;
    private readonly TextWriter _stdout;
    private DriveStep? _current;

    public ScriptDriver(IReadOnlyList<DriveStep> steps, SceneWorld world, TextWriter? stdout = null)
    {
        _world = world;
        _stdout = stdout ?? Console.Out;
        _run = Run(steps);
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>Why the script failed ("line N: ..."), or null.</summary>
    public string? Failure { get; private set; }
    public string? PendingScreenshot { get; private set; }

    public void BeforeFrame()
    {
        if (Finished || PendingScreenshot != null) return;
        try
        {
            if (!_run.MoveNext()) Finish(0);
        }
        catch (DriveScriptException e)
        {
            Fail(e.Message);
        }
        catch (Exception e) when (_current != null)
        {
            Fail($"line {_current.Line}: {e.GetType().Name}: {e.Message}");
        }
    }

    public void ScreenshotTaken(Exception? error = null)
    {
        var line = _current?.Line ?? 0;
        PendingScreenshot = null;
        if (error != null) Fail($"line {line}: screenshot failed: {error.Message}");
    }

    private void Finish(int code)
    {
        Finished = true;
        ExitCode = code;
    }

    private void Fail(string message)
    {
        Failure = message;
        Finish(1);
    }

    private IEnumerator Run(IReadOnlyList<DriveStep> steps)
    {
        foreach (var step in steps)
        {
            _current = step;
            switch (step)
            {
                case ClickStep click:
                    foreach (var f in Click(click.Line, click.Path)) yield return f;
                    break;
                case WheelStep wheel:
                {
                    var view = Resolve(wheel.Path) ?? throw new DriveScriptException(wheel.Line, $"no view at {wheel.Path}");
                    // A scroll view's centre may lie under a fixed header or below the window: turn the wheel over a
                    // part of it that the pointer can reach, as a user would.
                    var at = ReachablePoint(view) ?? throw new DriveScriptException(wheel.Line, $"{wheel.Path} is out of view or covered");
                    _world.Input.PointerMove(at);
                    _world.Input.Wheel(at, wheel.Notches);
                    yield return null;
                    break;
                }
                case TapStep tap:
                    foreach (var f in Press(tap.Line, ControlLabels.Find(_world.Root, tap.Line, tap.Text))) yield return f;
                    break;
                case TypeStep type:
                    foreach (var f in Click(type.Line, type.Path)) yield return f;
                    _world.Input.TypeText(type.Text);
                    yield return null;
                    break;
                case KeyStep key:
                    foreach (var k in key.Keys) _world.Input.PressKey(k);
                    yield return null;
                    for (int i = key.Keys.Count - 1; i >= 0; i--) _world.Input.ReleaseKey(key.Keys[i]);
                    yield return null;
                    break;
                case WaitStep wait:
                {
                    var until = _world.Time + wait.Seconds;
                    while (_world.Time < until - 1e-6) yield return null;
                    break;
                }
                case FramesStep frames:
                    for (int i = 0; i < frames.Count; i++) yield return null;
                    break;
                case WaitForStep waitFor:
                {
                    var clock = Stopwatch.StartNew();
                    while (Resolve(waitFor.Path) is not { ActiveInHierarchy: true })
                    {
                        if (clock.Elapsed.TotalSeconds > waitFor.TimeoutSeconds)
                            throw new DriveScriptException(step.Line, $"{waitFor.Path} did not become active within {waitFor.TimeoutSeconds:0.###} s");
                        yield return null;
                    }
                    break;
                }
                case ExpectStep expect:
                {
                    var clock = Stopwatch.StartNew();
                    while (!TreeDump.Dump(_world.Root).Contains(expect.Text, StringComparison.Ordinal))
                    {
                        if (clock.Elapsed.TotalSeconds > expect.TimeoutSeconds)
                            throw new DriveScriptException(step.Line, $"\"{expect.Text}\" did not appear within {expect.TimeoutSeconds:0.###} s");
                        yield return null;
                    }
                    break;
                }
                case DumpStep dump:
                    var text = TreeDump.Dump(_world.Root);
                    if (dump.File == "-") _stdout.Write(text);
                    else File.WriteAllText(dump.File, text);
                    break;
                case ScreenshotStep shot:
                    PendingScreenshot = shot.File;
                    yield return null;
                    break;
                case QuitStep:
                    yield break;
            }
        }
    }

    private IEnumerable<object?> Click(int line, string path)
    {
        var view = Resolve(path);
        if (view == null) throw new DriveScriptException(line, $"no view at {path}");
        if (!view.ActiveInHierarchy) throw new DriveScriptException(line, $"{path} is not active");
        return Press(line, view);
    }

    private IEnumerable<object?> Press(int line, ViewObject view)
    {
        var p = view.WorldPosition;
        var at = new Vector2(p.X, p.Y);
        // A real tap there reaches whatever lies on top: a control scrolled out of its list or under a sheet must
        // fail the step, not press something else.
        var reached = UiInput.HitTest(_world, at);
        if (!Reaches(view, reached))
            throw new DriveScriptException(line, $"{view.Path} is out of view or covered: a tap at its centre reaches " +
                                                 (reached?.Path ?? "nothing"));
        _world.Input.PointerMove(at);
        _world.Input.PointerDown(at);
        yield return null;
        _world.Input.PointerUp(at);
        yield return null;
    }

    private static bool Reaches(ViewObject view, ViewObject? reached) =>
        reached != null && (reached.IsUnder(view) || view.IsUnder(reached));

    /// <summary>
    /// The point nearest the centre of the view's shown part (on the canvas, inside every clipping view around it)
    /// where a pointer reaches the view; null when there is none.
    /// </summary>
    private Vector2? ReachablePoint(ViewObject view)
    {
        // A scroll view moves itself as it scrolls; what shows of it is its clip window.
        var shown = SceneRenderer.VisibleRect(view).Intersect(new RectF(0, 0, SceneRenderer.CanvasWidth, SceneRenderer.CanvasHeight));
        for (var v = view.Parent; v != null; v = v.Parent)
            if (SceneRenderer.ClipRect(v) is { } window) shown = shown.Intersect(window);
        if (shown.Width <= 0 || shown.Height <= 0) return null;
        const int steps = 9;
        var candidates = new List<Vector2>();
        for (int i = 0; i < steps; i++)
            for (int j = 0; j < steps; j++)
                candidates.Add(new Vector2(shown.X + shown.Width * (i + 0.5f) / steps, shown.Y + shown.Height * (j + 0.5f) / steps));
        foreach (var point in candidates.OrderBy(p => Vector2.DistanceSquared(p, shown.Center)))
        {
            var world = SceneRenderer.CanvasToWorld(point);
            if (Reaches(view, UiInput.HitTest(_world, world))) return world;
        }
        return null;
    }

    /// <summary>A path from the root; it may start with the root's own name ("Root/Login/Account").</summary>
    public ViewObject? Resolve(string path)
    {
        var root = _world.Root;
        var trimmed = path.Trim('/');
        if (trimmed == root.Name) return root;
        if (trimmed.StartsWith(root.Name + "/", StringComparison.Ordinal))
            return root.Find(trimmed[(root.Name.Length + 1)..]);
        return root.Find(trimmed);
    }
}
