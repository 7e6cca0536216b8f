using Kv.Desktop.Platform;
using Kv.Client.Core.Application;
using System.Diagnostics;
using System.Net;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.DevServer;
using Kv.DevServer.Game;
using Kv.DevServer.Http;
using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Tests.MainRoad;

/// <summary>The default content packed and served by the dev server on free loopback ports, and the
/// client started on a fresh engine with packaged streaming data and the version file's address
/// pointing at the server: start-up, update (version check and download), run, main script.</summary>
internal sealed class MainRoadSession : IAsyncDisposable
{
    public const float FrameSeconds = 1f / 30f;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public readonly ManualClock Clock = new();
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kv-mainroad-" + Guid.NewGuid().ToString("N"));
    private readonly string streaming;
    private SceneObject? rootObject;
    private GameServer? restarted;
    private readonly LogMessageHandler logHandler;
    private static readonly string InternetHost = NetworkDetection.SecondHost;

    /// <summary>The engine log lines of the session (any thread).</summary>
    public List<string> Logs { get; } = new();

    public MainRoadSession()
    {
        logHandler = (text, _, kind) =>
        {
            lock (Logs) Logs.Add(kind + ": " + text);
        };
        EngineLog.MessageLogged += logHandler;
        streaming = Path.Combine(Root, "streaming");
        Directory.CreateDirectory(streaming);
        File.WriteAllText(Path.Combine(streaming, "KvClient.build.json"), "{\"buildNumber\":\"0\"}");
        File.WriteAllText(Path.Combine(streaming, "KvClient.product"), "{\"kvclient\":\"en\",\"default\":\"en\"}");
    }

    public static string RepositoryRoot { get; } = FindRoot();

    public DevServerHost Server { get; private set; } = null!;

    public GameServer Game { get; private set; } = null!;

    /// <summary>The game server's port, kept for the restart (a stopped listener forgets it).</summary>
    public int GamePort { get; private set; }

    public KvPokerClient? Client { get; private set; }

    private static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "KvClient.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public static async Task<MainRoadSession> StartToLobbyAsync()
    {
        var session = new MainRoadSession();
        try
        {
            await session.StartServerAsync();
            session.StartClient();
            session.RunUntil("package.loaded['lobby'] ~= nil and require('lobby').state == 'lobby'", "the lobby");
            return session;
        }
        catch
        {
            await session.DisposeAsync();
            throw;
        }
    }

    /// <summary>The default content packed into this session's folder; answers the packed folder.</summary>
    public string PackContent()
    {
        var packed = Path.Combine(Root, "packed");
        Kv.Packer.ContentPacker.Pack(Path.Combine(RepositoryRoot, "content"), packed);
        return packed;
    }

    /// <summary>The dev server on this session's packed content; a seed makes its rounds the same every run.</summary>
    public async Task StartServerAsync(int? seed = null)
    {
        var packed = PackContent();
        Server = new DevServerHost(new DevServerOptions { ContentFolder = packed, Host = "127.0.0.1", Quiet = true, Seed = seed });
        await Server.StartAsync();
        Game = Server.Game!;
        GamePort = Game.Endpoint.Port;
    }

    /// <summary>A fresh engine and application layer, the version file's address on the dev server (this
    /// session's, or the one at <paramref name="serverUrl"/>), and the root component.</summary>
    public void StartClient(string? serverUrl = null)
    {
        EngineLoop.Reset(Clock);
        // As the desktop host does: the renderer, input and the engine's physics join the frame loop.
        EngineHost.Attach(new HeadlessRenderer());
        FreshBallWorld();
        App.Initialize(new AppOptions { DataRoot = Path.Combine(Root, "data"), StreamingAssetsPath = streaming, Machine = new SystemMachineFacts() });
        App.Network.Override = Reachability.Lan;
        // The network check's internet line asks the loopback: a session talks to 127.0.0.1 only.
        NetworkDetection.SecondHost = "127.0.0.1";
        App.Urls.Handler = _ => true;
        ResetProcessState();
        EngineLog.Filter = LogKind.Info;
        EngineLog.Enabled = true;
        var uri = new Uri(serverUrl ?? Server.HttpUrl);
        // The sample starts the telemetry collector: its latency probe asks this server, not the public ones.
        Telemetry.TelemetryRig.ResetTelemetry();
        Rq.RqCollecterMgr.SetPingUrl(uri.GetLeftPart(UriPartial.Authority) + TelemetryEndpoints.PingPath);
        PrefsStore.SetString(AppConst.VersionUrlPart1Key, "http://");
        PrefsStore.SetString(AppConst.VersionUrlPart2Key, uri.Authority);
        PrefsStore.SetString(AppConst.VersionUrlPart3Key, "/");
        PrefsStore.SetInt(AppConst.VersionUrlOverrideUsesKey, 1000);
        rootObject = new SceneObject("KvPokerClient");
        Client = rootObject.AddComponent<KvPokerClient>();
    }

