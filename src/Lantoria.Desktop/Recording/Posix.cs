using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Lantoria.Desktop.Recording;

/// <summary>The few Linux calls the recorder needs: pipe sizes and a named pipe for the sound.</summary>
internal static partial class Posix
{
    private const int F_SETPIPE_SZ = 1031;
    private const int O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int EINTR = 4;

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

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);

    /// <summary>
    /// Opens a named pipe for reading and writing, without blocking and closed on exec. Holding both ends means
    /// the reader's open never waits for us, and if this process dies the reader sees the end of the data
    /// instead of waiting for a writer forever.
    /// </summary>
    public static int OpenFifo(string path)
    {
        const int O_RDWR = 2;
        int fd = open(path, O_RDWR | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0) throw new IOException($"open {path}: error {Marshal.GetLastPInvokeError()}");
        return fd;
    }

    public static int SetPipeSize(int fd, int bytes) => fcntl(fd, F_SETPIPE_SZ, bytes);

    /// <summary>
    /// Writes all of <paramref name="data"/> to a non-blocking pipe, waiting while it is full; false when
    /// <paramref name="giveUp"/> says the reader is gone.
    /// </summary>
    public static unsafe bool WriteAll(int fd, ReadOnlySpan<byte> data, Func<bool> giveUp)
    {
        const int EAGAIN = 11;
        fixed (byte* start = data)
        {
            int done = 0;
            while (done < data.Length)
            {
                var n = write(fd, start + done, data.Length - done);
                if (n > 0) { done += (int)n; continue; }
                var errno = Marshal.GetLastPInvokeError();
                if (n < 0 && errno != EAGAIN && errno != EINTR) throw new IOException($"write: error {errno}");
                if (giveUp()) return false;
                Thread.Sleep(2);
            }
        }
        return true;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ioctl(int fd, nuint request, out int value);

    /// <summary>Bytes written to a pipe that its reader has not taken yet (0 on error).</summary>
    public static int UnreadBytes(int fd)
    {
        const nuint FIONREAD = 0x541B;
        return ioctl(fd, FIONREAD, out var n) == 0 ? n : 0;
    }

    public static void Close(int fd)
    {
        if (fd >= 0) close(fd);
    }
}
