/*
 * Maps event names to pairs of attach and detach hooks and runs them for a UIEventArgs. The static
 * constructor fills the table with the toolkit, effect, path-tween and frame-animation kinds, and
 * Register lets other code add or replace entries. Attach looks up args.eventName, and the hook
 * then finds the source, usually a component on args.target, and subscribes a method of
 * args.handle. Detach needs the same event name, target and handle, since the hooks unsubscribe by
 * comparing delegates.
 */
using Kv.Client.Core;

namespace Kv.Client.Ui;

/// <summary>The event kinds scripts attach by name, and how each is hooked and unhooked. A kind
/// is hooked once its source exists in the client: the toolkit's and the games' kinds register
/// themselves with <see cref="Register"/> when their classes land.</summary>
public static partial class UIEventKinds
{
    /// <summary>
    /// These strings are the keys the table is searched with, compared by exact case; after a
    /// change to a value, scripts that pass the old one are no longer hooked.
    /// </summary>
    public const string Click = "onClick";
    public const string DoubleClick = "onDoubleClick";
    public const string Hover = "onHover";
    public const string Press = "onPress";
    public const string Select = "onSelect";
    public const string Tooltip = "onTooltip";
    public const string Scroll = "onScroll";
    public const string DragStart = "onDragStart";
    public const string Drag = "onDrag";
    public const string DragOver = "onDragOver";
    public const string DragOut = "onDragOut";
    public const string DragEnd = "onDragEnd";
    public const string Drop = "onDrop";
    public const string Key = "onKey";
    public const string ScrollDragStarted = "onScrollDragStarted";
    public const string ScrollDragFinished = "onScrollDragFinished";
    public const string ScrollStopped = "onScrollStoppedMoving";
    public const string ScrollMomentum = "onScrollMomentumMove";
    public const string SpringDirection = "onSpringDirection";
    public const string ContentEnd = "onContentGoToEnd";
    public const string Centred = "onCenter";
    public const string CentringFinished = "onCenterFinished";
    public const string SpringFinished = "onSpringFinished";
    public const string TableRepositioned = "onTableReposition";
    public const string GridRepositioned = "onGridReposition";
    public const string ScreenResized = "onScreenResize";
    public const string ClippingMoved = "onClipMove";
    public const string SliderDragFinished = "onSliderDragFinished";
    public const string ProgressChanged = "onProgressChange";
    public const string InputSubmitted = "onInputSubmit";
    public const string InputChanged = "onInputChange";
    public const string ToggleChanged = "onToggleChange";
    public const string TweenFinished = "onTweenFinished";
    public const string PathTweenStart = "onPathTweenStart";
    public const string PathTweenUpdate = "onPathTweenUpdate";
    public const string PathTweenComplete = "onPathTweenComplete";
    /// <summary>
    /// The static constructor registers no hook for the reel kinds or onSlotsSpinEnd; until
    /// Register is called for them, IsHooked returns false and Attach does nothing.
    /// </summary>
    public const string ReelInit = "onReelInit";
    public const string ReelBoardReset = "onReelResetBoard";
    public const string ReelDampingStart = "onReelStartDamping";
    public const string ReelSpriteSet = "onReelSetSprite";
    public const string ReelSymbolCreated = "onReelInstanceSymbol";
    public const string ReelStopped = "onReelStoped";
    public const string SlotsSpinEnd = "onSlotsSpinEnd";
    public const string FrameAnimationFinished = "onFrameAnimFinish";
    public const string TraceFinished = "onTraceFinish";
    public const string SkeletonTrackComplete = "onSpineComplete";

    /// <summary>Hooks the handle's forwarder into the event's source on args.target; fails when the
    /// source component is missing.</summary>
    public delegate void Hook(UIEventArgs args);

    /// <summary>
    /// Static field initializers run before the body of the static constructor, so the table exists
    /// when the Register calls there write to it.
    /// </summary>
    private static readonly Dictionary<string, (Hook Attach, Hook Detach)> hooks = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first call to a static method here, so a Register call from elsewhere comes
    /// after these entries and can replace them.
    /// </summary>
    static UIEventKinds()
    {
        RegisterToolkitKinds();
        RegisterEffectKinds();
        Register(PathTweenStart, a => PathTween(a).iTweenOnStart += a.handle.OnObjectEvent,
            a => PathTween(a).iTweenOnStart -= a.handle.OnObjectEvent);
        Register(PathTweenUpdate, a => PathTween(a).iTweenOnUpdate += a.handle.OnObjectEvent,
            a => PathTween(a).iTweenOnUpdate -= a.handle.OnObjectEvent);
        Register(PathTweenComplete, a => PathTween(a).iTweenOnComplete += a.handle.OnObjectEvent,
            a => PathTween(a).iTweenOnComplete -= a.handle.OnObjectEvent);
        Register(FrameAnimationFinished, a => Source<KvFrameAnimPlayer>(a).onFinish += a.handle.OnObjectEvent,
            a => Source<KvFrameAnimPlayer>(a).onFinish -= a.handle.OnObjectEvent);
    }

    /// <summary>
    /// A second registration of a kind replaces the first pair without an error. Events attached
    /// under the old pair are then detached by the new one, so replace a kind before it is in use.
    /// </summary>
    public static void Register(string kind, Hook attach, Hook detach) => hooks[kind] = (attach, detach);

    public static bool IsHooked(string kind) => hooks.ContainsKey(kind);

    /// <summary>
    /// A name without a hook is ignored silently; callers that need to know ask IsHooked first. An
    /// exception from the hook, such as a missing source component, reaches the caller.
    /// </summary>
    internal static void Attach(UIEventArgs args)
    {
        if (hooks.TryGetValue(args.eventName, out var hook))
            hook.Attach(args);
    }

    internal static void Detach(UIEventArgs args)
    {
        if (hooks.TryGetValue(args.eventName, out var hook))
            hook.Detach(args);
    }

    /// <summary>The source component the kind needs; missing, it is the script's error.</summary>
    public static T Source<T>(UIEventArgs args) where T : class =>
        args.target.GetComponent<T>()
        ?? throw new InvalidOperationException($"\"{args.target.Name}\" has no {typeof(T).Name} for the event {args.eventName}");

    /// <summary>
    /// Unlike the kinds that use Source, path tweens do not need their component beforehand: it is
    /// added when missing, so these hooks do not fail for lack of it.
    /// </summary>
    private static iTweenEvent PathTween(UIEventArgs args) =>
        args.target.GetComponent<iTweenEvent>() ?? args.target.AddComponent<iTweenEvent>();
}
