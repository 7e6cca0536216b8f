using System.Diagnostics;
using Kv.Client.Core;
using Kv.Client.Core.Application;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Desktop.Platform;

namespace Kv.Bench.Hook;

/// <summary>One fresh start of the client's root component and the frames to its main script: what the
/// start-up hook runs in the host's process and what the in-process benchmarks run.</summary>
public static class HookedStart
{
    public const string WaitsVariable = "KV_BENCH_SDK_WAITS";
    public const string DataVariable = "KV_BENCH_DATA";
    public const string ServerVariable = "KV_BENCH_SERVER";
    public const string StreamingVariable = "KV_BENCH_STREAMING";
    public const string UnpacedMarker = "entry-ms ";
    public const string BareMarker = "bare-host-frame";

    /// <summary>The waits value that starts the bare host in place of the client.</summary>
    public const string BareWaits = "bare";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    // The same four waits in every process: the waits the app draws, from one seed.
    private const int WaitSeed = 17;
    private const int SdkWaits = 4;

    /// <summary>The seeded waits' sum in milliseconds: what the seeded start waits for beyond the client's own work.</summary>
    public static double SeededWaitsMs()
    {
        var seeded = new Random(WaitSeed);
        double sum = 0;
        for (int i = 0; i < SdkWaits; i++)
            sum += KvPokerClient.SdkStartupWaitFrom(seeded);
        return sum * 1000;
    }

    /// <summary>The SDK waits of this process: "none", or the app's own draws from the one seed.</summary>
    public static void UseWaits(string waits)
    {
        var seeded = new Random(WaitSeed);
        KvPokerClient.SdkStartupWait = waits == "none" ? static () => 0f : () => KvPokerClient.SdkStartupWaitFrom(seeded);
    }

    /// <summary>A fresh start of the app on a data folder. The process state of any earlier start is
    /// forgotten first and only then is the version server chosen: the local server switch, or, with
    /// <paramref name="viaVersionOverride"/>, the stored override of the version address.</summary>
    public static KvPokerClient Start(string dataRoot, string streaming, string serverUrl, bool viaVersionOverride)
    {
        EngineLoop.Reset();
        App.Initialize(new AppOptions { DataRoot = dataRoot, StreamingAssetsPath = streaming, Machine = new SystemMachineFacts() });
        App.Network.Override = Reachability.Lan;
        ClientProcessState.Reset();
        SDKUtils.SystemLanguageSource = static () => "en";
        if (viaVersionOverride)
        {
            PrefsStore.SetString(AppConst.VersionUrlPart1Key, "http://");
            PrefsStore.SetString(AppConst.VersionUrlPart2Key, new Uri(serverUrl).Authority);
            PrefsStore.SetString(AppConst.VersionUrlPart3Key, "/");
            PrefsStore.SetInt(AppConst.VersionUrlOverrideUsesKey, 1000);
        }
        else
        {
            KvLocalHotfix.UseServer(serverUrl);
        }
        StartupTrace.Start();
        return new SceneObject("KvPokerClient").AddComponent<KvPokerClient>();
    }

    public static bool InRun(KvPokerClient client) =>
        client.FSM?.GetState((uint)AppStage.AppRun) is AppRunState { Phase: RunPhase.Done };

    /// <summary>Frames as fast as they go until <paramref name="entered"/> holds; the time from here, and
    /// from the moment the SDKs were started and the machine built.</summary>
    public static (double TotalMs, double StatesMs) RunToEntry(KvPokerClient client, Func<bool> entered)
    {
        var watch = Stopwatch.StartNew();
        double statesStart = -1;
        while (!entered())
        {
            if (watch.Elapsed > Timeout)
                throw new TimeoutException("the main script was not entered" + (KvTipsManager.HasInstance && KvTipsManager.Instance.Current is { } tip ? ": " + tip.content : ""));
            EngineLoop.Step();
            if (statesStart < 0 && KvPokerClient.SdkReady && client.MachineBuilt)
                statesStart = watch.Elapsed.TotalMilliseconds;
        }
        var elapsed = watch.Elapsed.TotalMilliseconds;
        return (elapsed, elapsed - statesStart);
    }

    /// <summary>In the host process: the host without the client and its content, the start-up harness's
    /// second baseline: the application layer on the data folder and one frame of the engine's empty
    /// scene, then the marker line and exit.</summary>
    public static void RunBare(string data, string streaming)
    {
        EngineLoop.Reset();
        App.Initialize(new AppOptions { DataRoot = data, StreamingAssetsPath = streaming });
        EngineLoop.Step();
        Console.WriteLine(BareMarker);
        Console.Out.Flush();
        Environment.Exit(0);
    }

    /// <summary>In the host process: the client's root component on a fresh engine, frames as fast as
    /// they go until the run state has entered the main script, then the marker line and exit.</summary>
    public static void RunUnpaced(string data, string server, string streaming)
    {
        var created = Stopwatch.StartNew();
        var client = Start(data, streaming, server, viaVersionOverride: false);
        RunToEntry(client, () => InRun(client));
        var sinceCreation = created.Elapsed;
        var sinceProcessStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(FormattableString.Invariant($"{UnpacedMarker}{sinceProcessStart.TotalMilliseconds:F1} {sinceCreation.TotalMilliseconds:F1} jit {System.Runtime.JitInfo.GetCompiledMethodCount()} {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F1}"));
        Console.Out.Flush();
        JitLog.Write();
        Environment.Exit(0);
    }
}
