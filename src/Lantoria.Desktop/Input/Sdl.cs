/*
 * Declares the native SDL2 functions used for the clipboard, text input, event waits and event
 * watches, and decides which library file they bind to. The resolver is registered when the module
 * loads, and the runtime calls it when an import is first bound. If no file can be loaded, the
 * call throws DllNotFoundException, which several callers catch to go on without the feature.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantoria.Desktop.Input;

/// <summary>The few SDL2 calls MonoGame does not expose. The library is the one MonoGame ships and has loaded.</summary>
internal static class Sdl
{
    private const string Library = "SDL2";

    /// <summary>
    /// A module initializer runs before other code of the assembly, so the resolver is in place for
    /// the first import. An assembly accepts only one resolver; setting a second throws.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterResolver() => NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        // Zero hands the name back to the runtime's default search.
        if (name != Library) return IntPtr.Zero;
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        var rid = RuntimeInformation.RuntimeIdentifier;
        foreach (var file in names)
        {
            // Tried in order: beside the program, its runtimes folder, then the bare name for the
            // system's own search. On Linux the identifier may name a distribution, so linux-x64
            // is tried too.
            foreach (var candidate in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, file),
                         Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file),
                         Path.Combine(AppContext.BaseDirectory, "runtimes", OperatingSystem.IsLinux() ? "linux-x64" : rid, "native", file),
                         file,
                     })
            {
                if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
            }
        }
        return IntPtr.Zero;
    }

    /// <summary>
    /// The caller owns the returned memory and must release it with SDL_free.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr SDL_GetClipboardText();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern int SDL_SetClipboardText(byte[] utf8NulTerminated);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void SDL_free(IntPtr memory);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern void SDL_StartTextInput();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern int SDL_IsTextInputActive();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern IntPtr SDL_GetCurrentVideoDriver();

    /// <summary>Waits up to <paramref name="timeoutMs"/> for an event, leaving it in the queue (event NULL); 1 when one is there.</summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern int SDL_WaitEventTimeout(IntPtr sdlEvent, int timeoutMs);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern unsafe void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    /// <summary>
    /// Removes a watch only when both filter and userdata match those it was added with.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    internal static extern unsafe void SDL_DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userdata);

    internal static string? CurrentVideoDriver()
    {
        var p = SDL_GetCurrentVideoDriver();
        // This string belongs to SDL and must not be freed; null means no video driver is
        // initialized.
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }
}
