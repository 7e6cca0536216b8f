namespace Kv.Bench.Packages;

/// <summary>A temporary folder for one harness run.</summary>
internal sealed class BenchFolder : IDisposable
{
    /// <param name="root">Where it goes; the temporary folder when none.</param>
    public BenchFolder(string name, string? root = null)
    {
        Path = System.IO.Path.Combine(root ?? System.IO.Path.GetTempPath(), $"kv-bench-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A memory-backed folder with room for <paramref name="bytes"/> (with a margin), or null.</summary>
    public static string? MemoryRoot(long bytes)
    {
        const string shm = "/dev/shm";
        try
        {
            return Directory.Exists(shm) && new DriveInfo(shm).AvailableFreeSpace > 2 * bytes ? shm : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public string Sub(string name)
    {
        var path = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
