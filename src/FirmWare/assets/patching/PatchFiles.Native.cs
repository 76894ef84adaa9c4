using System.Runtime.InteropServices;

namespace Tessel.R9.FirmWare;

internal static partial class PatchFiles
{
    /// <summary>The C library calls that flush a folder: the runtime has no call for it.</summary>
    private static class Native
    {
        // Read-only is 0 on every system; the other flags differ between processors, so none is used.
        internal const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
