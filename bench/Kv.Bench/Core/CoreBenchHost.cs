using Kv.Client.Core.Application;
using System.Diagnostics;
using Kv.Client.Core;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Storage;

namespace Kv.Bench.Core;

/// <summary>Starts the client's root component on a fresh engine against a package manager and runs
/// frames until the run state has entered the main script.</summary>
internal static class CoreBenchHost
{
    public static PackageManager OpenPackages(string dataFolder, string? looseFolder)
    {
        var manager = new PackageManager(looseFolder is null
            ? new PackageSettings { DataFolder = dataFolder }
            : new PackageSettings { DataFolder = dataFolder, SimulationMode = true, SimulationFolder = looseFolder });
        var init = manager.Initialize(VerificationMode.Hash);
        var watch = Stopwatch.StartNew();
        while (!init.IsDone)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the packages did not open");
            manager.Update();
            Thread.Sleep(1);
        }
        if (init.Error.Length > 0) throw new InvalidOperationException(init.Error);
        KvVersionManager.Packages = manager;
        return manager;
    }

    /// <summary>Packs a content tree with the main script, serves it, starts a client into its run state
    /// and hands it to the measurement; everything is torn down afterwards.</summary>
    public static async Task WithRunningClient(string folderPrefix, string mainScript, Action<KvPokerClient> measure)
    {
        var folder = Path.Combine(Path.GetTempPath(), folderPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(folder, "content");
            ServedClient.WriteContent(content, mainScript);
            Kv.Packer.ContentPacker.Pack(content, Path.Combine(folder, "packed"));
            await using var served = await ServedClient.StartAsync(Path.Combine(folder, "packed"), folder);
            var client = ServedClient.Start(Path.Combine(folder, "data"), served.Streaming, served.BaseUrl, viaVersionOverride: false);
            try
            {
                ServedClient.RunToEntry(client);
                for (int i = 0; i < 300 && !InRun(client); i++)
                    EngineLoop.Step();
                if (!InRun(client)) throw new InvalidOperationException("the run state was not reached");
                measure(client);
            }
            finally
            {
                ServedClient.Stop(client);
            }
        }
        finally
        {
            EngineLoop.Reset();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    public static KvPokerClient StartRoot() => new SceneObject("KvPokerClient").AddComponent<KvPokerClient>();

    public static bool InRun(KvPokerClient client) => Kv.Bench.Hook.HookedStart.InRun(client);

    /// <summary>Frames paced as the desktop host paces them, until the run state is reached.</summary>
    public static int RunUntilEntry(KvPokerClient client, TimeSpan timeout, out TimeSpan sdkReadyAt)
    {
        var watch = Stopwatch.StartNew();
        int frames = 0;
        sdkReadyAt = TimeSpan.Zero;
        while (!InRun(client))
        {
            if (sdkReadyAt == TimeSpan.Zero && KvPokerClient.SdkReady) sdkReadyAt = watch.Elapsed;
            if (watch.Elapsed > timeout) throw new TimeoutException("the main script was not entered");
            double started = FrameClock.RealTimeSinceStartup;
            EngineLoop.Step();
            frames++;
            if (!InRun(client)) EngineLoop.WaitForNextFrame(started);
        }
        return frames;
    }
}
