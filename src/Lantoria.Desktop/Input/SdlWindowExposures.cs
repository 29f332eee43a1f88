using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantoria.Desktop.Input;

/// <summary>
/// Counts the times SDL reports the window shown, uncovered or restored, through an event watch: the window skips
/// frames that would show the picture it already shows, and after these it must draw again.
/// </summary>
public sealed unsafe class SdlWindowExposures : IDisposable
{
    private const uint WindowEvent = 0x200;
    private const byte Shown = 1, Exposed = 3, Restored = 9;

    private GCHandle _self;
    private int _count;

    private SdlWindowExposures() => _self = GCHandle.Alloc(this);

    /// <summary>Reports so far.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Starts watching; null when SDL cannot be reached.</summary>
    public static SdlWindowExposures? TryStart()
    {
        var watcher = new SdlWindowExposures();
        try
        {
            Sdl.SDL_AddEventWatch(&Watch, GCHandle.ToIntPtr(watcher._self));
            return watcher;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            watcher._self.Free();
            return null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(IntPtr userdata, IntPtr sdlEvent)
    {
        // SDL_WindowEvent: type, timestamp, windowID, then the event's kind in one byte.
        var p = (byte*)sdlEvent;
        if (*(uint*)p == WindowEvent && p[12] is Shown or Exposed or Restored
            && GCHandle.FromIntPtr(userdata).Target is SdlWindowExposures watcher)
            Interlocked.Increment(ref watcher._count);
        return 1;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        try { Sdl.SDL_DelEventWatch(&Watch, GCHandle.ToIntPtr(_self)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _self.Free();
    }
}
