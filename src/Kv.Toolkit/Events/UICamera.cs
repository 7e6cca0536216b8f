/*
 * Runs the UI's input once per frame and turns it into events. Update acts on the first camera in
 * the shared list: it reads ToolkitInput, ProcessPointer finds the object under the pointer with
 * Raycast and passes it through the hover, press, drag and release steps, and ProcessKeys then
 * sends queued keys to the selected object. Other enabled cameras still take part in Raycast
 * through their view and layer mask. Notify delivers an event to the handler interfaces on the
 * target's components, and the static delegates are raised after it. Pointer, hover, selection and
 * drag state is static, so it is shared between cameras and carries over from frame to frame.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// The UI's eye and ear: maps UI world space to screen pixels (an orthographic view two units
/// high), and turns the pointer and keyboard input of <see cref="ToolkitInput"/> into events on
/// the top-most object under the pointer that has a <see cref="UIBoxCollider"/> (or an engine
/// <see cref="Collider2D"/>): press, release,
/// click, double click, hover, select, drag start, drag, drag over, drag out, drag end, drop,
/// scroll and key.
/// </summary>
[RunOrder(-100)]
public class UICamera : Behaviour
{
    public enum ClickNotification { None, Always, BasedOnDelta }
    public enum ControlScheme { Mouse, Touch, Controller }

    /// <summary>The state of the pointer between events.</summary>
    public sealed class MouseOrTouch
    {
        public Vector2 pos;
        public Vector2 lastPos;
        /// <summary>
        /// Movement since the previous frame, forced to zero on the frame of a press so that a
        /// pointer that jumps to a new place does not count the jump as dragging.
        /// </summary>
        public Vector2 delta;
        /// <summary>
        /// Vector sum of the deltas since the press, so it measures net displacement and not path
        /// length: 3 pixels right and 3 back left give 0.
        /// </summary>
        public Vector2 totalDelta;
        /// <summary>
        /// The object hit on the previous frame. ProcessDrag compares it with the current hit to
        /// find when a drag leaves one object and enters another.
        /// </summary>
        public SceneObject? last;
        public SceneObject? current;
        public SceneObject? pressed;
        /// <summary>
        /// Set to the pressed object on press. The drag events read it afresh each time, and it
        /// stays set until the release has sent its drop.
        /// </summary>
        public SceneObject? dragged;
        public SceneObject? lastClicked;
        public double pressTime;
        /// <summary>
        /// Negative infinity means no earlier click to pair with: the time since it is infinite,
        /// which is never below doubleClickTime.
        /// </summary>
        public double clickTime = double.NegativeInfinity;
        /// <summary>
        /// Any value but None lets the release send a click. It returns to Always on each press,
        /// before the press handlers run, so a handler can cancel the click by setting None on
        /// currentTouch.
        /// </summary>
        public ClickNotification clickNotification = ClickNotification.Always;
        public bool touchBegan = true;
        public bool pressStarted;
        public bool dragStarted;

        public bool isOverUI => current is not null;
    }

    public delegate void VoidDelegate(SceneObject? go);
    public delegate void BoolDelegate(SceneObject? go, bool state);
    public delegate void VectorDelegate(SceneObject? go, Vector2 delta);
    public delegate void FloatDelegate(SceneObject? go, float delta);
    public delegate void ObjectDelegate(SceneObject? go, SceneObject? obj);
    public delegate void KeyCodeDelegate(SceneObject? go, KeyCode key);
    public delegate void OnScreenResize();

    // Input hook types scripts may build to stand in for the camera's input source.
    public delegate bool KeyStateFunc(KeyCode key);
    public delegate float AxisFunc(string name);
    public delegate bool GetAnyKeyFunc();
    public delegate MouseOrTouch? GetMouseDelegate(int button);
    public delegate MouseOrTouch? GetTouchDelegate(int id, bool createIfMissing);
    public delegate void RemoveTouchDelegate(int id);
    public delegate void OnCustomInput();
    public delegate void OnSchemeChange();
    public delegate void MoveDelegate(Vector2 delta);
    public delegate int GetTouchCountCallback();
    public delegate Touch GetTouchCallback(int index);

    /// <summary>
    /// Cameras are appended as they are enabled, and the order matters: the first one drives the
    /// input in Update, and layer lookups take the first whose mask matches.
    /// </summary>
    private static readonly List<UICamera> cameras = new();

    /// <summary>Every enabled UI camera, in depth order.</summary>
    public static IReadOnlyList<UICamera> list => cameras;

    /// <summary>The camera handling the current event.</summary>
    public static UICamera? current;
    public static UICamera? currentCamera => current;

    /// <summary>The pointer's state during the current event.</summary>
    public static MouseOrTouch? currentTouch;
    public static ControlScheme currentScheme = ControlScheme.Mouse;

    /// <summary>Where the last event happened (screen pixels).</summary>
    public static Vector2 lastEventPosition;
    public static Vector2 lastTouchPosition { get => lastEventPosition; set => lastEventPosition = value; }
    /// <summary>
    /// World point of the winning candidate in the latest Raycast, in the space of the camera that
    /// serves its layer. A raycast that hits nothing leaves the earlier value in place.
    /// </summary>
    public static Vector3 lastWorldPosition;
    public static SceneObject? lastHit;

    /// <summary>Events stop entirely while false.</summary>
    public static bool inputEnabled = true;

    /// <summary>Receives every event in addition to its target.</summary>
    public static SceneObject? genericEventHandler;

    /// <summary>Receives the events that hit nothing.</summary>
    public static SceneObject? fallThrough;

    // Global notifications (raised besides the target's own handlers).
    public static BoolDelegate? onPress;
    public static VoidDelegate? onClick;
    public static VoidDelegate? onDoubleClick;
    public static BoolDelegate? onHover;
    public static BoolDelegate? onSelect;
    public static FloatDelegate? onScroll;
    public static VoidDelegate? onDragStart;
    public static VectorDelegate? onDrag;
    public static VoidDelegate? onDragOver;
    public static VoidDelegate? onDragOut;
    public static VoidDelegate? onDragEnd;
    public static ObjectDelegate? onDrop;
    public static KeyCodeDelegate? onKey;
    public static OnScreenResize? onScreenResize;

    public bool useMouse = true;
    public bool useTouch = true;
    public bool useKeyboard = true;
    /// <summary>
    /// One bit per layer; -1 sets all 32, so the camera serves every layer.
    /// </summary>
    public int eventReceiverMask = -1;
    /// <summary>
    /// Thresholds are in screen pixels and are compared with the length of totalDelta. With these
    /// mouse values, 6 pixels of movement already starts a drag, which rules out a click although 6
    /// is below the click threshold.
    /// </summary>
    public float mouseDragThreshold = 4f;
    public float mouseClickThreshold = 10f;
    public float touchDragThreshold = 40f;
    public float touchClickThreshold = 40f;
    public float doubleClickTime = 0.25f;

    /// <summary>Seconds the pointer rests on an object before its tooltip shows.</summary>
    public float tooltipDelay = 1f;

    /// <summary>Half the view's height in world units (the root scales the design height to 2).</summary>
    public float orthographicSize = 1f;

    private static readonly MouseOrTouch mouse = new();
    private static SceneObject? mHover;
    private static SceneObject? mSelected;
    /// <summary>
    /// Button state at the last processed pointer step. Comparing it with the present state gives
    /// the one frame on which a press or release is handled.
    /// </summary>
    private static bool mWasDown;
    private static int mLastScreenW, mLastScreenH;
    private static bool mDragging;
    /// <summary>
    /// Start of the current rest period. HideTooltip restarts it, so both a change of hovered
    /// object and a press make the tooltip wait its full delay again.
    /// </summary>
    private static double mHoverSince;
    private static bool mTooltipShown;

    public static SceneObject? hoveredObject => mHover;

    /// <summary>The object the pointer holds down (none while it is up).</summary>
    public static SceneObject? pressedObject => mouse.pressed;

    /// <summary>The selected object: receives key events and loses selection on the next press elsewhere.</summary>
    public static SceneObject? selectedObject
    {
        get => mSelected;
        set
        {
            // Selecting the same object again sends nothing. The field changes before the
            // notifications, so a handler that reads selectedObject sees the new value while the
            // old object is told it lost selection.
            if (mSelected == value) return;
            var old = mSelected;
            mSelected = value;
            if (EngineObject.Alive(old)) Notify(old, static (IUISelectHandler h) => h.OnSelect(false));
            // Life is tested again before each call because the handlers just run may have
            // destroyed the object.
            if (EngineObject.Alive(old)) onSelect?.Invoke(old, false);
            if (EngineObject.Alive(value)) Notify(value, static (IUISelectHandler h) => h.OnSelect(true));
            if (EngineObject.Alive(value)) onSelect?.Invoke(value, true);
        }
    }

    /// <summary>A drag is in progress.</summary>
    public static bool isDragging => mDragging;

    /// <summary>The object being dragged.</summary>
    public static SceneObject? draggedObject => mouse.dragStarted ? mouse.dragged : null;

    /// <summary>The pointer is over an object with a collider.</summary>
    public static bool isOverUI => mouse.current is not null;

    /// <summary>World units to screen pixels for this camera.</summary>
    public Matrix4x4 worldToScreen
    {
        get
        {
            var pos = Transform.Position;
            var cam = GetComponent<Camera>();
            // An orthographic Camera component on the same object decides the view size;
            // orthographicSize is used when there is none or it is not orthographic.
            float size = cam is not null && cam.Orthographic ? cam.OrthographicSize : orthographicSize;
            return BuildWorldToScreen(pos, size);
        }
    }

    public Matrix4x4 screenToWorld => worldToScreen.InverseOrIdentity();

    /// <summary>
    /// Going in with z = 0 gives a world point with z = 0, since the matrix neither scales nor
    /// shifts z.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen) => screenToWorld.MultiplyPoint(new Vector3(screen, 0));

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = worldToScreen.MultiplyPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The view of a camera at the origin with size 1, available when no UI camera exists.
    /// </summary>
    public static Matrix4x4 DefaultWorldToScreen() => BuildWorldToScreen(Vector3.Zero, 1f);

    public static Matrix4x4 DefaultScreenToWorld() => DefaultWorldToScreen().InverseOrIdentity();

    private static Matrix4x4 BuildWorldToScreen(Vector3 cameraPos, float orthoSize)
    {
        // A screen reported as zero wide or high counts as 1 pixel, so the scale does not become
        // zero and the matrix can still be inverted.
        float h = Math.Max(1, Screen.Height), w = Math.Max(1, Screen.Width);
        float k = h / (2f * orthoSize);
        // Applied left to right: move the camera to the origin, scale to pixels, then shift to the
        // screen centre. On a 1280 x 720 screen with size 1, k is 720 / 2 = 360, so world (1, 1)
        // lands at (360 + 640, 360 + 360) = (1000, 720).
        return Matrix4x4.CreateTranslation(-cameraPos.X, -cameraPos.Y, 0) * Matrix4x4.CreateScale(k, k, 1f) * Matrix4x4.CreateTranslation(w * 0.5f, h * 0.5f, 0);
    }

    /// <summary>The camera that draws and hears objects on the layer.</summary>
    public static UICamera? FindCameraForLayer(int layer)
    {
        // Layer numbers wrap at 32 to stay within the mask's bits. When no mask matches, the first
        // camera is returned, unlike CameraIndexForLayer, which reports -1.
        for (int i = 0; i < cameras.Count; i++)
            if ((cameras[i].eventReceiverMask & (1 << (layer & 31))) != 0) return cameras[i];
        return cameras.Count > 0 ? cameras[0] : null;
    }

    public static UICamera? FindCameraForLayer(SceneObject go) => FindCameraForLayer(go.Layer);

    internal static void ResetAll()
    {
        cameras.Clear();
        current = null;
        currentTouch = null;
        mHover = null;
        // The fields are cleared directly and not through the property, so the objects being
        // dropped get no deselect, hover or release events.
        mSelected = null;
        mWasDown = false;
        mDragging = false;
        mTooltipShown = false;
        mHoverSince = 0;
        genericEventHandler = null;
        fallThrough = null;
        inputEnabled = true;
        onPress = null; onClick = null; onDoubleClick = null; onHover = null; onSelect = null; onScroll = null;
        onDragStart = null; onDrag = null; onDragOver = null; onDragOut = null; onDragEnd = null; onDrop = null; onKey = null;
        onScreenResize = null;
        var m = mouse;
        m.pressed = m.dragged = m.current = m.last = null;
        m.dragStarted = m.pressStarted = false;
        m.totalDelta = m.delta = Vector2.Zero;
        m.clickTime = double.NegativeInfinity;
        UIBoxCollider.All.Clear();
    }

    protected override void OnEnable()
    {
        // The check keeps a camera that is enabled twice from being listed twice.
        if (!cameras.Contains(this)) cameras.Add(this);
        ToolkitLoop.EnsureAttached();
    }

    protected override void OnDisable() => cameras.Remove(this);

    protected override void Update()
    {
        // Cameras dropped without their disable hook (an engine reset) must not keep the lead.
        if (cameras.Count > 0 && !cameras[0].IsAlive) cameras.RemoveAll(static c => !c.IsAlive);
        // One camera handles the frame for all of them. If each did, a single press or key would
        // be processed once per camera.
        if (cameras.Count == 0 || cameras[0] != this) return;
        if (Screen.Width != mLastScreenW || Screen.Height != mLastScreenH)
        {
            // A recorded width of zero means no size has been seen yet, so the first pass only
            // stores the size and raises no resize event.
            bool first = mLastScreenW == 0;
            mLastScreenW = Screen.Width;
            mLastScreenH = Screen.Height;
            if (!first) onScreenResize?.Invoke();
        }
        if (ToolkitInput.FollowEngineInput) ToolkitInput.ReadEngineInput();
        if (!inputEnabled)
        {
            // Input that arrives while events are off is thrown away so that it does not act later
            // in one burst. mWasDown keeps its value, so a button released in the meantime gets
            // its release on the first Update after events are enabled again.
            ToolkitInput.ScrollDelta = 0;
            while (ToolkitInput.TryTakeKey(out _)) { }
            ToolkitInput.TakeText();
            return;
        }
        // Set around the processing only, so event handlers can see which camera is at work and
        // code outside it sees null.
        current = this;
        ProcessPointer();
        ProcessKeys();
        current = null;
    }

    /// <summary>The top-most object with a collider under the screen point, or null.</summary>
    public static SceneObject? Raycast(Vector2 screenPos)
    {
        var all = UIBoxCollider.All;
        var flat = Collider2D.Active;
        if ((all.Count == 0 && flat.Count == 0) || cameras.Count == 0) return null;
        // The point in each camera's world, worked out once per raycast.
        if (rayPoints.Length < cameras.Count) rayPoints = new Vector3[cameras.Count];
        for (int c = 0; c < cameras.Count; c++) rayPoints[c] = cameras[c].ScreenToWorldPoint(screenPos);
        int bestDepth = int.MinValue;
        SceneObject? best = null;
        for (int i = 0; i < all.Count; i++)
        {
            var box = all[i];
            if (!box.IsActiveAndEnabled) continue;
            var go = box.SceneObject;
            int cam = CameraIndexForLayer(go.Layer);
            // An object whose layer no camera serves cannot be hit. The others are tested with the
            // point of their own camera, since cameras may differ in position and size.
            if (cam < 0 || !box.Contains(rayPoints[cam])) continue;
            Consider(go, rayPoints[cam], ref best, ref bestDepth);
        }
        // The engine's flat colliders are hit areas too.
        for (int i = 0; i < flat.Count; i++)
        {
            var area = flat[i];
            if (!area.IsActiveAndEnabled) continue;
            var go = area.SceneObject;
            int cam = CameraIndexForLayer(go.Layer);
            if (cam < 0 || !area.OverlapPoint(rayPoints[cam])) continue;
            Consider(go, rayPoints[cam], ref best, ref bestDepth);
        }
        return best;
    }

    /// <summary>
    /// Takes the candidate if its widget's hitCheck accepts the point, no panel hides it there, and
    /// it lies deeper than the best so far. On equal depth the earlier candidate stays, so box
    /// colliders win ties against flat ones.
    /// </summary>
    private static void Consider(SceneObject go, Vector3 world, ref SceneObject? best, ref int bestDepth)
    {
        var w = go.GetComponent<UIWidget>();
        if (w is not null && w.hitCheck is not null && !w.hitCheck(world)) return;
        if (!IsVisibleThroughPanels(go, world)) return;
        int depth = w is not null ? w.raycastDepth : DepthWithoutWidget(go);
        // The null test lets the first candidate in even at int.MinValue, which no depth
        // comparison would accept.
        if (depth > bestDepth || best is null)
        {
            bestDepth = depth;
            best = go;
            lastWorldPosition = world;
        }
    }

    private static Vector3[] rayPoints = new Vector3[2];

    private static int CameraIndexForLayer(int layer)
    {
        for (int i = 0; i < cameras.Count; i++)
            if ((cameras[i].eventReceiverMask & (1 << (layer & 31))) != 0) return i;
        return -1;
    }

    private static int DepthWithoutWidget(SceneObject go)
    {
        // The deepest widget below it stands for the object; else its panel's depth.
        var widgets = go.GetComponentsInChildren<UIWidget>();
        int best = int.MinValue;
        foreach (var w in widgets) best = Math.Max(best, w.raycastDepth);
        if (best != int.MinValue) return best;
        var p = UIPanel.Find(go.Transform);
        // Without widgets the panel depth is scaled, so depth 3 counts as 3000; an object outside
        // any panel gets 0.
        return p is null ? 0 : p.depth * 1000;
    }

    private static bool IsVisibleThroughPanels(SceneObject go, Vector3 world)
    {
        // Walks from the nearest panel up through its parents. One panel that clips the point or
        // is almost fully transparent is enough to reject the object.
        for (var p = UIPanel.Find(go.Transform); p is not null; p = p.parentPanel)
        {
            if (!p.IsVisible(world)) return false;
            if (p.finalAlpha < 0.001f) return false;
        }
        return true;
    }

    private void ProcessPointer()
    {
        var m = mouse;
        currentTouch = m;
        var pos = ToolkitInput.PointerPosition;
        bool down = ToolkitInput.PointerDown;
        bool pressedNow = down && !mWasDown;
        bool releasedNow = !down && mWasDown;
        mWasDown = down;

        m.lastPos = m.pos;
        m.pos = pos;
        m.delta = pressedNow ? Vector2.Zero : pos - m.lastPos;
        lastEventPosition = pos;

        var hit = ToolkitInput.PointerPresent ? Raycast(pos) : null;
        // The previous hit must be kept before the new one overwrites it, because ProcessDrag
        // needs both.
        m.last = m.current;
        m.current = hit;
        lastHit = hit;

        // Hover follows the pointer while no button is held.
        if (!down && !releasedNow && mHover != hit)
        {
            // Must come before mHover changes, since it tells the object still stored there to
            // hide its tooltip.
            HideTooltip();
            if (EngineObject.Alive(mHover)) { Notify(mHover, static (IUIHoverHandler h) => h.OnHover(false)); onHover?.Invoke(mHover, false); }
            mHover = hit;
            if (hit is not null) { Notify(hit, static (IUIHoverHandler h) => h.OnHover(true)); onHover?.Invoke(hit, true); }
        }

        // A pointer resting on the same object long enough shows its tooltip.
        if (!down && mHover is not null && !mTooltipShown && FrameClock.RealTimeSinceStartup - mHoverSince >= tooltipDelay)
        {
            mTooltipShown = true;
            Notify(mHover, static (IUITooltipHandler h) => h.OnTooltip(true));
        }

        if (pressedNow)
        {
            HideTooltip();
            ProcessPress(m, hit);
        }

        // On the press frame this runs with a zero delta, so movement starts to count from the
        // next frame.
        if (down && m.pressStarted) ProcessDrag(m, hit);

        if (releasedNow) ProcessRelease(m, hit);

        float scroll = ToolkitInput.ScrollDelta;
        // Cleared at once so that one wheel step is delivered once.
        ToolkitInput.ScrollDelta = 0;
        if (scroll != 0f)
        {
            var target = hit ?? mHover;
            // A static lambda cannot capture locals, so the argument travels in a static field
            // that has to be set just before Notify.
            sFloat = scroll;
            if (target is not null) Notify(target, static (IUIScrollHandler h) => h.OnScroll(sFloat));
            onScroll?.Invoke(target, scroll);
        }
    }

    /// <summary>
    /// Sends the hide event only if a tooltip was shown, but restarts the rest timer in either
    /// case.
    /// </summary>
    private static void HideTooltip()
    {
        if (mTooltipShown && EngineObject.Alive(mHover)) Notify(mHover, static (IUITooltipHandler h) => h.OnTooltip(false));
        mTooltipShown = false;
        mHoverSince = FrameClock.RealTimeSinceStartup;
    }

    private void ProcessPress(MouseOrTouch m, SceneObject? hit)
    {
        m.pressStarted = true;
        // With nothing hit and no fallThrough object, pressed is null: no component is notified,
        // but onPress is still raised with null.
        m.pressed = hit ?? fallThrough;
        m.dragged = m.pressed;
        m.dragStarted = false;
        m.totalDelta = Vector2.Zero;
        m.clickNotification = ClickNotification.Always;
        m.pressTime = FrameClock.RealTimeSinceStartup;
        if (EngineObject.Alive(m.pressed)) Notify(m.pressed, static (IUIPressHandler h) => h.OnPress(true));
        onPress?.Invoke(m.pressed, true);
        // Comes after the press events. A press on empty space passes null here and so clears the
        // selection.
        selectedObject = m.pressed;
    }

    private void ProcessDrag(MouseOrTouch m, SceneObject? hit)
    {
        // Once a drag is running, a pointer that is held still sends no drag steps.
        if (m.delta == Vector2.Zero && m.dragStarted) return;
        m.totalDelta += m.delta;
        float threshold = currentScheme == ControlScheme.Touch ? touchDragThreshold : mouseDragThreshold;
        float clickThreshold = currentScheme == ControlScheme.Touch ? touchClickThreshold : mouseClickThreshold;
        // Going beyond the click threshold cancels the click for the rest of this press, even if
        // the pointer comes back.
        if (m.clickNotification != ClickNotification.None && m.totalDelta.Length() > clickThreshold) m.clickNotification = ClickNotification.None;

        if (!m.dragStarted)
        {
            // The drag begins on the frame the total exceeds the threshold. With a threshold of 4,
            // moves of 3 and then 2 pixels give 5, and the first OnDrag receives all 5.
            if (m.totalDelta.Length() <= threshold) return;
            m.dragStarted = true;
            mDragging = true;
            if (EngineObject.Alive(m.dragged))
            {
                Notify(m.dragged, static (IUIDragStartHandler h) => h.OnDragStart());
                onDragStart?.Invoke(m.dragged);
                // The movement up to the threshold counts as the first drag step.
                sVector = m.totalDelta;
                Notify(m.dragged, static (IUIDragHandler h) => h.OnDrag(sVector));
                onDrag?.Invoke(m.dragged, m.totalDelta);
            }
            m.last = hit;
            if (hit is not null && hit != m.dragged) { sObject = m.dragged; Notify(hit, static (IUIDragOverHandler h) => h.OnDragOver(sObject)); onDragOver?.Invoke(hit); }
            // Leaving here keeps this frame's delta, already part of totalDelta, from being sent a
            // second time by the code below.
            return;
        }

        if (EngineObject.Alive(m.dragged))
        {
            sVector = m.delta;
            Notify(m.dragged, static (IUIDragHandler h) => h.OnDrag(sVector));
            onDrag?.Invoke(m.dragged, m.delta);
        }
        // The object left is told before the object entered.
        if (m.last != hit)
        {
            sObject = m.dragged;
            if (EngineObject.Alive(m.last)) { Notify(m.last, static (IUIDragOutHandler h) => h.OnDragOut(sObject)); onDragOut?.Invoke(m.last); }
            if (hit is not null) { Notify(hit, static (IUIDragOverHandler h) => h.OnDragOver(sObject)); onDragOver?.Invoke(hit); }
        }
    }

    private void ProcessRelease(MouseOrTouch m, SceneObject? hit)
    {
        // A local copy keeps the release and the click on the same object even if a handler
        // changes m.pressed.
        var pressed = m.pressed;
        m.pressStarted = false;
        if (EngineObject.Alive(pressed)) Notify(pressed, static (IUIPressHandler h) => h.OnPress(false));
        onPress?.Invoke(pressed, false);

        // A press ends either as a drag or as a click, never both. The drag end goes to the
        // dragged object first, then the drop to whatever lies under the pointer.
        if (m.dragStarted)
        {
            if (EngineObject.Alive(m.dragged))
            {
                Notify(m.dragged, static (IUIDragEndHandler h) => h.OnDragEnd());
                onDragEnd?.Invoke(m.dragged);
            }
            if (hit is not null)
            {
                sObject = m.dragged;
                Notify(hit, static (IUIDropHandler h) => h.OnDrop(sObject));
                onDrop?.Invoke(hit, m.dragged);
            }
        }
        else if (pressed is not null && hit == pressed && m.clickNotification != ClickNotification.None)
        {
            // Taken before the click handlers run, so a slow handler does not stretch the measured
            // gap.
            double now = FrameClock.RealTimeSinceStartup;
            Notify(pressed, static (IUIClickHandler h) => h.OnClick());
            onClick?.Invoke(pressed);
            // With the default 0.25, clicks on one object at 10.00 and 10.20 make a double click,
            // which is sent in addition to the second click. The time is then reset, so a third
            // click at 10.30 starts a new pair.
            if (now - m.clickTime < doubleClickTime && m.lastClicked == pressed)
            {
                Notify(pressed, static (IUIDoubleClickHandler h) => h.OnDoubleClick());
                onDoubleClick?.Invoke(pressed);
                m.clickTime = double.NegativeInfinity;
            }
            else
            {
                m.clickTime = now;
                m.lastClicked = pressed;
            }
        }
        // Cleared only after the drag end, drop and click events, so their handlers can still read
        // draggedObject and pressedObject, and before the hover events, which see no drag.
        m.dragStarted = false;
        mDragging = false;
        m.pressed = null;
        m.dragged = null;
        // Hover goes to whatever is under the pointer now.
        if (mHover != hit)
        {
            HideTooltip();
            if (EngineObject.Alive(mHover)) { Notify(mHover, static (IUIHoverHandler h) => h.OnHover(false)); onHover?.Invoke(mHover, false); }
            mHover = hit;
            if (hit is not null) { Notify(hit, static (IUIHoverHandler h) => h.OnHover(true)); onHover?.Invoke(hit, true); }
        }
        m.last = hit;
    }

    private void ProcessKeys()
    {
        while (ToolkitInput.TryTakeKey(out var key))
        {
            // Keys are still taken from the queue when the keyboard is off, so they do not pile
            // up.
            if (!useKeyboard) continue;
            // Read again for each key: if a handler moves the selection, the next key goes to the
            // newly selected object.
            var target = mSelected;
            if (EngineObject.Alive(target))
            {
                sKey = key;
                Notify(target, static (IUIKeyHandler h) => h.OnKey(sKey));
                // Return reaches the object twice, first as a key and then as a submit.
                if (key is KeyCode.Return) Notify(target, static (IUISubmitHandler h) => h.OnSubmit());
            }
            onKey?.Invoke(target, key);
        }
    }

    // Event arguments handed to the static senders (events run on the main thread only).
    private static float sFloat;
    private static Vector2 sVector;
    private static SceneObject? sObject;
    private static KeyCode sKey;

    /// <summary>Sends an event to every component of the object (and of the generic handler) that takes it.</summary>
    public static void Notify<T>(SceneObject? go, Action<T> send) where T : class
    {
        if (!EngineObject.Alive(go)) return;
        Deliver(go, send);
        // Skipped when the generic handler is itself the target, which would otherwise get the
        // event twice.
        if (genericEventHandler is not null && genericEventHandler != go) Deliver(genericEventHandler, send);
    }

    private static void Deliver<T>(SceneObject go, Action<T> send) where T : class
    {
        var comps = go.Components;
        // The count is taken once, so components appended by a handler do not get this event,
        // while the second loop test guards against a list that became shorter.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is T h && (comps[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                // Caught per component, so one failing handler is logged and the remaining ones
                // still get the event.
                try { send(h); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        }
    }

}
