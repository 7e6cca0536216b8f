using Kv.Client.Core.Application;
using System.Diagnostics;
using Kv.Client.Core;
using Kv.Client.Net;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.DevServer;
using Kv.DevServer.Http;
using Kv.Engine;
using Kv.Lua;
using Kv.Packer;

namespace Kv.Client.Tests.Update;

/// <summary>A packed sample content served by the development server on a free loopback port, a
/// fresh engine on a manual clock over a temporary data folder with packaged streaming data, and
/// the root component started as the first scene would. Every start after the first reuses the
/// data folder, as a second start of the app would.</summary>
internal sealed class UpdateHarness : IAsyncDisposable
{
    public const float FrameSeconds = 1f / 30f;
    public const string BuildNumber = "7";
    public const string BigAsset = "Assets/Big/blob.bytes";
    public const string BigBundle = "base_big";
    /// <summary>A lobby asset in a folder whose name holds a dot.</summary>
    public const string DottedFolderAsset = "Assets/Lobby/v1.2/offer.txt";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    public readonly ManualClock Clock = new();
    public readonly string Root = Path.Combine(Path.GetTempPath(), "kv-update-" + Guid.NewGuid().ToString("N"));
    public readonly string Content;
    public readonly string Packed;
    public readonly string Streaming;
    private SceneObject? rootObject;
    private DevServerHost? server;
    private readonly LogMessageHandler logHandler;

    public UpdateHarness(int bigBytes = 0)
    {
        logHandler = (text, _, kind) =>
        {
            lock (Logs) Logs.Add(kind + ": " + text);
        };
        EngineLog.MessageLogged += logHandler;
        Content = Path.Combine(Root, "content");
        Packed = Path.Combine(Root, "packed");
        Streaming = Path.Combine(Root, "streaming");
        WriteContent(bigBytes);
        Directory.CreateDirectory(Streaming);
        File.WriteAllText(Path.Combine(Streaming, "KvClient.build.json"), "{\"buildNumber\":\"" + BuildNumber + "\"}");
        File.WriteAllText(Path.Combine(Streaming, "KvClient.product"), "{\"kvclient\":\"en,fr\",\"default\":\"en\"}");
    }

    /// <summary>The app's data folder (stored settings, downloads, logs).</summary>
    public string DataRoot => Path.Combine(Root, "data");

    public DevServerHost Server => server ?? throw new InvalidOperationException("the server is not started");

    public KvPokerClient? Client { get; private set; }

    public List<string> Logs { get; } = new();

    public async Task<DevServerHost> StartServerAsync()
    {
        ContentPacker.Pack(Content, Packed);
        server = new DevServerHost(new DevServerOptions { ContentFolder = Packed, Quiet = true });
        await server.StartAsync();
        return server;
    }

    /// <summary>Runs a first start against the local server to the run state; <paramref name="beforeStart"/>
    /// may set the server's faults first.</summary>
    public async Task StartFirstAsync(Action<DevServerHost>? beforeStart = null)
    {
        var server = await StartServerAsync();
        NewProcess();
        KvLocalHotfix.UseServer(server.HttpUrl + "/");
        beforeStart?.Invoke(server);
        StartClient();
        RunToRunState();
    }

    /// <summary>Serves the content and runs a first start to the run state, which installs the build and
    /// content revision 3; the local server switch is off and the requests it made are forgotten.</summary>
    public async Task InstallAsync()
    {
        await StartFirstAsync();
        KvLocalHotfix.isLocalHotfix = false;
        Server.Requests.Clear();
    }

    /// <summary>A first start against the local server, run to the run state.</summary>
    public static async Task<UpdateHarness> FirstStartAsync(Action<DevServerHost>? beforeStart = null)
    {
        var harness = new UpdateHarness();
        await harness.StartFirstAsync(beforeStart);
        return harness;
    }

    /// <summary>As after a first start: the build installed and the content revision 3 on disk.</summary>
    public static async Task<UpdateHarness> InstalledAsync()
    {
        var harness = new UpdateHarness();
        await harness.InstallAsync();
        return harness;
    }

    /// <summary>Rewrites the served version file with the given members over the packed ones.</summary>
    public void WriteVersionFile(string minVersion, string version, int svn, string downloadUrl = "", string downloadHash = "")
    {
        var json = "{\"MinVersion\":\"" + minVersion + "\",\"Version\":\"" + version + "\",\"MinSvnVersion\":1,\"SvnVersion\":" + svn
            + ",\"DownLoadURL\":\"" + downloadUrl + "\",\"DownLoadHash\":\"" + downloadHash + "\",\"ServerURL\":\"\",\"BDicPath\":\"\",\"VDic\":\"\"}";
        File.WriteAllText(Path.Combine(Packed, "version.json"), json);
    }

    /// <summary>Serves a new content revision whose main script is the given one.</summary>
    public void PublishScript(string mainScript, int svn)
    {
        File.WriteAllText(Path.Combine(Content, "Assets/Lua/main.lua"), mainScript);
        ContentPacker.Pack(Content, Packed);
        WriteVersionFile("1.0.0", "1.0.0", svn);
    }

    public void WriteRawVersionFile(string text) => File.WriteAllText(Path.Combine(Packed, "version.json"), text);

