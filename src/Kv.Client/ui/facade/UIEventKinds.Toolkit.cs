/*
 * Fills the hook table with the kinds whose sources live in the toolkit or on a skeleton. Each
 * entry is a pair of lambdas that run only when an event is attached or detached; they find the
 * source and add or remove a forwarding method of args.handle. The source comes from Listener for
 * pointer and key events, from Source for a required component, from the static UICamera for
 * screen changes and from Skeleton for animation tracks. Kinds kept as EventDelegate lists go
 * through RegisterList.
 */
using Kv.Toolkit;

namespace Kv.Client.Ui;

// The kinds whose sources are the toolkit's: the per-object listener (added when missing), the
// scroll view, centring, springs, table and grid, the screen, panels, progress bars, inputs,
// toggles and tweens. The list kinds go through the toolkit's event-delegate lists.
public static partial class UIEventKinds
{
    private static void RegisterToolkitKinds()
    {
        // Removal works although each lambda builds a new delegate, because delegates are equal
        // when their target object and method match. Detaching therefore needs the handle that was
        // attached, and both lambdas of a kind must name the same forwarding method.
        Register(Click, a => Listener(a).onClick += a.handle.OnObjectEvent, a => Listener(a).onClick -= a.handle.OnObjectEvent);
        Register(DoubleClick, a => Listener(a).onDoubleClick += a.handle.OnObjectEvent, a => Listener(a).onDoubleClick -= a.handle.OnObjectEvent);
        // The forwarder follows what the event passes, so onHover, onPress, onSelect and onTooltip
        // can share OnBoolEvent.
        Register(Hover, a => Listener(a).onHover += a.handle.OnBoolEvent, a => Listener(a).onHover -= a.handle.OnBoolEvent);
        Register(Press, a => Listener(a).onPress += a.handle.OnBoolEvent, a => Listener(a).onPress -= a.handle.OnBoolEvent);
        Register(Select, a => Listener(a).onSelect += a.handle.OnBoolEvent, a => Listener(a).onSelect -= a.handle.OnBoolEvent);
        Register(Tooltip, a => Listener(a).onTooltip += a.handle.OnBoolEvent, a => Listener(a).onTooltip -= a.handle.OnBoolEvent);
        Register(Scroll, a => Listener(a).onScroll += a.handle.OnFloatEvent, a => Listener(a).onScroll -= a.handle.OnFloatEvent);
        Register(DragStart, a => Listener(a).onDragStart += a.handle.OnVectorEvent, a => Listener(a).onDragStart -= a.handle.OnVectorEvent);
        Register(Drag, a => Listener(a).onDrag += a.handle.OnVectorEvent, a => Listener(a).onDrag -= a.handle.OnVectorEvent);
        Register(DragOver, a => Listener(a).onDragOver += a.handle.OnObjectEvent, a => Listener(a).onDragOver -= a.handle.OnObjectEvent);
        Register(DragOut, a => Listener(a).onDragOut += a.handle.OnObjectEvent, a => Listener(a).onDragOut -= a.handle.OnObjectEvent);
        Register(DragEnd, a => Listener(a).onDragEnd += a.handle.OnObjectEvent, a => Listener(a).onDragEnd -= a.handle.OnObjectEvent);
        Register(Drop, a => Listener(a).onDrop += a.handle.OnObjectPairEvent, a => Listener(a).onDrop -= a.handle.OnObjectPairEvent);
        Register(Key, a => Listener(a).onKey += a.handle.OnKeyEvent, a => Listener(a).onKey -= a.handle.OnKeyEvent);

        // The scroll view must already be on the target: Source throws when it is missing, on
        // detaching as well as on attaching.
        Register(ScrollDragStarted, a => Source<UIScrollView>(a).onDragStarted += a.handle.OnSelfEvent,
            a => Source<UIScrollView>(a).onDragStarted -= a.handle.OnSelfEvent);
        Register(ScrollDragFinished, a => Source<UIScrollView>(a).onDragFinished += a.handle.OnSelfEvent,
            a => Source<UIScrollView>(a).onDragFinished -= a.handle.OnSelfEvent);
        Register(ScrollStopped, a => Source<UIScrollView>(a).onStoppedMoving += a.handle.OnSelfEvent,
            a => Source<UIScrollView>(a).onStoppedMoving -= a.handle.OnSelfEvent);
        Register(ScrollMomentum, a => Source<UIScrollView>(a).onMomentumMove += a.handle.OnSelfEvent,
            a => Source<UIScrollView>(a).onMomentumMove -= a.handle.OnSelfEvent);
        Register(SpringDirection, a => Source<UIScrollView>(a).onSpringDirection += a.handle.OnScrollEndEvent,
            a => Source<UIScrollView>(a).onSpringDirection -= a.handle.OnScrollEndEvent);
        Register(ContentEnd, a => Source<UIScrollView>(a).onContentGoToEnd += a.handle.OnScrollEndEvent,
            a => Source<UIScrollView>(a).onContentGoToEnd -= a.handle.OnScrollEndEvent);
        Register(Centred, a => Source<UICenterOnChild>(a).onCenter += a.handle.OnObjectEvent,
            a => Source<UICenterOnChild>(a).onCenter -= a.handle.OnObjectEvent);
        Register(CentringFinished, a => Source<UICenterOnChild>(a).onFinished += a.handle.OnSelfEvent,
            a => Source<UICenterOnChild>(a).onFinished -= a.handle.OnSelfEvent);
        Register(SpringFinished, a => Source<SpringPanel>(a).onFinished += a.handle.OnSelfEvent,
            a => Source<SpringPanel>(a).onFinished -= a.handle.OnSelfEvent);
        Register(TableRepositioned, a => Source<UITable>(a).onReposition += a.handle.OnSelfEvent,
            a => Source<UITable>(a).onReposition -= a.handle.OnSelfEvent);
        Register(GridRepositioned, a => Source<UIGrid>(a).onReposition += a.handle.OnSelfEvent,
            a => Source<UIGrid>(a).onReposition -= a.handle.OnSelfEvent);
        // This event is static, so args.target plays no part in the hook, and the event refers to
        // the handle until it is detached.
        Register(ScreenResized, a => UICamera.onScreenResize += a.handle.OnSelfEvent, a => UICamera.onScreenResize -= a.handle.OnSelfEvent);
        Register(ClippingMoved, a => Source<UIPanel>(a).onClipMove += a.handle.OnPanelEvent,
            a => Source<UIPanel>(a).onClipMove -= a.handle.OnPanelEvent);
        Register(SliderDragFinished, a => Source<UIProgressBar>(a).onDragFinished += a.handle.OnSelfEvent,
            a => Source<UIProgressBar>(a).onDragFinished -= a.handle.OnSelfEvent);

        Register(SkeletonTrackComplete, a => Skeleton(a).Complete += a.handle.OnAnimationTrackEvent,
            a => Skeleton(a).Complete -= a.handle.OnAnimationTrackEvent);

        // The selector runs on each attach and detach, so the list is read from the component at
        // that moment and not at registration.
        RegisterList(ProgressChanged, a => Source<UIProgressBar>(a).onChange);
        RegisterList(InputSubmitted, a => Source<UIInput>(a).onSubmit);
        RegisterList(InputChanged, a => Source<UIInput>(a).onChange);
        RegisterList(ToggleChanged, a => Source<UIToggle>(a).onChange);
        RegisterList(TweenFinished, a => Source<UITweener>(a).onFinished);
    }

    /// <summary>
    /// Fails in two steps: Source throws when the object has no SkeletonAnimator, and this throws
    /// when the animator is there but its State is null.
    /// </summary>
    private static Kv.Skeleton.MotionState Skeleton(UIEventArgs args) =>
        Source<Kv.Skeleton.SkeletonAnimator>(args).State
        ?? throw new InvalidOperationException($"the skeleton of \"{args.target.Name}\" has no animation state for {args.eventName}");

    private static UIEventListener Listener(UIEventArgs args) => UIEventListener.Get(args.target);

    /// <summary>
    /// Attaching keeps the entry that EventDelegate.Add returns in args.listEntry; detaching does
    /// not read it and removes by callback, so it needs the same handle.
    /// </summary>
    private static void RegisterList(string kind, Func<UIEventArgs, List<EventDelegate>> list) =>
        Register(kind, a => a.listEntry = EventDelegate.Add(list(a), a.handle.OnSelfEvent),
            a => EventDelegate.Remove(list(a), a.handle.OnSelfEvent));
}
