using System.Numerics;
using Lantoria.Desktop.Drawing;
using Lantoria.Engine.Input;
using GameWindow = Microsoft.Xna.Framework.GameWindow;
using Microsoft.Xna.Framework.Input;

namespace Lantoria.Desktop.Input;

/// <summary>
/// Feeds the window's input into the engine: key presses (with repeats) and text as SDL reports them, the mouse
/// as pointer events in world coordinates.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private readonly SdlMouseEvents? _events;
    private readonly InputState _input;
    private char _pendingHighSurrogate;
    private readonly PointerTranslator _pointer;
    private int _lastWheel;

    public DesktopInput(GameWindow window, InputState input)
    {
        _input = input;
        _pointer = new PointerTranslator(input);
        window.KeyDown += (_, e) => { if (KeyMap.TryMap(e.Key, out var k)) _input.PressKey(k); };
        window.KeyUp += (_, e) => { if (KeyMap.TryMap(e.Key, out var k)) _input.ReleaseKey(k); };
        window.TextInput += (_, e) => OnCharacter(e.Character);
        _lastWheel = Mouse.GetState().ScrollWheelValue;
        _events = SdlMouseEvents.TryStart();
    }

    /// <summary>Text typed or composed by an input method; control characters come as keys instead.</summary>
    internal void OnCharacter(char ch)
    {
        if (char.IsHighSurrogate(ch)) { _pendingHighSurrogate = ch; return; }
        if (char.IsLowSurrogate(ch))
        {
            if (_pendingHighSurrogate != 0) _input.TypeText(new string([_pendingHighSurrogate, ch]));
            _pendingHighSurrogate = '\0';
            return;
        }
        _pendingHighSurrogate = '\0';
        if (char.IsControl(ch)) return;
        _input.TypeText(ch.ToString());
    }

    /// <summary>
    /// Hands the mouse events since the last frame to the engine, in order. Presses count whether or not the
    /// window has the keyboard focus: without a window manager (Xvfb) it never gets it, and a click that focuses
    /// a window should act too. A press starts only on the canvas; its release is always delivered.
    /// </summary>
    public void FeedPointer(GameWindow window, CanvasLayout layout, float pixelsPerPoint)
    {
        if (_events != null)
        {
            while (_events.TryDequeue(out var e)) _pointer.Apply(e, layout, pixelsPerPoint);
            return;
        }
        // Without the event watch: sample the mouse once a frame.
        var state = Mouse.GetState(window);
        var point = new Vector2(state.X, state.Y);
        if (_pointer.LastPoint != point) _pointer.Apply(new MouseEvent(MouseEventKind.Move, state.X, state.Y), layout, pixelsPerPoint);
        bool down = state.LeftButton == ButtonState.Pressed;
        if (down != _pointer.Pressed) _pointer.Apply(new MouseEvent(down ? MouseEventKind.LeftDown : MouseEventKind.LeftUp, state.X, state.Y), layout, pixelsPerPoint);
        int wheel = state.ScrollWheelValue;
        if (wheel != _lastWheel)
        {
            _pointer.Apply(new MouseEvent(MouseEventKind.Wheel, state.X, state.Y, (wheel - _lastWheel) / 120f), layout, pixelsPerPoint);
            _lastWheel = wheel;
        }
    }

    public void Dispose() => _events?.Dispose();
}