    /// <summary>The ball games' fixed-point world is one per process, and an engine reset drops scene objects
    /// without their destroy hooks: a table a session left open would keep its bodies in the world, where the
    /// next session's table (built at the same place) would collide with them.</summary>
    private static void FreshBallWorld()
    {
        Kv.Client.Minigames.PhysicsWorld.ResetForTests();
        Kv.Client.Minigames.PhysicsSettings.EngineFixedStep = 0.01f;
    }

    private static void ResetProcessState()
    {
        ClientProcessState.Reset();
        // The tracking SDK keeps its cache and its folder source for the process (other tests point it elsewhere):
        // each run starts on its own data folder without the last run's events.
        Kv_DWEL_SDK.Singleton<Kv_DWEL_SDK.PafoTrackingCache>.ResetStatic();
        Kv_DWEL_SDK.PafoPaths.SetPersistentDataPathSource(static () => App.PersistentDataPath);
        SDKUtils.SystemLanguageSource = static () => "en";
        DataPathHelper.DebugMode = true;
    }

    public static LuaState Lua => LuaModule.State ?? throw new InvalidOperationException("no Lua state");

    public object? Eval(string expression) => Lua.DoString("return " + expression, "test");

    public void Run(string code) => Lua.DoString(code, "test");

    public string? PlayerLabel => Eval("require('lobby').labels[require('lobby').PLAYER_LABEL]") as string;

    public void Step()
    {
        Clock.Advance(FrameSeconds);
        EngineLoop.Step();
    }

    /// <summary>Steps frames in real time (the network runs on other threads) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Timeout)
            {
                string tail;
                lock (Logs) tail = string.Join("\n", Logs.TakeLast(40));
                throw new TimeoutException("timed out waiting for " + what + "\n" + tail);
            }
            Step();
            Thread.Sleep(1);
        }
    }

    public void RunUntil(string luaCondition, string what) =>
        StepUntil(() => LuaModule.State is not null && Eval(luaCondition) is true, what);

    /// <summary>Frames until the player is signed in and the lobby's panel is built.</summary>
    public void RunUntilLobbyPanel() =>
        RunUntil("package.loaded['lobby'] ~= nil and require('lobby').state == 'lobby' and require('lobby').panel ~= nil", "the lobby");

    public async Task StopGameAsync() => await Game.DisposeAsync();

    /// <summary>Stops the game server without leaving the calling thread, for a test that draws in a window:
    /// the window's graphics context belongs to this thread, and an await may resume on another.</summary>
    public void StopGameOnThisThread() => Task.Run(StopGameAsync).GetAwaiter().GetResult();

    /// <summary>A new game server on the port of the stopped one.</summary>
    public GameServer RestartGame()
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                restarted = new GameServer(IPAddress.Loopback, GamePort, DefaultKeySetting.Load(), _ => { });
                restarted.Start();
                Game = restarted;
                return restarted;
            }
            catch (System.Net.Sockets.SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(20))
            {
                Thread.Sleep(100);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        EngineLog.MessageLogged -= logHandler;
        if (EngineObject.Alive(rootObject))
            EngineObject.DestroyNow(rootObject);
        LuaModule.State?.Dispose();
        Kv.Client.Net.HttpClient.getInstance().TaskRunner = null;
        Kv.Client.Net.TcpManager.getInstance().disConnect();
        Kv.Client.Net.TcpManager.SetEncrypt(false, null);
        KvVersionManager.Packages?.Dispose();
        KvVersionManager.Packages = null;
        AppData.HotUpdateData = null;
        AppData.ChannelData = null;
        SDKUtils.SystemLanguageSource = null;
        NetworkDetection.SecondHost = InternetHost;
        // An address a test set from the environment is not the next test's game server.
        ServerOverrides.Clear();
        KvPokerClient.ResetProcessState();
        Kv_DWEL_SDK.Singleton<Kv_DWEL_SDK.PafoTrackingCache>.ResetStatic();
        Telemetry.TelemetryRig.ResetTelemetry();
        EngineHost.Detach();
        EngineLoop.Reset();
        FreshBallWorld();
        Input.Reset();
        if (restarted is not null) await restarted.DisposeAsync();
        if (Server is not null) await Server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
