using Kv.Client.Ui;
using Kv.Client.Minigames;
using Kv.Client.Net;
using Kv.Client.Update;
using Kv.Client.Database;
using Kv_DWEL_SDK;
using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Core.Application;

/// <summary>Hosts the one Lua state: opens the native modules, has the wrappers registered, connects
/// the app events to Lua, adds the script search paths, runs the main script and its entry function
/// and passes every frame to the scripts. Other modules reach Lua through it.</summary>
public sealed class LuaModule : IModule
{
    public const string ModuleName = "LuaModule";

    private static LuaState? luaState;
    private readonly List<EventBinding> eventBindings = new();

    public LuaModule()
    {
        luaState = new LuaState(ScriptLimits.Current);
        LuaState.StuckCallHandler = CloseForStuckCall;
        var state = luaState;
        try
        {
            state.Log = static message => AppLogger.Warning(message);
            state.FileAccess = ScriptFileAccess();
            state.OpenNativeModules();
            LuaBindingSetup.Bind(state);
        }
        catch
        {
            luaState = null;
            state.Dispose();
            throw;
        }
    }

    /// <summary>A script call that its time limit cannot stop ends the process (the runtime has logged
    /// it): first what must not be lost is written, on this thread, while the main thread is stuck.</summary>
    internal static void CloseForStuckCall(string message)
    {
        PafoTracking.CloseDatabaseForExit();
        DwelSQLiteNative.Close();
    }

    /// <summary>Scripts read and write their data and cache folders and only read the app's
    /// content (the packaged streaming data and the downloaded packages).</summary>
    internal static LuaFileAccess ScriptFileAccess() => new(
        readWriteFolders: [Util.GetDataPath, Util.GetCachePath],
        readOnlyFolders: [App.StreamingAssetsPath, KvVersionManager.DownloadFolder],
        temporaryFolder: Util.GetCachePath);

    /// <summary>The process-wide Lua state; none before construction and after shut-down.</summary>
    public static LuaState? State => Live;

    private static LuaState? Live => luaState is { IsDisposed: false } state ? state : null;

    public string Name => ModuleName;

    public bool Initialize(IModuleHost owner)
    {
        var state = Live ?? throw new InvalidOperationException("the Lua state is gone");
        if (eventBindings.Count == 0)
            FillBindings();
        foreach (var binding in eventBindings)
            binding.Bind();
        state.SetScriptSource(LuaFileLoader.Instance);
        foreach (var folder in LuaBootConfig.AddOrder)
            state.AddSearchPath(folder);
        state.DoFile(LuaFunctionNames.MainScript);
        using (var entry = state.GetFunction(LuaFunctionNames.MainEntry)
            ?? throw new LuaException("the main script defines no " + LuaFunctionNames.MainEntry + " function"))
        {
            entry.Call();
        }
        return true;
    }

    public void OnUpdate(float deltaTime, float uncaleTime)
    {
        var state = Live;
        if (state is null)
            return;
        state.CallGlobal(LuaFunctionNames.Frame, (deltaTime, uncaleTime), PushFrameTimes);
        state.ReleasePending();
    }

    public void Shutdown()
    {
        foreach (var binding in eventBindings)
            binding.Unbind();
        var state = luaState;
        luaState = null;
        state?.Dispose();
    }

    /// <summary>A Lua function by name, or none (the runtime logs the miss).</summary>
    public LuaFunction? GetFunction(string name) => Live?.GetFunction(name);

    /// <summary>Calls the named function with the packet's message id, extra field and payload bytes.</summary>
    public void CallPacket(string functionName, InputPacket packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var state = Live;
        if (state is null)
            return;
        state.CallGlobal(functionName, packet, PushPacket);
    }

    /// <summary>Calls the named function, when it exists, with (id, bytes as a Lua string).</summary>
    public void CallWithBytes(string functionName, string id, byte[] bytes)
    {
        var state = Live;
        if (state is null)
            return;
        state.CallGlobal(functionName, (id, bytes), PushIdAndBytes);
    }

    /// <summary>A full collection cycle of the Lua heap.</summary>
    public void FullGC() => Live?.FullGC();

    public static void NotifyTextDownload(string key, int status, string text) =>
        CallStatic(LuaFunctionNames.TextDownload, key, status, text);

    public static void NotifyTextureDownload(string key, int status, Texture? texture) =>
        CallStatic(LuaFunctionNames.TextureDownload, key, status, texture);

    /// <summary>Calls a Lua function by name with values converted by their run-time types (byte
    /// arrays as Lua strings); nothing when the state is gone or the function is missing.</summary>
    internal static void CallStatic(string functionName, params object?[] args)
    {
        var state = Live;
        if (state is null)
            return;
        state.CallGlobal(functionName, args, PushValues);
    }

    // The pushers of the calls above: static, so no call allocates a delegate.
    private static readonly Action<IntPtr, (float Delta, float Unscaled)> PushFrameTimes = static (L, times) =>
    {
        LuaApi.PushNumber(L, times.Delta);
        LuaApi.PushNumber(L, times.Unscaled);
    };

    private static readonly Action<IntPtr, InputPacket> PushPacket = static (L, packet) =>
    {
        LuaApi.PushNumber(L, packet.GetMessageId());
        LuaApi.PushNumber(L, packet.GetExtra());
        LuaApi.PushBytes(L, packet.GetPayload() ?? []);
    };

    private static readonly Action<IntPtr, (string Id, byte[]? Bytes)> PushIdAndBytes = static (L, call) =>
    {
        LuaApi.PushString(L, call.Id);
        LuaApi.PushBytes(L, call.Bytes ?? []);
    };

