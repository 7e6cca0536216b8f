/*
 * Builds the script-visible module tree in a Lua state from a static description. Bind walks Tree
 * depth first through BindModule, which opens a module, runs its wrapper registrations, adds its
 * delegate constructors, recurses into its children and closes it. Wrapper names resolve through a
 * dictionary filled on first read, and delegate types through DelegateTypes and then
 * DelegateFactory, so entries in DelegateTypes must be in place before Bind runs. Two animation
 * classes are only announced during Bind; their openers register them inside the engine module
 * when a script first requires them. Each Bind also rewrites a static log of what it registered.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Bindings;

/// <summary>Lays out the Lua module tree and registers, inside each module, the wrappers and
/// delegate constructor functions in their fixed order. Wrappers are found by their class
/// name among the generated ones (this assembly's and the runtime's engine wrappers); a name
/// that is not generated fails the binding.</summary>
public static unsafe partial class LuaTypeBinder
{
    /// <summary>One module: its Lua name (null for the global module), its wrappers, its delegate
    /// constructor functions, then its child modules.</summary>
    public sealed record Module(string? Name, string[] Wrappers, string[] Delegates, Module[] Children);

    /// <summary>
    /// Shorthand for the nested Tree literal. Omitted or null delegates become an empty array, as
    /// for the Game module, so the loops over Delegates need no null check; wrappers get no such
    /// treatment and must not be null. Static initialisers run in textual order, so GlobalClasses
    /// has to stay declared above Tree, or the root module would be built with null wrappers.
    /// </summary>
    private static Module M(string? name, string[] wrappers, string[]? delegates = null, params Module[] children) =>
        new(name, wrappers, delegates ?? [], children);

    /// <summary>Wrapper class names of the global module, in registration order.</summary>
    public static readonly string[] GlobalClasses =
    [
        "PrefKeysWrap", "AppConstExtraWrap", "DataPathHelperWrap", "UISliderWrap", "ToolkitProgressBarWrap", "UIWidgetWrap",
        "UIInputWrap", "UILabelWrap", "ToolkitMathWrap", "ToolkitToolsWrap", "ToolkitToggleWrap", "ToolkitSpringPanelWrap",
        "ToolkitCameraWrap", "ToolkitRotationTweenWrap", "ToolkitPositionTweenWrap", "ToolkitAlphaTweenWrap",
        "ToolkitScaleTweenWrap", "UISpriteWrap", "ToolkitGridWrap", "UIGridCircularWrap", "UIScrollViewWrap",
        "ToolkitButtonWrap", "UITableWrap", "UIPanelWrap", "ToolkitCenterOnChildWrap", "ToolkitTextureWrap",
        "ToolkitButtonOffsetWrap", "ToolkitTypewriterEffectWrap", "ToolkitWrapContentWrap", "ToolkitToggledObjectsWrap",
        "ToolkitRootWrap", "UIDragScrollViewWrap", "SystemInfoUtilWrap", "ApplicationUtilWrap", "ImageUtilWrap",
        "AudioClipUtilWrap", "TimeUtilWrap", "PinkoBallManagerWrap", "LuckyPlinkoBallManagerWrap",
        "LuckyPlinkoBallTestManagerWrap", "ThreeDCameraControllerWrap", "PlinkoBallManagerWrap", "KvPlinkoBallItemWrap",
        "KvBilliardManagerWrap", "KvBilliardBallWrap", "KvBilliardMainBallWrap", "KvColorGameDataGeneraterWrap",
        "KvColorGameSceneWrap", "KvParticle2TargetWrap", "ColorGameReplayWrap", "ChangeTexturePixelWrap",
        "KvScrollViewAnimControllerWrap", "KvUIContainerWrap", "KvFrameAnimPlayerWrap", "KvTestFollowWrap", "SceneLoaderWrap",
        "KvMorvelBlurEffect1Wrap", "KvGuideMaskWrap", "KvTargetTraceWrap", "UIContainerUtilWrap", "AnimationSpeedUtilWrap",
        "GUIDebugManagerWrap", "FileStoreWrap", "NativeDeviceWrap", "UIToolsWrap", "LabelTextWrap", "UIRootsWrap", "AppLoggerWrap",
        "PacketBaseWrap", "InputPacketWrap", "TcpClientWrap", "HttpClientWrap", "HttpArgumentWrap", "PrefsStoreWrap",
        "NativeToolkitWrap", "AppleToolkitWrap", "AppDataWrap", "KvChannelDataWrap", "HotUpdateDataWrap", "InputBridgeWrap",
        "NetworkDetectionWrap", "BitOpsWrap", "DownloadManagerWrap", "TweenToolsWrap", "LogFileUtilWrap", "KvADLocalLogWrap",
        "GpsLocationServerWrap", "LocalizationManagerWrap", "GuestureCheckWrap", "DateFormatWrap", "KvVersionManagerWrap",
        "KvCrashLinerWrap", "KvSDKMgrWrap", "SDKUtilsWrap", "MicrophoneManagerWrap", "VoiceMessageWrap",
        "KvLuaGameObjectBridgeWrap", "GoogleSignInWrap", "InAppReviewManagerWrap", "FirebaseUtilsWrap",
        "FirebaseMessageUtilWrap", "FacebookManagerWrap", "TopOnToolKitWrap", "AdjustHelperWrap", "NativeIAPManagerWrap",
        "KvSlotsCellWrap", "KvSlotsControllerWrap", "KvLineItemWrap", "Theme2SlotsReelWrap", "SlotsSettingsWrap",
        "KvSlotsSpeedWrap", "KvTimeScaleIndependentAnimationWrap", "KvModifyRenderClipRWrap", "ToolkitWidgetContainerWrap",
        "ToolkitRectWrap", "ToolkitTweenerWrap", "ToolkitBasicSpriteWrap", "ToolkitButtonColorWrap",
        "SingletonComponentDropBallShotManagerWrap", "SingletonComponentPinkoBallManagerWrap",
        "SingletonComponentLuckyPlinkoBallManagerWrap", "SingletonComponentLuckyPlinkoBallTestManagerWrap",
        "SingletonComponentPlinkoBallManagerWrap", "KvBilliardBaseNodeWrap", "SingletonComponentGUIDebugManagerWrap",
        "SingletonComponentGpsLocationServerWrap", "SingletonComponentGuestureCheckWrap", "SDKSingletonBaseFirebaseUtilsWrap",
        "SDKSingletonBaseFacebookManagerWrap", "SDKSingletonBaseAdjustHelperWrap", "SDKSingletonBaseNativeIAPManagerWrap",
        "KvSlotsReelWrap", "KvTimeScaleIndependentUpdateWrap",
    ];

    /// <summary>The engine's module name; the two lazy openers re-open it.</summary>
    public const string EngineModule = "Engine";

    /// <summary>The module tree in the order Bind begins the modules.</summary>
    public static readonly Module Tree = M(null, GlobalClasses,
        ["OnRenderQueueChanged", "TcpOutputDelegate", "TcpInputDelegate", "TcpEventDelegate", "HttpErrorDelegate",
         "HttpEventHandler", "NetDetectionHandler"],
        M("KvLua", ["LuaInjectionStationWrap", "InjectTypeWrap"]),
        M("Framework", ["UtilWrap"]),
        M("ToolkitText", ["ToolkitTextAlignmentWrap"]),
        M("UIWidget", ["UIWidgetPivotWrap"], ["OnDimensionsChanged", "OnPostFillCallback", "HitCheck"]),
        M("UILabel", ["UILabelOverflowWrap", "UILabelEffectWrap"], ["ModifierFunc"]),
        M("ToolkitCamera", ["ToolkitCameraTouchWrap"],
            ["KeyStateFunc", "AxisFunc", "GetAnyKeyFunc", "GetMouseDelegate", "GetTouchDelegate", "RemoveTouchDelegate",
             "OnScreenResize", "OnCustomInput", "OnSchemeChange", "VoidDelegate", "BoolDelegate", "FloatDelegate",
             "VectorDelegate", "ObjectDelegate", "KeyCodeDelegate", "MoveDelegate", "GetTouchCountCallback", "GetTouchCallback"]),
        M(EngineModule,
            ["ScreenOrientationWrap", "ScreenWrap", "ComponentWrap", "TransformWrap", "CameraWrap", "AudioSourceWrap",
             "RuntimePlatformWrap", "BoxCollider2DWrap", "ScriptBehaviourWrap", "SceneObjectWrap", "TextureWrap",
             "Texture2DWrap", "ParticleSystemWrap", "RectWrap", "BehaviourWrap", "AudioBehaviourWrap", "Collider2DWrap",
             "ScriptableAssetWrap", "EngineObjectWrap"], null,
            M("ParticleSystem", ["EmissionModuleWrap", "MinMaxCurveWrap"]),
            M("Events", [], ["UIEventAction"]),
            M("Camera", [], ["CameraCallback"])),
        M("ToolkitGrid", ["ToolkitGridArrangementWrap"], ["OnReposition"]),
        M("UIScrollView", ["UIScrollViewContentEndWrap", "UIScrollViewMovementWrap"],
            ["OnSpringDirectionNotification", "OnDragNotification"]),
        M("UITable", ["UITableDirectionWrap"], ["OnReposition"]),
        M("ToolkitRect", ["ToolkitRectAnchorUpdateWrap", "ToolkitRectAnchorPointWrap"]),
        M("Game", ["ShotTableStampWrap"], null,
            M("SB", ["SaBongControlWrap"], null, M("SaBongControl", [], ["OnBattbleEndDelegate"])),
            M("DB", ["DropBallShotManagerWrap"])),
        M("KvPinkoBallItem", ["PinkoBallDownInfoWrap"]),
        M("KvPlinkoBallItem", ["PlinkoBallDownInfoWrap"]),
        M("KvColorGameScene", ["ColorGameThrowRecordWrap"]),
        M("Kv_DWEL_SDK", ["PafoTrackingWrap", "ComponentSingletonPafoTrackingWrap"]),
        M("Rq", ["RqCollecterMgrWrap"]),
        M("Tessarune", [], null, M("VoIP", ["VoiceControllerBaseWrap"])),
        M("System", [],
            ["System_Action", "System_Predicate_int", "System_Action_int", "System_Comparison_int", "System_Func_int_int",
             "System_Func_AssemblyName_Assembly", "System_Func_Assembly_string_bool_Type", "System_Comparison_Transform",
             "System_Action_SceneObject", "System_Action_WebRequest", "System_Action_string", "System_Action_int_string",
             "System_Action_PackageOperationStatus"],
            M("Reflection", [], ["System_Reflection_MemberFilter", "System_Reflection_TypeFilter"])),
        M("ToolkitProgressBar", [], ["OnDragFinished"]),
        M("UIDrawCall", [], ["OnRenderCallback", "OnCreateDrawCall"]),
        M("UIInput", [], ["OnValidate"]),
        M("ToolkitToggle", [], ["Validate"]),
        M("ToolkitSpringPanel", [], ["OnFinished"]),
        M("EventDelegate", [], ["Callback"]),
        M("UIGridCircular", [], ["OnReposition"]),
        M("UIPanel", [], ["OnGeometryUpdated", "OnClippingMoved", "OnCreateMaterial"]),
        M("ToolkitCenterOnChild", [], ["OnCenterCallback"]),
        M("ToolkitWrapContent", [], ["OnInitializeItem"]),
        M("LumbraDelegates", [], ["ObjectDelegate", "BoolGameObjectDelegate", "GameObjectDelegate", "UIGameObjectAndVector2"]),
        M("KvVersionManager", [], ["DownloadHandler"]));

    /// <summary>Preload names of the two engine classes registered on first require.</summary>
    public const string AnimationPreload = "Engine.Animation";
    /// <summary>
    /// The module part repeats the value of EngineModule as plain text, so renaming the engine
    /// module means changing both preload names as well.
    /// </summary>
    public const string AnimationStatePreload = "Engine.AnimationState";

    /// <summary>The wrappers of the two preloaded engine classes.</summary>
    public const string AnimationWrapper = "AnimationWrap";
    /// <summary>
    /// Absent from Tree, so Bind does not look this name up. A missing wrapper shows up only at the
    /// first require, as an error raised by OpenPreload.
    /// </summary>
    public const string AnimationStateWrapper = "AnimationStateWrap";

    /// <summary>Every wrapper the binder names, in registration order, the two preloaded ones last.</summary>
    public static IEnumerable<string> WrapperOrder => WrappersOf(Tree).Append(AnimationWrapper).Append(AnimationStateWrapper);

    /// <summary>
    /// Lists a module's own wrappers before those of its children, the same pre-order walk that
    /// BindModule makes. For Game it yields ShotTableStampWrap, then SaBongControlWrap from SB,
    /// then DropBallShotManagerWrap from DB. The sequence is lazy and walks the tree again on each
    /// enumeration.
    /// </summary>
    private static IEnumerable<string> WrappersOf(Module module) =>
        module.Wrappers.Concat(module.Children.SelectMany(WrappersOf));

    /// <summary>Every delegate constructor the binder names, as module path and name ("UITable.OnReposition"), in order.</summary>
    public static IEnumerable<string> DelegateOrder => DelegatesOf(Tree, "");

    /// <summary>
    /// Carries the dotted path down the recursion so that names come out as the same keys
    /// BindModule looks up. Under Game, SB and SaBongControl the path grows to
    /// Game.SB.SaBongControl, and the entry becomes Game.SB.SaBongControl.OnBattbleEndDelegate.
    /// Only the root may have a null name, because a child's name is used here without a check.
    /// </summary>
    private static IEnumerable<string> DelegatesOf(Module module, string path) =>
        module.Delegates.Select(name => Join(path, name))
            .Concat(module.Children.SelectMany(child => DelegatesOf(child, Join(path, child.Name!))));

    /// <summary>
    /// The root's path is empty and adds no leading dot: an empty path with UITable gives UITable,
    /// and UITable with OnReposition gives UITable.OnReposition.
    /// </summary>
    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    /// <summary>Delegate types of constructor functions beyond the factory's list, by module path and
    /// name ("UITable.OnReposition"; a bare name serves every module).</summary>
    public static readonly Dictionary<string, Type> DelegateTypes = new(StringComparer.Ordinal);

    /// <summary>
    /// Cache behind Wrappers, keyed by exact, case-sensitive class name. It can serve any number of
    /// Lua states, since each registration receives its state as an argument.
    /// </summary>
    private static readonly Dictionary<string, Action<LuaState>> wrappers = new(StringComparer.Ordinal);

    /// <summary>The wrappers Bind can find, by wrapper class name.</summary>
    public static IReadOnlyDictionary<string, Action<LuaState>> Wrappers
    {
        get
        {
            // An empty dictionary means not loaded yet, so the catalogs are copied on the first
            // read and later reads return the same instance.
            if (wrappers.Count == 0)
            {
                foreach (var (name, register) in Kv.Lua.Generated.KvLua.LuaWrapperCatalog.Wrappers) wrappers[name] = register;
                // Copied second and through the indexer, so if both catalogs hold the same name,
                // the client's registration replaces the runtime's instead of throwing.
                foreach (var (name, register) in Kv.Lua.Generated.KvClient.LuaWrapperCatalog.Wrappers) wrappers[name] = register;
            }
            return wrappers;
        }
    }

    /// <summary>Registrations made by the last Bind, in order ("wrapper" or "delegate" with its name).</summary>
    public static IReadOnlyList<string> LastRegistrations => lastRegistrations;
    /// <summary>
    /// Exposed live through LastRegistrations: a caller that keeps the list sees it emptied and
    /// refilled by the next Bind. The two preloaded animation classes are not entered here,
    /// although WrapperOrder names them.
    /// </summary>
    private static readonly List<string> lastRegistrations = new();

    /// <summary>Builds the module tree in the state and registers every wrapper and delegate
    /// constructor of the order; a failing registration propagates.</summary>
    public static void Bind(LuaState state)
    {
        var start = FrameClock.RealTimeSinceStartup;
        lastRegistrations.Clear();
        // The empty path marks the root, which keeps global delegate names such as
        // TcpInputDelegate free of a prefix.
        BindModule(state, Tree, "");

        state.Classes.BeginPreLoad();
        // Hands over the opener's address instead of running it, so the animation wrapper costs
        // nothing until a script requires it. The opener re-enters the engine module, which the
        // tree walk above has already built.
        state.Classes.AddPreLoad(AnimationPreload, &OpenAnimationPreload, typeof(Animation));
        state.Classes.AddPreLoad(AnimationStatePreload, &OpenAnimationStatePreload, typeof(AnimationState));
        state.Classes.EndPreLoad();

        // Subtracts before narrowing to float, so precision is not lost on a large uptime. The
        // figure covers the tree and the preload entries, but not the later opening of the
        // animation classes.
        var elapsed = (float)(FrameClock.RealTimeSinceStartup - start);
        // The invariant culture keeps a dot as the decimal separator whatever the device's locale.
        state.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Register lua type cost time: {elapsed}"));
    }

    /// <summary>
    /// Relies on strict nesting: everything between BeginModule and EndModule lands in the module
    /// opened last. The path serves only to look up delegate types; Lua itself receives the short
    /// names.
    /// </summary>
    private static void BindModule(LuaState state, Module module, string path)
    {
        state.Classes.BeginModule(module.Name);
        foreach (var name in module.Wrappers)
        {
            // Runs the registration while its module is open. An unknown name throws LuaException
            // here and ends the whole Bind.
            Wrapper(name)(state);
            // Added only after the registration has returned, so when Bind throws, the last entry
            // names the last one that succeeded and the failing one comes next in the order.
            lastRegistrations.Add("wrapper " + name);
        }
        foreach (var name in module.Delegates)
        {
            var key = Join(path, name);
            // Tries the full key, then the bare name, then the factory. OnReposition occurs in
            // ToolkitGrid, UITable and UIGridCircular: an entry under the bare name would serve
            // all three and override the factory, while an entry for UITable.OnReposition would
            // change that module alone.
            var type = DelegateTypes.TryGetValue(key, out var t) || DelegateTypes.TryGetValue(name, out t)
                ? t : DelegateFactory.TypeOfConstructor(path, name);
            if (type is null) throw new LuaException($"no delegate type for the constructor {key}");
            // Takes the short name without a path, so it must run before the children are opened
            // and before this module is closed.
            state.Classes.RegDelegateConstructor(name, type);
            lastRegistrations.Add("delegate " + name);
        }
        // Children are bound before EndModule, so each opens inside its parent; closing first
        // would place them one level too high.
        foreach (var child in module.Children) BindModule(state, child, Join(path, child.Name!));
        state.Classes.EndModule();
    }

    /// <summary>The registration of a named wrapper; a name without one fails.</summary>
    private static Action<LuaState> Wrapper(string name) =>
        Wrappers.TryGetValue(name, out var register) ? register : throw new LuaException($"no wrapper {name}");

    /// <summary>Opens the engine's animation class on first require.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int OpenAnimationPreload(IntPtr L) => OpenPreload(L, AnimationWrapper, typeof(Animation));

    /// <summary>
    /// Managed code cannot call a method with this attribute; it is reached only through the
    /// address Bind takes. The type given here must match the one passed to AddPreLoad for the same
    /// name.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int OpenAnimationStatePreload(IntPtr L) => OpenPreload(L, AnimationStateWrapper, typeof(AnimationState));

    /// <summary>Registers the engine type's wrapper in the engine module and returns its class table.</summary>
    private static int OpenPreload(IntPtr L, string wrapper, Type type)
    {
        // Lua calls this from native code, and a managed exception must not unwind through native
        // frames. Every exception is therefore caught and turned into the opener's return value by
        // LuaApi.Fail.
        try
        {
            var state = LuaState.Get(L);
            // Re-enters the engine module so that the wrapper registers there, as it would have
            // during the tree walk, and not among the globals.
            state.Classes.BeginPreModule(EngineModule);
            Wrapper(wrapper)(state);
            // Passes L itself because Lua reads results from the stack of the calling thread,
            // which is not the main one when require runs in a coroutine.
            state.Classes.EndPreModule(L, type);
            // By the Lua C function convention this is the number of results on the stack: one,
            // the class table that require hands to the script.
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}
