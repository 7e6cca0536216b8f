using Kv.Client.Core.Application;
using System.Diagnostics;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.DevServer;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Storage;
using Kv.Packer;

namespace Kv.Bench.Update;

/// <summary>Headless starts of the client to the main script's entry against the development server
/// over loopback: a first start that downloads 50 MB of sample packages, against the download of
/// the same bundles alone; and a warm start with nothing to download.</summary>
public sealed class StartupHarness : IHarness
{
    private const int BundleCount = 10;
    private const int BundleSize = 5 << 20;
    private const int Rounds = 3;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public string Name => "update-startup";

    public void Run(TextWriter output) => RunAsync(output).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "kv-bench-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(root, "content");
            WriteContent(content);
            var packed = Path.Combine(root, "packed");
            ContentPacker.Pack(content, packed);
            var streaming = Path.Combine(root, "streaming");
            Directory.CreateDirectory(streaming);
            File.WriteAllText(Path.Combine(streaming, "KvClient.build.json"), "{\"buildNumber\":\"1\"}");
            File.WriteAllText(Path.Combine(streaming, "KvClient.product"), "{\"default\":\"en\"}");
            await using var server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Quiet = true });
            await server.StartAsync();
            output.WriteLine($"{BundleCount} bundles of {BundleSize >> 20} MB in the preload set, {server.HttpUrl}, headless");
            EngineLog.Enabled = false;

            for (int round = 1; round <= Rounds; round++)
            {
                var downloadOnly = DownloadAlone(server.PackagesUrl, Path.Combine(root, $"plain{round}"));
                var dataRoot = Path.Combine(root, $"data{round}");
                KvLocalHotfix.UseServer(server.HttpUrl + "/");
                var (cold, coldUpdate) = StartToEntry(dataRoot, streaming, null);
                KvLocalHotfix.isLocalHotfix = false;
                var (warm, warmUpdate) = StartToEntry(dataRoot, streaming, new Uri(server.HttpUrl).Authority);
                output.WriteLine($"round {round}: download alone {downloadOnly:0} ms; cold start {cold:0} ms, of which start-up and update " +
                    $"states {coldUpdate:0} ms ({coldUpdate / downloadOnly:0.00}x the download); warm start {warm:0} ms, states {warmUpdate:0} ms");
            }
        }
        finally
        {
            KvLocalHotfix.isLocalHotfix = false;
            EngineLog.Enabled = true;
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static double DownloadAlone(string packagesUrl, string folder)
    {
        var watch = Stopwatch.StartNew();
        using var manager = new PackageManager(new PackageSettings { DataFolder = folder, DownloadUrl = packagesUrl });
        Wait(manager, manager.Initialize(VerificationMode.Hash));
        Wait(manager, manager.CheckForUpdate());
        Wait(manager, manager.Download(manager.GetDownloadSizeOfGroups(["base"])));
        return watch.Elapsed.TotalMilliseconds;
    }

    private static void Wait(PackageManager manager, Kv.Packages.Operations.PackageOperation operation)
    {
        while (!operation.IsDone)
        {
            manager.Update();
            Thread.Sleep(1);
        }
        if (operation.Status != Kv.Packages.Operations.PackageOperationStatus.Success)
            throw new InvalidOperationException(operation.Error);
    }

    /// <summary>One process of the app from the first scene to the main script's entry, in ms.</summary>
    private static (double Total, double States) StartToEntry(string dataRoot, string streaming, string? versionOverrideHost)
    {
        EngineLoop.Reset();
        App.Initialize(new AppOptions { DataRoot = dataRoot, StreamingAssetsPath = streaming });
        App.Network.Override = Reachability.Lan;
        ResetProcessState();
        if (versionOverrideHost is not null)
        {
            PrefsStore.SetString(AppConst.VersionUrlPart1Key, "http://");
            PrefsStore.SetString(AppConst.VersionUrlPart2Key, versionOverrideHost);
            PrefsStore.SetString(AppConst.VersionUrlPart3Key, "/");
            PrefsStore.SetInt(AppConst.VersionUrlOverrideUsesKey, 1000);
        }
        var watch = Stopwatch.StartNew();
        LogMessageHandler? trace = null;
        if (Environment.GetEnvironmentVariable("KV_BENCH_TRACE") == "1")
        {
            EngineLog.Enabled = true;
            DataPathHelper.DebugMode = true;
            trace = (text, _, _) => Console.WriteLine($"  {watch.Elapsed.TotalMilliseconds,8:0.0} ms  {text}");
            EngineLog.MessageLogged += trace;
        }
        var rootObject = new SceneObject("KvPokerClient");
        var client = rootObject.AddComponent<KvPokerClient>();
        double statesStart = -1;
        while (!(LuaModule.State?.DoString("return mainEntered == true", "bench") is true))
        {
            if (watch.Elapsed > Timeout)
                throw new TimeoutException("the main script was not entered" + (KvTipsManager.HasInstance && KvTipsManager.Instance.Current is { } tip ? ": " + tip.content : ""));
            EngineLoop.Step();
            if (statesStart < 0 && KvPokerClient.SdkReady && client.MachineBuilt)
                statesStart = watch.Elapsed.TotalMilliseconds;
        }
        var elapsed = watch.Elapsed.TotalMilliseconds;
        if (trace is not null)
            EngineLog.MessageLogged -= trace;
        EngineObject.DestroyNow(rootObject);
        LuaModule.State?.Dispose();
        App.Shutdown();
        return (elapsed, elapsed - statesStart);
    }

    private static void ResetProcessState()
    {
        ClientProcessState.Reset();
        SDKUtils.SystemLanguageSource = static () => "en";
    }

    private static void WriteContent(string content)
    {
        void Write(string path, string text)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Write("Assets/Lua/main.lua", "function Main() mainEntered = true end\n");
        Write("Assets/Arts/Config/Runtime/GroupInfoConfig.asset",
            "{ \"type\": \"GroupInfo\", \"fields\": { \"allGroup\": [ { \"GroupName\": \"base\", \"IsAutoDownload\": false } ], \"preloadGroup\": [\"base\"] } }");
        var random = new Random(3);
        var bytes = new byte[BundleSize];
        var bundles = new List<string>();
        for (int i = 0; i < BundleCount; i++)
        {
            random.NextBytes(bytes);
            var file = Path.Combine(content, $"Assets/Data{i}/blob.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            bundles.Add($"{{ \"name\": \"data{i}\", \"include\": [\"Assets/Data{i}/**\"] }}");
        }
        Write("packages.json", "{ \"contentVersion\": 2, \"roots\": [\"Assets\"], " +
            "\"version\": { \"MinVersion\": \"1.0.0\", \"Version\": \"1.0.0\", \"MinSvnVersion\": 1 }, " +
            "\"groups\": [ { \"name\": \"base\", \"bundles\": [ { \"name\": \"scripts\", \"include\": [\"Assets/Lua/**\"] }, " +
            "{ \"name\": \"config\", \"include\": [\"Assets/Arts/**\"] }, " + string.Join(", ", bundles) + " ] } ] }");
    }
}
