using Kv.Client.Tests.Net;
using Kv.DevServer;
using Kv.DevServer.Http;
using Kv.Engine;
using Kv.Services.Sql;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Tracking;

/// <summary>
/// A tracking SDK against a real database file in a temporary data folder and the dev server's tracking
/// endpoints, driven frame by frame on a manual clock. <see cref="Restart"/> ends the SDK as a process exit
/// would and starts it again on the same folder.
/// </summary>
public sealed class TrackingRig : IAsyncDisposable
{
    public const float FrameSeconds = 1f / 30f;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public readonly ManualClock Clock = new();
    public readonly string Root;
    private readonly string? reportUrl;

    private TrackingRig(string? root, string? reportUrl)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "kv-tracking-" + Guid.NewGuid().ToString("N"));
        this.reportUrl = reportUrl;
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(Path.Combine(Root, "content"));
    }

    public string DataFolder => Path.Combine(Root, "data");

    public DevServerHost Server { get; private set; } = null!;

    public TrackingLog Received => Server.Tracking;

    public List<string> Logs { get; } = [];

    /// <summary>The URL the SDK reports to: the rig's own server, unless another process's server was given.</summary>
    public string ReportUrl => reportUrl ?? Server.TrackingReportUrl;

    /// <summary>A rig on a fresh folder (or the given one, with another server's report URL); without
    /// <paramref name="init"/> the caller starts the SDK itself.</summary>
    public static async Task<TrackingRig> StartAsync(Action<TrackingRig>? beforeInit = null, bool init = true, string? root = null, string? reportUrl = null)
    {
        var rig = new TrackingRig(root, reportUrl);
        rig.Server = new DevServerHost(new DevServerOptions { ContentFolder = Path.Combine(rig.Root, "content"), Host = "127.0.0.1", Quiet = true });
        await rig.Server.StartAsync();
        EngineLoop.Reset(rig.Clock);
        App.Initialize(new AppOptions { DataRoot = rig.DataFolder, StreamingAssetsPath = Path.Combine(rig.Root, "content") });
        PafoTracking.ResetStart();
        PafoPaths.SetPersistentDataPathSource(() => rig.DataFolder);
        PafoSdkLog.EngineLog = (severity, message) =>
        {
            lock (rig.Logs) rig.Logs.Add(severity + ": " + message);
        };
        PafoTracking.SetDebugMode(Environment.GetEnvironmentVariable("KV_TRACKING_DEBUG") == "1");
        beforeInit?.Invoke(rig);
        if (init)
            rig.Init();
        return rig;
    }

    public bool Ready { get; private set; }

    public void Init()
    {
        Ready = false;
        PafoTracking.Init(ReportUrl, () => Ready = true);
        StepUntil(() => Ready, "the SDK to be ready");
    }

    /// <summary>Ends the SDK as at process exit (tasks stopped, queued writes drained, database closed) and starts it again.</summary>
    public void Restart(Action? between = null)
    {
        PafoTracking.ResetStart();
        Singleton<PafoTrackingCache>.ResetStatic();
        between?.Invoke();
        Init();
    }

    public PafoTrackingCache Cache => PafoTrackingCache.Instance;

    public void Step(float seconds = FrameSeconds)
    {
        Clock.Advance(seconds);
        // The host's input poll drains web request completions; the rig has no host.
        MainThreadQueue.RunPending();
        EngineLoop.Step();
    }

    /// <summary>Steps frames (game time runs 10x faster than the wall clock, so cool-downs pass) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what, float frameSeconds = FrameSeconds * 10)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("timed out waiting for " + what + "\n" + string.Join("\n", Logs.TakeLast(40)));
            Step(frameSeconds);
            Thread.Sleep(2);
        }
    }

    /// <summary>Until nothing is pending and no upload is under way, so a restart interrupts none.</summary>
    public void StepUntilIdle() => StepUntil(
        () => Cache.GetTotalSessionDicCount() == 0 && PafoTracking.Instance.CurrentState == PafoTracking.UpdateState.Idle, "the uploads to settle");

    public IReadOnlyList<TrackedEvent> ReceivedNamed(string name) => Received.Events.Where(e => e.Name == name).ToList();

    public async ValueTask DisposeAsync()
    {
        PafoTracking.ResetStart();
        Singleton<PafoTrackingCache>.ResetStatic();
        if (Environment.GetEnvironmentVariable("KV_TRACKING_DEBUG") == "1")
            File.WriteAllLines(Path.Combine(Path.GetTempPath(), "kv-tracking-debug.log"), Logs);
        PafoTimeTickUtil.UtcNowOverride = null;
        PafoSdkLog.EngineLog = static (_, _) => { };
        DwelSQLiteBridge.Close();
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
