using Kv.Engine;

namespace Kv.Services.Telemetry;

/// <summary>Desktop stand-in of the phone's storage class: the app's files folder and the free and total
/// bytes of the volume that holds a path.</summary>
public static class RqStorageBridge
{
    public static string GetFilesDir() => App.IsInitialized ? App.PersistentDataPath : "";

    /// <summary>[available bytes, total bytes] of the volume that holds the path (the files folder when none
    /// is given), as the host's reader of the machine tells them; [-1, -1] when unknown.</summary>
    public static long[] GetSpace(string path)
    {
        if (string.IsNullOrEmpty(path))
            path = GetFilesDir();
        if (string.IsNullOrEmpty(path))
            return [-1, -1];
        var (free, total) = App.Machine.ReadSpace(path);
        return [free, total];
    }
}