    private static readonly Action<IntPtr, object?[]> PushValues = static (L, args) =>
    {
        foreach (var arg in args)
        {
            // Byte arrays reach the scripts as Lua strings of their full length, not as array objects.
            if (arg is byte[] bytes)
                LuaApi.PushBytes(L, bytes);
            else
                LuaApi.PushAny(L, arg);
        }
    };

    // ---------------------------------------------------------------- the seventeen event bindings

    private void FillBindings()
    {
        ObjectDelegate objectEvent = OnObjectEvent;
        UIObject2Handle uiObject2 = OnUIObject2;
        UIObjectHandle uiObject = OnUIObject;
        UIGameObjectVector2 uiVector2 = OnUIVector2;
        FloatDelegate listenerFloat = OnListenerFloat;
        NullDelegate listenerNull = OnListenerNull;
        ObjectDelegate listenerObject = OnListenerObject;
        StringDelegate listenerString = OnListenerString;
        ObjectDelegate bridge = OnBridgeNotification;
        BoolGameObjectDelegate press = OnPress;
        SceneObjectDelegate drag = OnDrag;
        UIGameObject2Handle collision = OnCollision;

        eventBindings.Add(new(() => KvVersionManager.InitCallBack += objectEvent, () => KvVersionManager.InitCallBack -= objectEvent));
        eventBindings.Add(new(() => WzUIEventHandle.object2Handle += uiObject2, () => WzUIEventHandle.object2Handle -= uiObject2));
        eventBindings.Add(new(() => WzUIEventHandle.objectHandle += uiObject, () => WzUIEventHandle.objectHandle -= uiObject));
        eventBindings.Add(new(() => WzUIEventHandle.objectVector2Handle += uiVector2, () => WzUIEventHandle.objectVector2Handle -= uiVector2));
        eventBindings.Add(new(() => NativeModule.onFloatEvent += listenerFloat, () => NativeModule.onFloatEvent -= listenerFloat));
        eventBindings.Add(new(() => NativeModule.onNullEvent += listenerNull, () => NativeModule.onNullEvent -= listenerNull));
        eventBindings.Add(new(() => NativeModule.onObjectEvent += listenerObject, () => NativeModule.onObjectEvent -= listenerObject));
        eventBindings.Add(new(() => NativeModule.onStringEvent += listenerString, () => NativeModule.onStringEvent -= listenerString));
        eventBindings.Add(new(() => KvLuaGameObjectBridge.objectNotify += bridge, () => KvLuaGameObjectBridge.objectNotify -= bridge));
        eventBindings.Add(new(() => GuestureCheck.pressNotify += press, () => GuestureCheck.pressNotify -= press));
        eventBindings.Add(new(() => GuestureCheck.dragNotify += drag, () => GuestureCheck.dragNotify -= drag));
        eventBindings.Add(new(() => WzUIEventHandle.collisionNotify += collision, () => WzUIEventHandle.collisionNotify -= collision));
        eventBindings.Add(new(() => KvColorGameDataGenerater.onColorDataGenerate += objectEvent, () => KvColorGameDataGenerater.onColorDataGenerate -= objectEvent));
        eventBindings.Add(new(() => PinkoBallManager.onBallDownOver += objectEvent, () => PinkoBallManager.onBallDownOver -= objectEvent));
        eventBindings.Add(new(() => PlinkoBallManager.onBallDownOver += objectEvent, () => PlinkoBallManager.onBallDownOver -= objectEvent));
        eventBindings.Add(new(() => KvBilliardManager.onBallMoveFinish += objectEvent, () => KvBilliardManager.onBallMoveFinish -= objectEvent));
        eventBindings.Add(new(() => KvBilliardManager.onBallGoal += objectEvent, () => KvBilliardManager.onBallGoal -= objectEvent));
    }

    /// <summary>The number of event bindings (17 once initialised).</summary>
    public int BindingCount => eventBindings.Count;

    private static void OnObjectEvent(string id, object args) => CallStatic(LuaFunctionNames.ObjectEvent, id, args);

    private static void OnUIObject2(int id, SceneObject go, object arg) => CallStatic(LuaFunctionNames.UIEvent, id, go, arg);

    private static void OnUIObject(int id, object arg) => CallStatic(LuaFunctionNames.UIEvent, id, arg);

    private static void OnUIVector2(int id, SceneObject go, float x, float y) => CallStatic(LuaFunctionNames.UIEvent, id, go, x, y);

    private static void OnListenerFloat(string id, float value) => CallStatic(LuaFunctionNames.Listener, id, value);

    private static void OnListenerNull(string id) => CallStatic(LuaFunctionNames.Listener, id);

    private static void OnListenerObject(string id, object args) => CallStatic(LuaFunctionNames.Listener, id, args);

    private static void OnListenerString(string id, string value) => CallStatic(LuaFunctionNames.Listener, id, value);

    private static void OnBridgeNotification(string id, object args) => CallStatic(LuaFunctionNames.BridgeNotification, id, args);

    private static void OnPress(string id, bool arg, SceneObject go) => CallStatic(LuaFunctionNames.ObjectEvent, id, arg, go);

    private static void OnDrag(string id, SceneObject go) => CallStatic(LuaFunctionNames.ObjectEvent, id, go);

    private static void OnCollision(string id, SceneObject a, SceneObject b) => CallStatic(LuaFunctionNames.ObjectEvent, id, a, b);
}
