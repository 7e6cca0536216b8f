using System.Diagnostics;

namespace Kv.Client.Tests.Update;

/// <summary>A folder that the test turns into a read-only view of itself, or into a small file system of
/// its own, through mount(8). Only root may mount here; elsewhere the tests that need it are skipped.</summary>
internal sealed class MountedFolder : IDisposable
{
    private MountedFolder(string path) => Path = path;

    public string Path { get; }

    /// <summary>Why this machine cannot mount for a test; null when it can.</summary>
    public static string? CannotMountReason { get; } = Probe();

    /// <summary>The folder's own content, from now on read only (a read-only bind mount over it).</summary>
    public static MountedFolder ReadOnly(string path)
    {
        Mount("--bind", path, path);
        var folder = new MountedFolder(path);
        try
        {
            Mount("-o", "remount,bind,ro", path);
        }
        catch
        {
            folder.Dispose();
            throw;
        }
        return folder;
    }

    /// <summary>An empty file system of the given size at the path, created when missing.</summary>
    public static MountedFolder SmallFileSystem(string path, long bytes)
    {
        Directory.CreateDirectory(path);
        Mount("-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", path);
        return new MountedFolder(path);
    }

    // Lazily: the app under test may still hold files open in it.
    public void Dispose() => Run("umount", "-l", Path);

    private static void Mount(params string[] args)
    {
        var (code, output) = Run("mount", args);
        if (code != 0) throw new InvalidOperationException("mount " + string.Join(' ', args) + " failed: " + output);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "mounting a test file system needs Linux";
        if (Environment.UserName != "root") return "mounting a test file system needs root (this runs as " + Environment.UserName + ")";
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kv-mount-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (SmallFileSystem(probe, 64 << 10))
            {
            }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            return "this machine cannot mount a test file system: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    }

    private static (int Code, string Output) Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}

/// <summary>A fact that needs <see cref="MountedFolder"/>: skipped, with the reason, where this machine cannot mount.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (MountedFolder.CannotMountReason is { } reason)
            Skip = reason;
    }
}
