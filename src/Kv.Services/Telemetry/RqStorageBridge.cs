using Kv.Engine;

namespace Kv.Services.Telemetry;

/// <summary>Desktop stand-in of the phone's storage class: the app's files folder and the free and total
/// bytes of the volume that holds a path.</summary>
public static class RqStorageBridge
{
    public static string GetFilesDir() => App.IsInitialized ? App.PersistentDataPath : "";

    /// <summary>[available bytes, total bytes] of the volume of the path; [-1, -1] when it cannot be read.
    /// The free figure is what the engine's device reading gives, so a test's reading applies here too.</summary>
    public static long[] GetSpace(string path)
    {
        try
        {
            if (string.IsNullOrEmpty(path))
                path = GetFilesDir();
            if (string.IsNullOrEmpty(path))
                return [-1, -1];
            var full = Path.GetFullPath(path);
            var drive = new DriveInfo(Path.GetPathRoot(full) ?? "/");
            long total = VolumeTotal(full, drive);
            long free = App.Device.FreeDiskBytes(full);
            return [free, total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return [-1, -1];
        }
    }

    // The mount that holds the path, longest mount point first, so a small file system mounted inside
    // the data folder reports its own size.
    private static long VolumeTotal(string full, DriveInfo fallback)
    {
        DriveInfo? best = null;
        foreach (var drive in DriveInfo.GetDrives())
        {
            var root = drive.RootDirectory.FullName;
            if (!full.StartsWith(root, StringComparison.Ordinal) || (best is not null && best.RootDirectory.FullName.Length >= root.Length))
                continue;
            try
            {
                if (drive.IsReady && drive.TotalSize > 0)
                    best = drive;
            }
            catch (IOException)
            {
            }
        }
        return (best ?? fallback).TotalSize;
    }
}
