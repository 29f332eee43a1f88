using System.Numerics;

namespace Lantoria.Engine.Input;

public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, F1, F2, F3, F4, F5, F11, F12,
}

public enum PointerPhase { Down, Move, Up, Wheel }

/// <summary>A pointer event in world coordinates (design units, origin at the canvas centre, y up).</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, float WheelDelta = 0);

/// <summary>
/// Input of the current frame, fed by the host before the frame runs. Pointer and text events are handed to
/// the <see cref="IInputDispatcher"/> (the widget layer) at the start of the frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<PointerEvent> _pointer = new();
    private readonly List<string> _text = new();
    private readonly List<Key> _keyPresses = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public IReadOnlyList<PointerEvent> PointerEvents => _pointer;
    public IReadOnlyList<string> TextEvents => _text;
    /// <summary>Key presses of this frame in order, including key repeats.</summary>
    public IReadOnlyList<Key> KeyPresses => _keyPresses;
    public bool Shift => _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);
    public bool Control => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);

    public void PressKey(Key k)
    {
        if (_held.Add(k)) _down.Add(k);
        _keyPresses.Add(k);
    }

    public void ReleaseKey(Key k)
    {
        if (_held.Remove(k)) _up.Add(k);
    }

    public void PointerDown(Vector2 p) { PointerPosition = p; PointerHeld = true; _pointer.Add(new(PointerPhase.Down, p)); }
    public void PointerMove(Vector2 p) { PointerPosition = p; _pointer.Add(new(PointerPhase.Move, p)); }
    public void PointerUp(Vector2 p) { PointerPosition = p; PointerHeld = false; _pointer.Add(new(PointerPhase.Up, p)); }
    /// <summary>Wheel turned by delta notches (positive: away from the user, scrolling towards the start).</summary>
    public void Wheel(Vector2 p, float delta) => _pointer.Add(new(PointerPhase.Wheel, p, delta));
    public void TypeText(string text) { if (!string.IsNullOrEmpty(text)) _text.Add(text); }

    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
        _pointer.Clear();
        _text.Clear();
        _keyPresses.Clear();
    }
}

/// <summary>Routes the frame's pointer, key and text events to views; the widget layer provides it.</summary>
public interface IInputDispatcher
{
    void Dispatch(Scene.SceneWorld world, InputState input);
}

/// <summary>System clipboard; the desktop host provides the real one.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
