using System.Numerics;
using System.Text;
using Lantoria.Engine.Drawing;
using Lantoria.Engine.Scene;

namespace Lantoria.Engine.Hosting;

/// <summary>A component that adds a short readable state to tree dumps (label text, toggle value...).</summary>
public interface IDescribe
{
    string? Describe();
}

/// <summary>
/// Runs a scene without a window on a manual clock: each frame advances exactly the given time,
/// so fixed steps and routines are deterministic. Work posted from other threads runs at frame start.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 0.02f;

    public HeadlessHost(int? seed = 1)
    {
        World = new SceneWorld(new RandomSource(seed));
    }

    public SceneWorld World { get; }
    public UiThreadQueue UiThread => World.UiThread;
    public ICanvas? Canvas { get; set; }

    /// <summary>Advances n frames of dt seconds each.</summary>
    public void Frames(int n = 1, float dt = DefaultFrame)
    {
        for (int i = 0; i < n; i++) Frame(dt);
    }

    public void Frame(float dt = DefaultFrame)
    {
        World.BeginFrame(dt);
        if (Canvas != null) SceneRenderer.Draw(World, Canvas);
        World.EndFrame();
    }

    /// <summary>Advances whole 0.02 s frames until at least the given seconds have passed.</summary>
    public void Seconds(double seconds, float dt = DefaultFrame) => Frames((int)Math.Ceiling(seconds / dt - 1e-6), dt);

    /// <summary>Runs frames until the condition holds or the real-time limit passes (for work on other threads).</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan? realTimeLimit = null, float dt = DefaultFrame)
    {
        var deadline = DateTime.UtcNow + (realTimeLimit ?? TimeSpan.FromSeconds(10));
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Frame(dt);
            if (!condition()) UiThread.WaitForWork(TimeSpan.FromMilliseconds(5));
        }
        return true;
    }

    /// <summary>Presses and releases the pointer at the centre of a view, in one frame each.</summary>
    public void Click(ViewObject view)
    {
        var p = WorldCentre(view);
        World.Input.PointerDown(p);
        Frame();
        World.Input.PointerUp(p);
        Frame();
    }

    public void Click(string path) => Click(Require(path));

    /// <summary>Presses and releases the pointer at a world point, in one frame each.</summary>
    public void ClickAt(Vector2 worldPoint)
    {
        World.Input.PointerDown(worldPoint);
        Frame();
        World.Input.PointerUp(worldPoint);
        Frame();
    }

    /// <summary>Presses at one world point, moves in steps (one frame each) to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        World.Input.PointerDown(from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            World.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        World.Input.PointerUp(to);
        Frame();
    }

    /// <summary>Turns the wheel over a world point (positive notches scroll towards the start).</summary>
    public void Wheel(Vector2 worldPoint, float notches)
    {
        World.Input.PointerMove(worldPoint);
        World.Input.Wheel(worldPoint, notches);
        Frame();
    }

    /// <summary>Text typed into the focused field, as the host delivers composed text.</summary>
    public void Type(string text)
    {
        World.Input.TypeText(text);
        Frame();
    }

    /// <summary>Taps the view (focusing an input field) and types the text.</summary>
    public void Type(string path, string text)
    {
        Click(path);
        Type(text);
    }

    /// <summary>Holds a modifier (such as LeftControl) while pressing a key.</summary>
    public void PressKey(Input.Key modifier, Input.Key key)
    {
        World.Input.PressKey(modifier);
        World.Input.PressKey(key);
        Frame();
        World.Input.ReleaseKey(key);
        World.Input.ReleaseKey(modifier);
        Frame();
    }

    /// <summary>The window's close button, as the desktop host raises it; true when the app let it close.</summary>
    public bool CloseWindow()
    {
        bool closes = World.RequestClose();
        Frame();
        return closes;
    }

    public ViewObject Require(string path) =>
        World.Root.Find(path) ?? throw new InvalidOperationException($"No view at '{path}'.\n{TreeDump.Dump(World.Root)}");

    public void PressKey(Input.Key key)
    {
        World.Input.PressKey(key);
        Frame();
        World.Input.ReleaseKey(key);
        Frame();
    }

    public static Vector2 WorldCentre(ViewObject v) { var p = v.WorldPosition; return new Vector2(p.X, p.Y); }

    public string Dump(ViewObject? from = null) => TreeDump.Dump(from ?? World.Root);

    // The host holds nothing beyond its world, which the collector takes; it stays disposable so that a test
    // scopes its host with using, as it does the app around it.
    public void Dispose() { }
}

/// <summary>Readable dump of a view tree: names, active state, described component states.</summary>
public static class TreeDump
{
    public static string Dump(ViewObject root, bool activeOnly = false)
    {
        var sb = new StringBuilder();
        Write(root, 0, sb, activeOnly);
        return sb.ToString();
    }

    private static void Write(ViewObject v, int depth, StringBuilder sb, bool activeOnly)
    {
        if (v.DestroyPending || v.IsDestroyed) return;
        if (activeOnly && !v.ActiveSelf) return;
        sb.Append(' ', depth * 2).Append(v.Name);
        if (!v.ActiveSelf) sb.Append(" [off]");
        foreach (var c in v.Components)
            if (c is IDescribe d && d.Describe() is { } text) sb.Append(' ').Append(text);
        sb.Append('\n');
        foreach (var c in v.Children) Write(c, depth + 1, sb, activeOnly);
    }
}
