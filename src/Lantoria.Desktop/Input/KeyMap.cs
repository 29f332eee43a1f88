/*
 * Translates key codes with a single switch, which DesktopInput uses for both key down and key up,
 * so a press and its release reach the same engine key.
 */
using Lantoria.Engine.Input;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Lantoria.Desktop.Input;

/// <summary>MonoGame keys to the engine's keys; keys the engine does not know map to nothing.</summary>
public static class KeyMap
{
    public static bool TryMap(XKeys key, out Key mapped)
    {
        // The range arms keep a key's distance from the start of its run, so both enums must list
        // these runs in the same order without gaps: C is A + 2. NumPad7 becomes D7, the same as
        // the top row. F6 to F10 have no arm and give None.
        mapped = key switch
        {
            XKeys.Escape => Key.Escape,
            XKeys.Enter => Key.Enter,
            XKeys.Back => Key.Backspace,
            XKeys.Delete => Key.Delete,
            XKeys.Tab => Key.Tab,
            XKeys.Space => Key.Space,
            XKeys.Left => Key.Left,
            XKeys.Right => Key.Right,
            XKeys.Up => Key.Up,
            XKeys.Down => Key.Down,
            XKeys.Home => Key.Home,
            XKeys.End => Key.End,
            XKeys.PageUp => Key.PageUp,
            XKeys.PageDown => Key.PageDown,
            >= XKeys.A and <= XKeys.Z => Key.A + (key - XKeys.A),
            >= XKeys.D0 and <= XKeys.D9 => Key.D0 + (key - XKeys.D0),
            >= XKeys.NumPad0 and <= XKeys.NumPad9 => Key.D0 + (key - XKeys.NumPad0),
            XKeys.LeftShift => Key.LeftShift,
            XKeys.RightShift => Key.RightShift,
            XKeys.LeftControl => Key.LeftControl,
            XKeys.RightControl => Key.RightControl,
            XKeys.LeftAlt => Key.LeftAlt,
            XKeys.RightAlt => Key.RightAlt,
            >= XKeys.F1 and <= XKeys.F5 => Key.F1 + (key - XKeys.F1),
            XKeys.F11 => Key.F11,
            XKeys.F12 => Key.F12,
            _ => Key.None,
        };
        // None doubles as the mark for "not mapped", so callers should use the key only on true.
        return mapped != Key.None;
    }
}
