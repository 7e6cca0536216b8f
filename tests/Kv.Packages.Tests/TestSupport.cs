/*
 * Supplies what the package tests share: the repository's paths, temporary folders, a content
 * server and a way to drive the manager. Operations complete during PackageManager.Update, so Run
 * and Succeeded call it in a loop on the test's thread until the operation ends or a minute has
 * passed. ServedContent packs a content folder, serves the result and makes managers that download
 * from it. Such a manager is initialized first, then checks for an update, then downloads.
 */
using System.Diagnostics;
using Kv.DevServer;
using Kv.Packages;
using Kv.Packages.Operations;
using Kv.Packer;

namespace Kv.Packages.Tests;

internal static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "content");

    /// <summary>
    /// Climbs from the test binaries' folder to the nearest parent holding KvClient.sln; running
    /// out of parents gives null and the exception.
    /// </summary>
    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}

/// <summary>A temporary folder removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random name keeps tests that run in parallel apart.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kv-packages-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name)
    {
        var path = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use may leave the folder behind but does not
        // fail the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

internal static class Frames
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>Runs the manager's frame step until the operation ends, like the main loop would.</summary>
    public static T Run<T>(this PackageManager manager, T operation) where T : PackageOperation
    {
        var watch = Stopwatch.StartNew();
        while (!operation.IsDone)
        {
            // Checked between frames, so a single Update that hangs is not cut off. An operation
            // that is already done returns without an Update.
            if (watch.Elapsed > Timeout) throw new TimeoutException($"{operation.GetType().Name} did not finish in {Timeout}");
            manager.Update();
            Thread.Sleep(2);
        }
        return operation;
    }

    /// <summary>
    /// Runs the operation to its end and fails the test with the operation's own error unless it
    /// succeeded.
    /// </summary>
    public static T Succeeded<T>(this PackageManager manager, T operation) where T : PackageOperation
    {
        manager.Run(operation);
        Assert.True(operation.Status == PackageOperationStatus.Success, $"{operation.GetType().Name} failed: {operation.Error}");
        return operation;
    }

    /// <summary>
    /// Waits for a condition instead of an operation. The manager may be null, which makes this a
    /// plain poll.
    /// </summary>
    public static void Until(PackageManager? manager, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Timeout) throw new TimeoutException("timed out waiting for " + what);
            manager?.Update();
            Thread.Sleep(5);
        }
    }
}

/// <summary>Packed content served by a dev server on a free loopback port.</summary>
internal sealed class ServedContent : IAsyncDisposable
{
    private ServedContent(TempFolder folder, string packed, DevServerHost server, PackResult result)
    {
        Folder = folder;
        Packed = packed;
        Server = server;
        Result = result;
    }

    public TempFolder Folder { get; }

    /// <summary>
    /// Tests pack into this folder again to publish a new revision to the running server.
    /// </summary>
    public string Packed { get; }

    public DevServerHost Server { get; }

    public PackResult Result { get; }

    public static async Task<ServedContent> StartAsync(string? contentRoot = null, string? aesKey = null)
    {
        var folder = new TempFolder();
        var packed = folder.Sub("packed");
        var result = ContentPacker.Pack(contentRoot ?? Repo.Content, packed);
        var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Quiet = true, AesKey = aesKey });
        await server.StartAsync();
        return new ServedContent(folder, packed, server, result);
    }

    public PackageManager NewManager(string dataFolder, int attempts = 3, long bandwidth = 0) => new(new PackageSettings
    {
        DataFolder = dataFolder,
        DownloadUrl = Server.PackagesUrl,
        MaxAttemptsPerFile = attempts,
        BandwidthLimit = bandwidth,
        IdleTimeout = TimeSpan.FromSeconds(20),
    });

    public async ValueTask DisposeAsync()
    {
        // The server stops before the files it serves are deleted.
        await Server.DisposeAsync();
        Folder.Dispose();
    }
}
