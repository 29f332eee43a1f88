using System.Runtime.InteropServices;

namespace Lantoria.Desktop;

/// <summary>
/// The C allocator's settings for this program (glibc on Linux; nothing elsewhere). Picture decoding and the
/// software renderer allocate and free blocks of megabytes on many threads: with glibc's defaults the threshold
/// above which a block gets its own mapping rises to the largest block freed so far, after which such blocks come
/// from per-thread arenas that keep the memory. A fixed threshold and two arenas let freed pictures go back.
/// </summary>
public static partial class GlibcMalloc
{
    private const int ArenaMax = -8, MmapThreshold = -3;
    public const int MmapThresholdBytes = 256 * 1024;
    public const int Arenas = 2;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);

    /// <summary>Applies the settings (start-up, before the worker threads); false where they do not apply.</summary>
    public static bool Apply()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return SetOption(MmapThreshold, MmapThresholdBytes) == 1 & SetOption(ArenaMax, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // another C library (musl): its allocator returns memory by itself
        }
    }
}
