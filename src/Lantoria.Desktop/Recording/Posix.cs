using System.IO.Pipes;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lantoria.Desktop.Recording;

/// <summary>The few Linux calls the recorder needs: pipe sizes and a named pipe for the sound.</summary>
internal static partial class Posix
{
    private const int F_GETFL = 3, F_SETFL = 4, F_SETPIPE_SZ = 1031;
    private const int O_WRONLY = 1, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int ENXIO = 6, EINTR = 4;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int cmd, int arg);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    /// <summary>Raises a pipe's buffer (64 KiB by default) so a whole video frame fits; returns the size it got, or -1.</summary>
    public static int SetPipeSize(PipeStream pipe, int bytes)
    {
        var fd = (int)pipe.SafePipeHandle.DangerousGetHandle();
        return fcntl(fd, F_SETPIPE_SZ, bytes);
    }

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("600", 8)) != 0)
            throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Opens a named pipe for writing once its reader has opened it, checking <paramref name="giveUp"/> every
    /// few milliseconds (a plain open would wait forever for a reader that died). Null when given up.
    /// </summary>
    public static FileStream? OpenFifoForWriting(string path, Func<bool> giveUp)
    {
        while (true)
        {
            int fd = open(path, O_WRONLY | O_NONBLOCK | O_CLOEXEC);
            if (fd >= 0)
            {
                int flags = fcntl(fd, F_GETFL, 0);
                if (flags < 0 || fcntl(fd, F_SETFL, flags & ~O_NONBLOCK) < 0)
                {
                    var error = Marshal.GetLastPInvokeError();
                    close(fd);
                    throw new IOException($"fcntl {path}: error {error}");
                }
                return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
            }
            var errno = Marshal.GetLastPInvokeError();
            if (errno != ENXIO && errno != EINTR) throw new IOException($"open {path}: error {errno}");
            if (giveUp()) return null;
            Thread.Sleep(5);
        }
    }
}
