/*
 * Copies text between managed strings and SDL's native UTF-8 buffers.
 */
using System.Runtime.InteropServices;
using System.Text;
using Lantoria.Engine.Input;

namespace Lantoria.Desktop.Input;

/// <summary>The system clipboard through SDL (UTF-8 text).</summary>
public sealed class SdlClipboard : IClipboard
{
    public string GetText()
    {
        var p = Sdl.SDL_GetClipboardText();
        if (p == IntPtr.Zero) return "";
        // The finally frees SDL's buffer even if decoding throws.
        try { return Marshal.PtrToStringUTF8(p) ?? ""; }
        finally { Sdl.SDL_free(p); }
    }

    public void SetText(string text)
    {
        // SDL reads up to the zero byte; null text becomes empty.
        var bytes = Encoding.UTF8.GetBytes((text ?? "") + "\0");
        Sdl.SDL_SetClipboardText(bytes);
    }
}
