/*
 * Asks statvfs about the path itself on Linux, and falls back to DriveInfo on the path's root
 * elsewhere or when that call fails; an empty path or a caught error gives -1 for both counts.
 */
using System.Runtime.InteropServices;

namespace Kv.Desktop.Platform;

/// <summary>Free and total bytes of the volume that holds a path, as the file-system statistics give them for
/// that very mount (not the root's).</summary>
internal static class VolumeSpace
{
    public static (long FreeBytes, long TotalBytes) Read(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path))
                return (-1, -1);
            var full = Path.GetFullPath(path);
            // Both block counts are in units of f_frsize, not f_bsize: 1,000 blocks of 4,096 bytes
            // give 4,096,000.
            if (OperatingSystem.IsLinux() && statvfs(full, out var stats) == 0 && stats.f_frsize > 0)
                return ((long)(stats.f_bavail * stats.f_frsize), (long)(stats.f_blocks * stats.f_frsize));
            var drive = new DriveInfo(Path.GetPathRoot(full) ?? "/");
            return (drive.AvailableFreeSpace, drive.TotalSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or DllNotFoundException or EntryPointNotFoundException)
        {
            return (-1, -1);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct StatVfs
    {
        /// <summary>
        /// Order and widths must match the C library's structure, since the native call fills this
        /// memory directly; without the spare fields it could write past the end.
        /// </summary>
        public ulong f_bsize, f_frsize, f_blocks, f_bfree, f_bavail, f_files, f_ffree, f_favail, f_fsid, f_flag, f_namemax;
        public int spare0, spare1, spare2, spare3, spare4, spare5;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statvfs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out StatVfs buffer);
}
