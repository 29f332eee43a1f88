using System.Globalization;
using System.Runtime.InteropServices;

namespace Lantoria.Desktop;

/// <summary>
/// The software renderer's shader compiler (Mesa links LLVM, and LLVM its solver z3, into every Gallium driver):
/// loading it runs LLVM's static set-up spread over its whole code, which leaves about 35-45 MB of its pages resident,
/// and it runs again only when a new shader variant is built. Its code is never written, so the process can let go
/// of those pages and fault them in again from the file when a shader is built; its other read-only pages are offered
/// back to the kernel (Linux 5.4 and later), which keeps what was written to them (relocations) and takes the rest.
/// Where the X server loads the same driver it keeps its own mapping of the pages; they are then its memory, not ours.
/// </summary>
public static partial class ShaderCompilerPages
{
    private const int DontNeed = 4, PageOut = 21; // MADV_DONTNEED, MADV_PAGEOUT
    private static readonly string[] LibraryNames = ["libLLVM", "libz3"];

    [LibraryImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static partial int Advise(nint address, nuint length, int advice);

    /// <summary>Asks the kernel to drop the compiler's resident read-only pages; returns the bytes of mapping advised (0 where none or not Linux).</summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long advised = 0;
        try
        {
            foreach (var (start, length, code) in ReadOnlyMappings(File.ReadLines("/proc/self/maps")))
                if (Advise((nint)start, (nuint)length, code ? DontNeed : PageOut) == 0) advised += (long)length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
        return advised;
    }

    /// <summary>
    /// The compiler's mappings that are not writable (code and read-only data); its written pages have no file to go
    /// back to. Code is only ever read from the file; a read-only data mapping may hold pages the loader wrote before
    /// it was made read-only, which only swapping may take. Lines are as in /proc/PID/maps: "start-end perms offset dev inode path".
    /// </summary>
    public static IEnumerable<(ulong Start, ulong Length, bool Code)> ReadOnlyMappings(IEnumerable<string> mapsLines)
    {
        foreach (var line in mapsLines)
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || parts[1].Length < 2 || parts[1][1] == 'w') continue;
            var name = Path.GetFileName(parts[5].Trim());
            if (!LibraryNames.Any(n => name.StartsWith(n, StringComparison.Ordinal))) continue;
            var range = parts[0].Split('-');
            if (range.Length != 2
                || !ulong.TryParse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                || !ulong.TryParse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end)
                || end <= start) continue;
            yield return (start, end - start, parts[1][2] == 'x');
        }
    }
}
