using System.Runtime.InteropServices;

namespace Stompolis.Engine.Services;

/// <summary>
/// Forces a folder's own entries (a file just renamed into it) to disk. A rename is only lasting
/// once the folder that holds it is flushed; without it a power cut right after a save can bring
/// back the file as it was before. Unix systems do it with fsync on the opened folder; elsewhere
/// (Windows journals its folder entries itself) this does nothing.
/// </summary>
internal static partial class FolderSync
{
    private const int ReadOnly = 0;

    /// <summary>Flushes <paramref name="folder"/>; false where it could not (never throws).</summary>
    public static bool Flush(string folder)
    {
        try
        {
            if (OperatingSystem.IsLinux()) return Flush(folder, LinuxOpen, LinuxFsync, LinuxClose);
            if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) return Flush(folder, UnixOpen, UnixFsync, UnixClose);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without these calls: the rename stands, only not forced out yet.
        }
        return false;
    }

    private static bool Flush(string folder, Func<string, int, int> open, Func<int, int> fsync, Func<int, int> close)
    {
        int fd = open(folder, ReadOnly);
        if (fd < 0) return false;
        try
        {
            return fsync(fd) == 0;
        }
        finally
        {
            close(fd);
        }
    }

#pragma warning disable SYSLIB1054 // plain calls with an int or a path: runtime marshalling needs no unsafe code here
    [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
    private static extern int LinuxOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc.so.6", EntryPoint = "fsync", SetLastError = true)]
    private static extern int LinuxFsync(int fd);

    [DllImport("libc.so.6", EntryPoint = "close")]
    private static extern int LinuxClose(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int UnixOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int UnixFsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int UnixClose(int fd);
#pragma warning restore SYSLIB1054
}
