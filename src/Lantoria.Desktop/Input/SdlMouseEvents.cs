using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lantoria.Desktop.Input;

public enum MouseEventKind { Move, LeftDown, LeftUp, Wheel }

/// <summary>A mouse event as SDL reported it: position in window points, wheel in notches (up positive).</summary>
public readonly record struct MouseEvent(MouseEventKind Kind, int X, int Y, float Wheel = 0);

/// <summary>
/// Collects SDL's mouse events in order through an event watch. Polling the mouse once a frame would lose a
/// press and release that fall between two frames (a quick tap on a touchpad, or a scripted X click).
/// </summary>
public sealed unsafe class SdlMouseEvents : IDisposable
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    private const byte ButtonLeft = 1;

    private static readonly ConcurrentQueue<MouseEvent> Queue = new();
    private static int _installed;
    private static int _lastX, _lastY;

    private SdlMouseEvents() { }

    /// <summary>Starts watching; null when SDL cannot be reached (the caller then polls).</summary>
    public static SdlMouseEvents? TryStart()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return new SdlMouseEvents();
        try
        {
            Sdl.SDL_AddEventWatch(&Watch, IntPtr.Zero);
            return new SdlMouseEvents();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _installed = 0;
            return null;
        }
    }

    public bool TryDequeue(out MouseEvent e) => Queue.TryDequeue(out e);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Watch(IntPtr userdata, IntPtr sdlEvent)
    {
        // SDL_Event layouts: type, timestamp, windowID, which, then per kind (see SDL_events.h).
        var p = (byte*)sdlEvent;
        uint type = *(uint*)p;
        switch (type)
        {
            case MouseMotion:
                _lastX = *(int*)(p + 20);
                _lastY = *(int*)(p + 24);
                Queue.Enqueue(new MouseEvent(MouseEventKind.Move, _lastX, _lastY));
                break;
            case MouseButtonDown or MouseButtonUp when p[16] == ButtonLeft:
                _lastX = *(int*)(p + 20);
                _lastY = *(int*)(p + 24);
                Queue.Enqueue(new MouseEvent(type == MouseButtonDown ? MouseEventKind.LeftDown : MouseEventKind.LeftUp, _lastX, _lastY));
                break;
            case MouseWheel:
            {
                int y = *(int*)(p + 20);
                uint direction = *(uint*)(p + 24); // 1: flipped ("natural" scrolling)
                if (y != 0) Queue.Enqueue(new MouseEvent(MouseEventKind.Wheel, _lastX, _lastY, direction == 1 ? -y : y));
                break;
            }
        }
        return 1;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _installed, 0) == 0) return;
        try { Sdl.SDL_DelEventWatch(&Watch, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Queue.Clear();
    }
}
