/*
 * Hosts a dev server and the telemetry SDK in one process and moves time by hand, so tests decide
 * when frames happen. StartAsync brings up the server, clears static SDK state, resets the engine
 * loop onto the manual clock and initialises the app. Tests then call StartCollector and the
 * stepping methods. Since the SDK's state is static, two rigs must not run at once, and a rig must
 * be disposed before the next one starts.
 */
using Kv.Desktop.Platform;
using Kv.DevServer;
using Kv.DevServer.Http;
using Kv.Engine;
using Rq;

namespace Kv.Client.Tests.Telemetry;

/// <summary>
/// The telemetry SDK on a temporary data folder against the dev server's telemetry endpoints, driven frame
/// by frame on a manual clock. Disposing puts every process-wide piece of the SDK back to its cold state.
/// </summary>
public sealed class TelemetryRig : IAsyncDisposable
{
    public const float FrameSeconds = 1f / 30f;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    public readonly ManualClock Clock = new();
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kv-telemetry-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Guarded by locking the list itself, because messages may be logged from other threads while
    /// a test reads; Logs returns a copy for the same reason.
    /// </summary>
    private readonly List<string> logs = [];
    private readonly LogMessageHandler capture;

    private TelemetryRig()
    {
        Directory.CreateDirectory(Path.Combine(Root, "content"));
        capture = (message, _, kind) =>
        {
            lock (logs) logs.Add(kind + ": " + message);
        };
    }

    public DevServerHost Server { get; private set; } = null!;

    public TelemetryLog Received => Server.Telemetry;

    public string DataFolder => Path.Combine(Root, "data");

    public IReadOnlyList<string> Logs
    {
        get
        {
            lock (logs) return logs.ToList();
        }
    }

    public static async Task<TelemetryRig> StartAsync()
    {
        var rig = new TelemetryRig();
        rig.Server = new DevServerHost(new DevServerOptions { ContentFolder = Path.Combine(rig.Root, "content"), Host = "127.0.0.1", Quiet = true });
        await rig.Server.StartAsync();
        ResetTelemetry();
        EngineLoop.Reset(rig.Clock);
        App.Initialize(new AppOptions { DataRoot = rig.DataFolder, Machine = new SystemMachineFacts() });
        FrameClock.TargetFrameRate = 30;
        // Subscribed last, so Logs holds nothing logged during startup.
        EngineLog.MessageLogged += rig.capture;
        return rig;
    }

    internal static void ResetTelemetry()
    {
        RqCollecterMgr.ResetForTests();
        RqExtremeBenchSession.ResetForTests();
        RqLocalStorage.ResetForTests();
        RqPerformanceMode.ResetForTests();
        RqDeviceTier.ResetForTests();
        RqFileUpload.ResetForTests();
        RqReporter.ResetForTests();
        RqProfilerRawCapture.ResetForTests();
        RqProfilerLifecycleCapture.ResetForTests();
    }

    /// <summary>Starts the collector against the dev server, probing the dev server's ping endpoint.</summary>
    public void StartCollector(int appId = 7001, float reportInterval = 2f)
    {
        RqCollecterMgr.SetReportInterval(reportInterval);
        RqCollecterMgr.SetPingUrl(Server.TelemetryPingUrl);
        RqCollecterMgr.Init(appId, Server.TelemetryReportUrl);
    }

    public void Step(float seconds = FrameSeconds)
    {
        // The clock moves first, so queued callbacks and the frame itself see the new time.
        Clock.Advance(seconds);
        MainThreadQueue.RunPending();
        EngineLoop.Step();
    }

    public void StepUntil(Func<bool> condition, string what, float frameSeconds = FrameSeconds)
    {
        // The limit is 90 seconds of real time, however far the manual clock moves. The condition
        // is tested before stepping, so one that already holds costs no frame, and the short sleep
        // gives server and worker threads time to run.
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting for " + what + "\n" + string.Join("\n", Logs.TakeLast(30)));
            Step(frameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until every storage job so far has run and called back.</summary>
    public void DrainStorage()
    {
        bool done = false;
        // An empty job serves as a marker: it is queued behind the earlier jobs, and its callback
        // ends the wait.
        RqLocalStorage.RunIo(() => { }, () => done = true);
        StepUntil(() => done, "the storage worker to drain");
    }

    public async ValueTask DisposeAsync()
    {
        // EngineLog's event is static and would otherwise keep this rig reachable and logging.
        EngineLog.MessageLogged -= capture;
        ResetTelemetry();
        EngineLoop.Reset();
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