    /// <summary>A fresh engine and application layer over the same data folder, as a new process of the app.</summary>
    public void NewProcess(Reachability reachability = Reachability.Lan)
    {
        DisposeClient();
        // The host saves the stored settings when the app ends.
        if (App.IsInitialized)
            App.Shutdown();
        EngineLoop.Reset(Clock);
        // The headless host: web requests finish and the views draw as in a run without a window.
        EngineHost.Detach();
        EngineHost.Attach(new HeadlessRenderer(1280, 720));
        App.Initialize(new AppOptions { DataRoot = DataRoot, StreamingAssetsPath = Streaming });
        App.Network.Override = reachability;
        App.Urls.Handler = _ => true;
        ResetProcessState();
        EngineLog.Filter = LogKind.Info;
        EngineLog.Enabled = true;
    }

    /// <summary>The version file through the stored address override (the path a script would set), not the local switch.</summary>
    public void UseVersionOverride()
    {
        var uri = new Uri(Server.HttpUrl);
        PrefsStore.SetString(AppConst.VersionUrlPart1Key, "http://");
        PrefsStore.SetString(AppConst.VersionUrlPart2Key, uri.Authority);
        PrefsStore.SetString(AppConst.VersionUrlPart3Key, "/");
        PrefsStore.SetInt(AppConst.VersionUrlOverrideUsesKey, 1000);
        PrefsStore.Save();
    }

    /// <summary>Stores the packaged build number, so the next start is not a new build's first start.</summary>
    public static void MarkBuildInstalled() => PrefsStore.SetInt(AppConst.BuildNumberKey, int.Parse(BuildNumber));

    public KvPokerClient StartClient()
    {
        rootObject = new SceneObject("KvPokerClient");
        Client = rootObject.AddComponent<KvPokerClient>();
        return Client;
    }

    public bool InRunState => Client?.FSM?.GetState((uint)AppStage.AppRun) is AppRunState { Phase: RunPhase.Done }
        && Client.FSM.Current is AppRunState;

    public static TipRecord? CurrentTip => KvTipsManager.HasInstance ? KvTipsManager.Instance.Current : null;

    public void Step()
    {
        Clock.Advance(FrameSeconds);
        EngineLoop.Step();
    }

    /// <summary>Steps frames in real time (the downloads run on other threads) until the condition holds.</summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Timeout)
                throw new TimeoutException("timed out waiting for " + what + (CurrentTip is { } tip ? " (tip on screen: " + tip.content + ")" : "")
                    + "\n" + string.Join("\n", Logs.TakeLast(40)));
            Step();
            Thread.Sleep(1);
        }
    }

    public TipRecord WaitForTip(string what)
    {
        StepUntil(() => CurrentTip is not null, what);
        return CurrentTip!;
    }

    public void RunToRunState() => StepUntil(() => InRunState, "the run state");

    public static object? Eval(string expression) =>
        (LuaModule.State ?? throw new InvalidOperationException("no Lua state")).DoString("return " + expression, "test");

    public IReadOnlyList<RequestRecord> Requests => Server.Requests.Snapshot();

    private static void ResetProcessState()
    {
        ClientProcessState.Reset();
        SDKUtils.SystemLanguageSource = static () => "en";
        var http = Kv.Client.Net.HttpClient.getInstance();
        http.OnNetDetection = null;
        DataPathHelper.DebugMode = true;
    }

    private void DisposeClient()
    {
        if (EngineObject.Alive(rootObject))
            EngineObject.DestroyNow(rootObject);
        rootObject = null;
        Client = null;
        LuaModule.State?.Dispose();
    }

    private void WriteContent(int bigBytes)
    {
        void Write(string path, string text)
        {
            var file = Path.Combine(Content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Write("Assets/Lua/main.lua", "function Main() mainEntered = true end\n");
        Write("Assets/Arts/Config/Runtime/GroupInfoConfig.asset", """
            { "type": "GroupInfo", "fields": {
                "allGroup": [ { "GroupName": "base", "IsAutoDownload": false }, { "GroupName": "lobby", "IsAutoDownload": true } ],
                "preloadGroup": ["base"], "preloadAsset": [], "isCompletePkg": false } }
            """);
        Write("Assets/Lobby/lobby.txt", "lobby");
        Write(DottedFolderAsset, "offer");
        var big = Path.Combine(Content, BigAsset);
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        var bytes = new byte[Math.Max(bigBytes, 16)];
        new Random(5).NextBytes(bytes);
        File.WriteAllBytes(big, bytes);
        Write("packages.json", """
            {
              "contentVersion": 3,
              "roots": ["Assets"],
              "version": { "MinVersion": "1.0.0", "Version": "1.0.0", "MinSvnVersion": 1, "DownLoadURL": "", "ServerURL": "", "BDicPath": "" },
              "groups": [
                { "name": "base", "bundles": [
                  { "name": "base_scripts", "include": ["Assets/Lua/**"] },
                  { "name": "base_config", "include": ["Assets/Arts/Config/**"] },
                  { "name": "base_big", "include": ["Assets/Big/**"] } ] },
                { "name": "lobby", "bundles": [ { "name": "lobby", "include": ["Assets/Lobby/**"] } ] }
              ]
            }
            """);
    }

    public async ValueTask DisposeAsync()
    {
        EngineLog.MessageLogged -= logHandler;
        DisposeClient();
        KvVersionManager.Packages?.Dispose();
        KvVersionManager.Packages = null;
        KvLocalHotfix.isLocalHotfix = false;
        SDKUtils.SystemLanguageSource = null;
        AppData.HotUpdateData = null;
        AppData.ChannelData = null;
        KvPokerClient.ResetProcessState();
        EngineHost.Detach();
        EngineLoop.Reset();
        if (server is not null)
            await server.DisposeAsync();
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
