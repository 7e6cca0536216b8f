using System.Globalization;
using Kv.Client.Net;
using Kv.Client.Ui;
using Kv.Client.Update;

namespace Kv.Client.Core.Application;

/// <summary>The last start-up state: creates and initialises the four modules, then runs the app's
/// per-frame work in two lanes (the modules' updates, then the TCP tick and the HTTP release).</summary>
public sealed class AppRunState : AppState
{
    public const string StateName = "AppRun";
    public const string ModuleLaneKey = "modules";
    public const string NetworkLaneKey = "network";

    private readonly List<IModule> modules = new();
    private readonly List<UpdateLane> lanes = new();

    public AppRunState() : base(AppStage.AppRun, StateName)
    {
    }

    public RunPhase Phase { get; private set; } = RunPhase.NotStart;

    /// <summary>The modules this state created, in creation order.</summary>
    public IReadOnlyList<IModule> Modules => modules;

    public IReadOnlyList<UpdateLane> Lanes => lanes;

    public void RegisterModules()
    {
        if (Phase != RunPhase.NotStart)
            return;
        modules.Clear();
        modules.Add(new NativeModule());
        modules.Add(new InputModule());
        modules.Add(new LuaModule());
        modules.Add(new NetModule());
        var root = KvPokerClient.Instance;
        foreach (var module in modules)
            root?.RegisterModule(module);
        Phase = RunPhase.Created;
    }

    public void InitModules()
    {
        if (Phase != RunPhase.Created)
            return;
        var root = KvPokerClient.Instance ?? throw new InvalidOperationException("no root component");
        foreach (var module in modules)
        {
            if (!module.Initialize(root))
                AppLogger.Error("Module " + module.Name + " did not initialise");
        }
        BuildLanes();
        Phase = RunPhase.Done;
    }

    public void BuildLanes()
    {
        lanes.Clear();
        lanes.Add(new UpdateLane(ModuleLaneKey, ModuleLane, static () => true));
        lanes.Add(new UpdateLane(NetworkLaneKey, NetworkLane, static () => true));
    }

    public override void Update(float deltaTime, float unscaleTime)
    {
        if (Phase != RunPhase.Done)
            return;
        for (int i = 0; i < lanes.Count; i++)
        {
            var lane = lanes[i];
            if (lane.Enabled is null || lane.Enabled())
                lane.Run(deltaTime, unscaleTime);
        }
    }

    public override void OnEnter(AppState? previous)
    {
        try
        {
            KvPokerClient.ReportProgress(LocalText.StageText(AppStage.AppRun), 1f);
            KvVersionManager.QueueAutoDownloadGroups();
            PrefsStore.SetInt(AppConst.RunStartedKey, 1);
            AppLogger.Infor("The app runs");
            RegisterModules();
            InitModules();
        }
        catch (Exception e)
        {
            KvPokerClient.ShowStartupError(LocalText.FatalErrorPrefix, e);
        }
    }

    public override void OnExit(AppState? next)
    {
        Phase = RunPhase.NotStart;
        KvPokerClient.Instance?.ClearModules();
    }

    // A failing module is logged with its traceback (repeats are summarised by the log) and the others, and the network lane, still run:
    // an uncaught failure here would skip the TCP tick and HTTP release every frame it recurs.
    private static void ModuleLane(float deltaTime, float unscaledDeltaTime)
    {
        var root = KvPokerClient.Instance;
        if (root is null)
            return;
        var list = root.GetModules();
        for (int i = 0; i < list.Count; i++)
        {
            var module = list[i];
            try
            {
                module.OnUpdate(deltaTime, unscaledDeltaTime);
            }
            catch (Exception e)
            {
                // A script error carries its Lua traceback; the managed frames under it say nothing more.
                AppLogger.Error("Module " + module.Name + " failed in its update: " + e.Message
                    + (e.StackTrace is null || e is Kv.Lua.LuaException ? string.Empty : "\n" + e.StackTrace));
            }
        }
    }

    private static void NetworkLane(float deltaTime, float unscaledDeltaTime)
    {
        TcpManager.getInstance().TickClient();
        HttpClient.getInstance().releaseMessage();
    }

    public override string ToString() => StateName + " (" + Phase.ToString() + ", " + modules.Count.ToString(CultureInfo.InvariantCulture) + " modules)";
}
