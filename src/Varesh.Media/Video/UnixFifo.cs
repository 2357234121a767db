using System.Runtime.InteropServices;

namespace Varesh.Media.Video;

/// <summary>A named pipe, the second input ffmpeg reads (sound) beside its standard input (picture).</summary>
internal static partial class UnixFifo
{
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    private const int ReadOnlyNonBlockingCloseOnExec = 0x800 | 0x80000;

    /// <summary>Opens the pipe for reading without waiting for a writer; throws when it cannot.</summary>
    public static IntPtr OpenForReadingNow(string path)
    {
        var fd = Open(path, ReadOnlyNonBlockingCloseOnExec);
        if (fd < 0) throw new IOException($"Cannot open the pipe {path} (error {Marshal.GetLastPInvokeError()}).");
        return fd;
    }

    /// <summary>Makes a pipe only its owner can open.</summary>
    public static void Create(string path)
    {
        if (MakeFifo(path, Convert.ToUInt32("600", 8)) != 0)
            throw new IOException($"Cannot make the pipe {path} (error {Marshal.GetLastPInvokeError()}).");
    }
}
