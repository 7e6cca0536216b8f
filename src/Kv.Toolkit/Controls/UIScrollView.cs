/*
 * Turns presses, drags and wheel turns into moves of the panel. Press sets the starting point,
 * Drag moves the content and builds momentum, and LateUpdate spends momentum and wheel input after
 * the release, until both die out and no spring runs. Steps of a drag or a coast go through
 * MoveRelative, which shifts the transform and the clip offset in opposite directions and then
 * refreshes the bars; SetDragAmount does the same for a position given as a fraction. The partial
 * hooks called along this path let the other parts of the class add limits, glides, refresh and
 * events, so their order matters.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// Moves the content of a clipping panel by dragging: the panel's object moves and its clip
/// offset moves back, so the window stays and the content slides. After release the content keeps
/// momentum, is dampened, and springs back inside the panel; scroll bars follow.
/// </summary>
public partial class UIScrollView : Behaviour
{
    public enum Movement { Horizontal = 0, Vertical = 1, Unrestricted = 2, Custom = 3 }
    public enum DragEffect { None = 0, Momentum = 1, MomentumAndSpring = 2 }
    public enum ShowCondition { Always = 0, OnlyIfNeeded = 1, WhenDragging = 2 }

    public delegate void OnDragNotification();

    /// <summary>Every enabled scroll view.</summary>
    public static List<UIScrollView> list = new();

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;
    public bool constrainOnDrag;
    public bool disableDragIfFits;
    public bool smoothDragStart = true;
    public bool iOSDragEmulation = true;
    public float scrollWheelFactor = 0.25f;
    public float momentumAmount = 50f;
    public float dampenStrength = 9f;
    public UIProgressBar? horizontalScrollBar;
    public UIProgressBar? verticalScrollBar;
    public ShowCondition showScrollBars = ShowCondition.OnlyIfNeeded;
    public Vector2 customMovement = new(1f, 0f);
    public UIWidget.Pivot contentPivot = UIWidget.Pivot.TopLeft;
    public OnDragNotification? onDragStarted;
    public OnDragNotification? onDragFinished;
    public OnDragNotification? onMomentumMove;
    public OnDragNotification? onStoppedMoving;

    /// <summary>When set, a released drag re-centres through it instead of springing back.</summary>
    public UICenterOnChild? centerOnChild;

    protected Transform? mTrans;
    protected UIPanel? mPanel;
    /// <summary>
    /// World position of the pointer at the press or the last drag step; Drag moves the content by
    /// the difference to it.
    /// </summary>
    protected Vector3 mLastPos;
    protected bool mPressed;
    /// <summary>
    /// Kept in world space: Drag adds world offsets to it, and LateUpdate turns the wheel input to
    /// world space before adding it.
    /// </summary>
    protected Vector3 mMomentum;
    /// <summary>
    /// Wheel input not yet spent; LateUpdate feeds a part of it into the momentum each frame while
    /// it decays to zero.
    /// </summary>
    protected float mScroll;
    protected Bounds mBounds;
    /// <summary>
    /// mBounds may be used only while this is true. The bounds are relative to this transform, so
    /// moving the view keeps them valid, but a change of the widgets inside needs InvalidateBounds.
    /// </summary>
    protected bool mCalculatedBounds;
    /// <summary>
    /// Gate of the per-frame movement: a press, a wheel turn or set momentum opens it, and
    /// LateUpdate closes it once everything has come to rest.
    /// </summary>
    protected bool mShouldMove;
    /// <summary>
    /// True while the view itself writes to the bars or reads them, so that their onChange does not
    /// come back through OnScrollBar and move the content again.
    /// </summary>
    protected bool mIgnoreCallbacks;
    protected int mDragID = -10;
    /// <summary>
    /// Pointer travel before the drag began, taken off later positions so that the content does not
    /// jump by that distance.
    /// </summary>
    protected Vector2 mDragStartOffset;
    protected bool mDragStarted;
    protected bool mStarted;

    /// <summary>The scroll view's panel.</summary>
    public UIPanel? Panel => mPanel;
    public UIPanel? panel => mPanel;

    /// <summary>The content is held and a drag has begun.</summary>
    public bool IsDragging => mPressed && mDragStarted;
    public bool isDragging => IsDragging;

    /// <summary>Bounds of the content's widgets relative to the scroll view (cached until invalidated).</summary>
    public virtual Bounds ContentBounds
    {
        get
        {
            if (!mCalculatedBounds)
            {
                // The flag is set before measuring, so a nested read of the bounds during the
                // measurement returns the old value instead of measuring again.
                mCalculatedBounds = true;
                mTrans = Transform;
                mBounds = ToolkitHelpers.CalculateRelativeWidgetBounds(mTrans, mTrans);
            }
            return mBounds;
        }
    }

    public Bounds bounds => ContentBounds;

    public bool CanMoveHorizontally => movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.X != 0f);
    public bool CanMoveVertically => movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.Y != 0f);
    public bool canMoveHorizontally => CanMoveHorizontally;
    public bool canMoveVertically => CanMoveVertically;

    /// <summary>The content is wider than the view.</summary>
    public virtual bool ExceedsViewHorizontally
    {
        get
        {
            float size = ContentBounds.size.X;
            if (mPanel is null) return false;
            // Soft edges count as taken from the view on both sides: content of 300 with a
            // softness of 10 counts as 320, which exceeds a view of 310. The rounding below lets
            // an excess of 0.4 still count as fitting.
            if (mPanel.clipping == UIDrawCall.Clipping.SoftClip) size += mPanel.clipSoftness.X * 2f;
            return MathUtil.RoundToInt(size - mPanel.GetViewSize().X) > 0;
        }
    }

    public virtual bool ExceedsViewVertically
    {
        get
        {
            float size = ContentBounds.size.Y;
            if (mPanel is null) return false;
            if (mPanel.clipping == UIDrawCall.Clipping.SoftClip) size += mPanel.clipSoftness.Y * 2f;
            return MathUtil.RoundToInt(size - mPanel.GetViewSize().Y) > 0;
        }
    }

    public virtual bool shouldMoveHorizontally => ExceedsViewHorizontally;
    public virtual bool shouldMoveVertically => ExceedsViewVertically;

    /// <summary>Dragging is allowed (always, unless it is disabled while the content fits).</summary>
    protected virtual bool shouldMove
    {
        get
        {
            if (!disableDragIfFits) return true;
            if (mPanel is null) mPanel = GetComponent<UIPanel>();
            if (mPanel is null) return false;
            return (CanMoveHorizontally && ExceedsViewHorizontally) || (CanMoveVertically && ExceedsViewVertically);
        }
    }

    /// <summary>The movement the frame applies (dampened by <see cref="dampenStrength"/>).</summary>
    public Vector3 Momentum
    {
        get => mMomentum;
        set
        {
            mMomentum = value;
            // Without the flag LateUpdate would return early and the momentum set here would have
            // no effect on a resting view.
            mShouldMove = true;
        }
    }

    public Vector3 currentMomentum { get => Momentum; set => Momentum = value; }

    protected override void OnCreate()
    {
        mTrans = Transform;
        mPanel = GetComponent<UIPanel>();
        // Press, Drag and LateUpdate skip the restriction to the panel while clipping is None, so
        // an unclipped panel gets a mode that still constrains.
        if (mPanel is not null && mPanel.clipping == UIDrawCall.Clipping.None && mPanel.clipping != UIDrawCall.Clipping.ConstrainButDontClip)
            mPanel.clipping = UIDrawCall.Clipping.ConstrainButDontClip;
    }

    protected override void OnEnable()
    {
        if (!list.Contains(this)) list.Add(this);
        // The first enable comes before Start, which does the hooking itself; later enables hook
        // up again here.
        if (mStarted) HookUp();
    }

    protected override void Start()
    {
        mStarted = true;
        HookUp();
    }

    private void HookUp()
    {
        mPanel ??= GetComponent<UIPanel>();
        HookScrollBars();
        // The first placing of the bars must not be taken for a user's scroll and move the
        // content.
        mIgnoreCallbacks = true;
        UpdateScrollbars(true);
        mIgnoreCallbacks = false;
    }

    protected override void OnDisable()
    {
        list.Remove(this);
        // Press ignores calls on a disabled view, so a release that comes after this would be lost
        // and the view would stay held.
        mPressed = false;
    }

    /// <summary>Drops the cached content bounds.</summary>
    public void InvalidateBounds() => mCalculatedBounds = false;

    /// <summary>Moves the content back inside the panel (springing unless instant); true when it had to move.</summary>
    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    public bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        if (mPanel is null) return false;
        var b = ContentBounds;
        // The constraint is the move that would bring the content back inside. Axes the caller
        // excludes are zeroed, so they neither move nor count towards the result.
        var constraint = mPanel.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
        if (!horizontal) constraint.X = 0f;
        if (!vertical) constraint.Y = 0f;
        // Compared as a squared length, so about 0.32 units are tolerated: an offset of 0.3 gives
        // 0.09 and is left alone, while 0.4 gives 0.16 and is corrected.
        if (constraint.LengthSquared() > 0.1f)
        {
            if (!instant && dragEffect == DragEffect.MomentumAndSpring)
            {
                // Nothing moves yet on this path: the spring gets a target on whole units, and the
                // method returns true although the content is still outside. Momentum is left as
                // it is.
                var pos = Transform.LocalPosition + constraint;
                pos.X = MathF.Round(pos.X);
                pos.Y = MathF.Round(pos.Y);
                SpringPanel.Begin(mPanel.SceneObject, pos, 8f);
            }
            else
            {
                MoveRelative(constraint);
                // Only an axis that was corrected loses its momentum, so content stopped at the
                // side edge can still coast vertically. Wheel input is dropped as a whole, or it
                // would push against the edge again.
                if (MathF.Abs(constraint.X) > 0.01f) mMomentum.X = 0;
                if (MathF.Abs(constraint.Y) > 0.01f) mMomentum.Y = 0;
                if (MathF.Abs(constraint.Z) > 0.01f) mMomentum.Z = 0;
                mScroll = 0f;
            }
            return true;
        }
        return false;
    }

    /// <summary>Turns off a running spring back.</summary>
    public void DisableSpring()
    {
        var sp = GetComponent<SpringPanel>();
        if (sp is not null) sp.Enabled = false;
    }

    /// <summary>Moves the scroll bars to the content's place; every move ends here.</summary>
    public void UpdateScrollbars() => UpdateScrollbars(true);

    public virtual void UpdateScrollbars(bool recalculateBounds)
    {
        if (mPanel is null) return;
        // Runs before the check for bars, so a view without bars also raises its movement event.
        OnScrollbarsUpdating();
        if (horizontalScrollBar is null && verticalScrollBar is null) return;
        HookScrollBars();
        // MoveRelative passes false here, as a move of the whole view does not change bounds
        // measured relative to it.
        if (recalculateBounds) mCalculatedBounds = false;
        var b = ContentBounds;
        var bMin = new Vector2(b.min.X, b.min.Y);
        var bMax = new Vector2(b.max.X, b.max.Y);
        var clip = mPanel.finalClipRegion;
        // The clip region holds its centre in X and Y and its size in Z and W; soft edges are
        // taken off to leave the fully visible half size.
        float hx = clip.Z * 0.5f, hy = clip.W * 0.5f;
        if (mPanel.clipping == UIDrawCall.Clipping.SoftClip)
        {
            hx -= mPanel.clipSoftness.X;
            hy -= mPanel.clipSoftness.Y;
        }
        if (horizontalScrollBar is not null && bMax.X > bMin.X)
        {
            // How much content is hidden before and after the view. With content from -100 to 300,
            // a half view of 100 and the clip centre at 50, this is 50 and the next line gives
            // 150, so the bar's value is 0.25.
            float contentMin = clip.X - hx - bMin.X;
            float contentMax = bMax.X - hx - clip.X;
            UpdateScrollbar(horizontalScrollBar, contentMin, contentMax, bMax.X - bMin.X, hx * 2f, false);
        }
        if (verticalScrollBar is not null && bMax.Y > bMin.Y)
        {
            float contentMin = clip.Y - hy - bMin.Y;
            float contentMax = bMax.Y - hy - clip.Y;
            // Vertical bounds grow upwards while the bar's value counts from the top, hence the
            // inversion.
            UpdateScrollbar(verticalScrollBar, contentMin, contentMax, bMax.Y - bMin.Y, hy * 2f, true);
        }
    }

    /// <summary>
    /// Kept in a field because the hooking runs on each scroll-bar update and would otherwise
    /// create a new delegate every time.
    /// </summary>
    private EventDelegate.Callback? mOnScrollBar;

    /// <summary>Listens to the scroll bars' changes (also to bars assigned after start).</summary>
    private void HookScrollBars()
    {
        mOnScrollBar ??= OnScrollBar;
        if (horizontalScrollBar is not null) EventDelegate.Add(horizontalScrollBar.onChange, mOnScrollBar);
        if (verticalScrollBar is not null) EventDelegate.Add(verticalScrollBar.onChange, mOnScrollBar);
    }

    /// <summary>Runs first in every scroll-bar update (that is after every move).</summary>
    partial void OnScrollbarsUpdating();

    protected virtual void UpdateScrollbar(UIProgressBar bar, float contentMin, float contentMax, float contentSize, float viewSize, bool inverted)
    {
        mIgnoreCallbacks = true;
        // Taken before the clamping, so it equals the content size minus the view size even when
        // the content is pulled past an edge.
        float contentPadding = contentMin + contentMax;
        float value;
        if (viewSize < contentSize)
        {
            // A pull past an edge makes one side negative. The clamp turns it to 0, so the handle
            // stays at its end: -50 and 250 become 0 and 250, and the value is 0.
            contentMin = Math.Clamp(contentMin, 0f, contentSize);
            contentMax = Math.Clamp(contentMax, 0f, contentSize);
            value = contentPadding > 0.001f ? contentMin / (contentMin + contentMax) : 0f;
        }
        else
        {
            // When the content fits, both sides are free space and come in negative; the signs are
            // turned so that the value tells where the content sits within that space.
            contentMin = Math.Clamp(-contentMin, 0f, contentSize);
            contentMax = Math.Clamp(-contentMax, 0f, contentSize);
            value = contentMin + contentMax > 0.001f ? contentMin / (contentMin + contentMax) : 0f;
        }
        bar.value = inverted ? 1f - value : value;
        // The handle's share is the visible part: a view of 200 over content of 400 gives 0.5, and
        // empty content gives a full handle.
        if (bar is UIScrollBar sb) sb.barSize = contentSize > 0 ? MathUtil.Clamp01(viewSize / contentSize) : 1f;
        bar.alpha = showScrollBars == ShowCondition.Always || (showScrollBars == ShowCondition.OnlyIfNeeded && viewSize < contentSize) || (showScrollBars == ShowCondition.WhenDragging && mPressed) ? 1f : 0f;
        mIgnoreCallbacks = false;
    }

    /// <summary>Places the content at the relative position (x, y) of its scrollable range (0..1 each).</summary>
    public virtual void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        mPanel ??= GetComponent<UIPanel>();
        if (mPanel is null) return;
        // A running spring would carry the content on to its own target and undo the placing.
        DisableSpring();
        var b = ContentBounds;
        // Content without extent on either axis is not placed at all, not even along the other
        // axis.
        if (b.min.X == b.max.X || b.min.Y == b.max.Y) return;
        var clip = mPanel.finalClipRegion;
        float hx = clip.Z * 0.5f, hy = clip.W * 0.5f;
        // These are the limits for the clip centre, not for the content: bounds from -100 to 300
        // with a half view of 100 allow centres from 0 to 200, so x = 0.25 puts the centre at 50.
        float left = b.min.X + hx, right = b.max.X - hx, bottom = b.min.Y + hy, top = b.max.Y - hy;
        if (mPanel.clipping == UIDrawCall.Clipping.SoftClip)
        {
            left -= mPanel.clipSoftness.X;
            right += mPanel.clipSoftness.X;
            bottom -= mPanel.clipSoftness.Y;
            top += mPanel.clipSoftness.Y;
        }
        x = MathUtil.Clamp01(x);
        y = MathUtil.Clamp01(y);
        float ox = MathUtil.LerpUnclamped(left, right, x);
        // Runs from top to bottom, so y = 0 shows the head of a vertical list.
        float oy = MathUtil.LerpUnclamped(top, bottom, y);
        if (!updateScrollbars)
        {
            // The transform moves against the change of the clip centre, which keeps the window in
            // place: going from centre 0 to 50 moves the object by -50. With updateScrollbars set,
            // only the clip offset and the bars are written.
            var pos = Transform.LocalPosition;
            if (CanMoveHorizontally) pos.X += clip.X - ox;
            if (CanMoveVertically) pos.Y += clip.Y - oy;
            Transform.LocalPosition = pos;
        }
        if (CanMoveHorizontally) clip.X = ox;
        if (CanMoveVertically) clip.Y = oy;
        var cs = mPanel.baseClipRegion;
        mPanel.clipOffset = new Vector2(clip.X - cs.X, clip.Y - cs.Y);
        if (updateScrollbars) UpdateScrollbars(mDragID == -10);
    }

    /// <summary>Puts the content back at its pivot corner (top-left by default).</summary>
    public void ResetPosition()
    {
        if (!IsActiveAndEnabled) return;
        mCalculatedBounds = false;
        var pv = UIWidget.GetPivotOffset(contentPivot);
        // The pivot counts y from the bottom and the drag amount from the top, so y is turned
        // round. This first call moves the content.
        SetDragAmount(pv.X, 1f - pv.Y, false);
        // The second call finds the clip centre already in place and brings the bars into line.
        SetDragAmount(pv.X, 1f - pv.Y, true);
    }

    /// <summary>Re-sets the drag amount from the scroll bars (a scroll bar was moved by hand).</summary>
    public void UpdatePosition()
    {
        if (mIgnoreCallbacks || (horizontalScrollBar is null && verticalScrollBar is null)) return;
        mIgnoreCallbacks = true;
        mCalculatedBounds = false;
        var pv = UIWidget.GetPivotOffset(contentPivot);
        // An axis without a bar falls back to the content pivot, whereas OnScrollBar uses 0 for
        // it.
        float x = horizontalScrollBar is not null ? horizontalScrollBar.value : pv.X;
        float y = verticalScrollBar is not null ? verticalScrollBar.value : 1f - pv.Y;
        SetDragAmount(x, y, false);
        UpdateScrollbars(true);
        mIgnoreCallbacks = false;
    }

    /// <summary>
    /// Answers a bar's onChange by moving the content without writing to the bars. An axis without
    /// a bar counts as 0, its left or top end.
    /// </summary>
    private void OnScrollBar()
    {
        if (mIgnoreCallbacks) return;
        mIgnoreCallbacks = true;
        float x = horizontalScrollBar is not null ? horizontalScrollBar.value : 0f;
        float y = verticalScrollBar is not null ? verticalScrollBar.value : 0f;
        SetDragAmount(x, y, false);
        mIgnoreCallbacks = false;
    }

    /// <summary>Moves the content by a vector in the panel's local space.</summary>
    public virtual void MoveRelative(Vector3 relative)
    {
        var t = Transform;
        t.LocalPosition += relative;
        if (mPanel is not null)
        {
            // The clip offset takes the opposite of the move; without this the window would travel
            // along with the content.
            var co = mPanel.clipOffset;
            co.X -= relative.X;
            co.Y -= relative.Y;
            mPanel.clipOffset = co;
        }
        UpdateScrollbars(false);
    }

    /// <summary>Moves the content by a world-space vector.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        var t = Transform;
        // Subtracting the converted origin removes the translation, so the vector is converted as
        // a direction with length and not as a point.
        var a = t.InverseTransformPoint(absolute);
        var b = t.InverseTransformPoint(Vector3.Zero);
        MoveRelative(a - b);
    }

    private Vector3 PointerWorld(Vector2 screen)
    {
        var cam = UICamera.FindCameraForLayer(SceneObject.Layer);
        var m = cam is not null ? cam.screenToWorld : UICamera.DefaultScreenToWorld();
        var p = m.MultiplyPoint(new Vector3(screen, 0));
        // The depth is fixed to the view's own, so the difference of two pointer positions has no
        // depth part.
        p.Z = Transform.Position.Z;
        return p;
    }

    /// <summary>The content was pressed or released (forwarded by <see cref="UIDragScrollView"/>).</summary>
    public void Press(bool pressed)
    {
        if (mPressed == pressed) return;
        if (!IsActiveAndEnabled) return;
        if (smoothDragStart && pressed)
        {
            mDragStarted = false;
            mDragStartOffset = Vector2.Zero;
        }
        OnPressChanged(pressed);
        mPressed = pressed;
        if (pressed)
        {
            // Content that fits cannot be held when dragging is disabled for it. This return also
            // skips OnPressHandled, although OnPressChanged has already run.
            if (!shouldMove && disableDragIfFits)
            {
                mPressed = false;
                return;
            }
            // Taking hold stops coasting, wheel input and spring at once, so the content rests
            // under the pointer. The bounds are measured anew because the widgets may have changed
            // since the last drag.
            mMomentum = Vector3.Zero;
            mScroll = 0f;
            DisableSpring();
            mLastPos = PointerWorld(UICamera.lastEventPosition);
            mCalculatedBounds = false;
            mShouldMove = true;
            // Without a smooth start the press itself begins the drag, so even a tap is reported
            // as started and finished.
            if (!smoothDragStart)
            {
                mDragStarted = true;
                mDragStartOffset = Vector2.Zero;
                onDragStarted?.Invoke();
            }
        }
        else
        {
            bool wasDragging = mDragStarted;
            // An active centring component chooses the resting place itself through Recenter, so
            // springing back to the edge is skipped for it.
            if (centerOnChild is null || !centerOnChild.IsActiveAndEnabled)
            {
                if (restrictWithinPanel && mPanel is not null && mPanel.clipping != UIDrawCall.Clipping.None)
                {
                    bool moved = RestrictWithinBounds(dragEffect == DragEffect.None, CanMoveHorizontally, CanMoveVertically);
                    OnReleasedAfterRestrict(wasDragging, moved);
                }
            }
            if (wasDragging) onDragFinished?.Invoke();
            // The press opened the movement gate, so the stop is normally reported later by
            // LateUpdate; it is reported here only if the gate was closed in the meantime.
            if (!mShouldMove) onStoppedMoving?.Invoke();
            mDragStarted = false;
            if (centerOnChild is not null && centerOnChild.IsActiveAndEnabled && wasDragging) centerOnChild.Recenter();
        }
        OnPressHandled(pressed);
    }

    /// <summary>At the end of a press or release, after the toolkit's own handling.</summary>
    partial void OnPressHandled(bool pressed);

    /// <summary>At a press or a release, before the toolkit's own handling of it.</summary>
    partial void OnPressChanged(bool pressed);

    /// <summary>At a release without centring, after the restriction within the panel ran.</summary>
    partial void OnReleasedAfterRestrict(bool dragStarted, bool movedBack);

    /// <summary>The pointer moved while the content is held.</summary>
    public void Drag()
    {
        if (!mPressed || !IsActiveAndEnabled || !shouldMove) return;
        var touch = UICamera.currentTouch;
        if (smoothDragStart && !mDragStarted)
        {
            mDragStarted = true;
            // If the drag is recognised 12 pixels after the press, those 12 are taken off: the
            // first step gives no offset, and the content then follows the pointer from where it
            // lay.
            mDragStartOffset = touch?.totalDelta ?? Vector2.Zero;
            onDragStarted?.Invoke();
        }
        var screen = (touch?.pos ?? UICamera.lastEventPosition) - mDragStartOffset;
        var world = PointerWorld(screen);
        var offset = world - mLastPos;
        mLastPos = world;
        if (offset.X == 0f && offset.Y == 0f) return;

        var t = Transform;
        // The axis locks below apply to the view's own axes, so a rotated view scrolls along
        // itself; the result is turned back to world space for the momentum and the move.
        offset = t.InverseTransformDirection(offset);
        if (movement == Movement.Horizontal) { offset.Y = 0f; offset.Z = 0f; }
        else if (movement == Movement.Vertical) { offset.X = 0f; offset.Z = 0f; }
        else if (movement == Movement.Unrestricted) offset.Z = 0f;
        else offset = new Vector3(offset.X * customMovement.X, offset.Y * customMovement.Y, 0f);
        offset = t.TransformDirection(offset);

        // With a momentumAmount of 50 each step adds 0.5 * 0.67, about a third of its offset. This
        // comes before the move, because ApplyDragOffset may cut the momentum down again.
        if (dragEffect == DragEffect.None) mMomentum = Vector3.Zero;
        else mMomentum = Vector3.Lerp(mMomentum, mMomentum + offset * (0.01f * momentumAmount), 0.67f);

        ApplyDragOffset(offset);

        // With the spring effect the content may be pulled past the edge and returns on release;
        // with other effects, or with constrainOnDrag, it is put back at once in each step.
        if (restrictWithinPanel && mPanel is not null && mPanel.clipping != UIDrawCall.Clipping.None && (dragEffect != DragEffect.MomentumAndSpring || constrainOnDrag))
            RestrictWithinBounds(true, CanMoveHorizontally, CanMoveVertically);
        OnDragMoved();
    }

    /// <summary>Moves the content by one drag step (world space), halving moves past the edge under drag emulation.</summary>
    protected virtual void ApplyDragOffset(Vector3 offset)
    {
        bool handled = false;
        // The hook takes the step over when there is no content or an overshoot limit applies; the
        // emulation below is then left out.
        DragMove(offset, ref handled);
        if (handled) return;
        if (!iOSDragEmulation || dragEffect != DragEffect.MomentumAndSpring || mPanel is null)
        {
            MoveAbsolute(offset);
            return;
        }
        var b = ContentBounds;
        // Measured before the move, so the step that crosses the edge counts in full and the
        // halving starts with the next one.
        var constraint = mPanel.CalculateConstrainOffset(new Vector2(b.min.X, b.min.Y), new Vector2(b.max.X, b.max.Y));
        if (constraint.Length() > 1f)
        {
            MoveAbsolute(offset * 0.5f);
            mMomentum *= 0.5f;
        }
        else MoveAbsolute(offset);
    }

    /// <summary>Before a drag step moves the content (momentum already updated); set handled to move it another way.</summary>
    partial void DragMove(Vector3 offset, ref bool handled);

    /// <summary>After each drag step moved the content.</summary>
    partial void OnDragMoved();

    /// <summary>The wheel turned over the content, before its turn is added.</summary>
    partial void OnWheelTurned();

    /// <summary>Wheel input over the content.</summary>
    public void Scroll(float delta)
    {
        if (!IsActiveAndEnabled || scrollWheelFactor == 0f) return;
        DisableSpring();
        OnWheelTurned();
        // Or-ed in, so a turn over content that may not scroll does not cancel movement already
        // under way.
        mShouldMove |= shouldMove;
        // A turn in the other direction drops what is left of the old one, so the content reverses
        // without first using it up.
        if (MathF.Sign(mScroll) != MathF.Sign(delta)) mScroll *= 0f;
        mScroll += delta * scrollWheelFactor;
    }

    protected override void LateUpdate()
    {
        // Unscaled time keeps scrolling and fading alive while the game's time scale is zero.
        float delta = FrameClock.UnscaledDeltaTime;
        if (showScrollBars != ShowCondition.Always && (verticalScrollBar is not null || horizontalScrollBar is not null))
        {
            // Scroll bars fade with the condition (only while dragging shows them then).
            bool show = showScrollBars == ShowCondition.WhenDragging ? mPressed : (ExceedsViewHorizontally || ExceedsViewVertically);
            // Six units of alpha per second make a full fade last about a sixth of a second. It
            // stands before the movement check, so bars also fade while the content rests.
            if (verticalScrollBar is not null) verticalScrollBar.alpha = MathUtil.MoveTowards(verticalScrollBar.alpha, show ? 1f : 0f, delta * 6f);
            if (horizontalScrollBar is not null) horizontalScrollBar.alpha = MathUtil.MoveTowards(horizontalScrollBar.alpha, show ? 1f : 0f, delta * 6f);
        }
        if (!mShouldMove) return;

        if (!mPressed)
        {
            if (mMomentum.LengthSquared() > 0.0001f * 0.0001f || MathF.Abs(mScroll) > 0.0001f)
            {
                // Wheel input counts against the momentum: an mScroll of 0.25 takes 0.0125 off
                // along the view's own axis, turned to world space. It decays only after being
                // used here.
                if (movement == Movement.Horizontal) mMomentum -= Transform.TransformDirection(new Vector3(mScroll * 0.05f, 0f, 0f));
                else if (movement == Movement.Vertical) mMomentum -= Transform.TransformDirection(new Vector3(0f, mScroll * 0.05f, 0f));
                else if (movement == Movement.Unrestricted) mMomentum -= Transform.TransformDirection(new Vector3(mScroll * 0.05f, mScroll * 0.05f, 0f));
                else mMomentum -= Transform.TransformDirection(new Vector3(mScroll * customMovement.X * 0.05f, mScroll * customMovement.Y * 0.05f, 0f));
                mScroll = ToolkitHelpers.SpringLerp(mScroll, 0f, 20f, delta);

                bool handled = false;
                // The hook runs a glide armed by a drag's end and reports it as handled; otherwise
                // the content coasts on its momentum.
                MomentumStep(delta, ref handled);
                if (!handled)
                {
                    // Reduces the momentum in place and returns the distance for this frame.
                    var offset = ToolkitHelpers.SpringDampen(ref mMomentum, dampenStrength, delta);
                    MoveAbsolute(offset);
                }
                if (restrictWithinPanel && mPanel is not null && mPanel.clipping != UIDrawCall.Clipping.None)
                {
                    // Paged centring looks after the position itself, so the rest of the movement
                    // is dropped and the next frame takes the stopping branch.
                    if (centerOnChild is not null && centerOnChild.IsActiveAndEnabled && centerOnChild.nextPageThreshold != 0f)
                    {
                        mMomentum = Vector3.Zero;
                        mScroll = 0f;
                    }
                    else RestrictWithinBounds(false, CanMoveHorizontally, CanMoveVertically);
                }
                onMomentumMove?.Invoke();
            }
            else
            {
                mScroll = 0f;
                mMomentum = Vector3.Zero;
                bool handled = false;
                // While a spring is enabled the hook reports handled, so the gate stays open and
                // this branch runs again each frame; the pull to refresh depends on that to notice
                // when the content has come back far enough.
                MovementStopping(ref handled);
                if (handled) return;
                var sp = GetComponent<SpringPanel>();
                if (sp is not null && sp.IsActiveAndEnabled) return;
                // Closing the gate before the event makes it fire once per stop, and lets a
                // listener start a new movement that is not cancelled afterwards.
                mShouldMove = false;
                onStoppedMoving?.Invoke();
            }
        }
        else
        {
            mScroll = 0f;
            // Only the damping is wanted while the content is held, so the returned distance is
            // ignored: a pointer that rests before the release loses the speed of its drag.
            ToolkitHelpers.SpringDampen(ref mMomentum, 9f, delta);
        }
    }

    /// <summary>One frame of coasting after release; set handled to replace the toolkit's momentum move.</summary>
    partial void MomentumStep(float deltaTime, ref bool handled);

    /// <summary>Momentum and wheel died out; set handled to keep the movement pending.</summary>
    partial void MovementStopping(ref bool handled);

    /// <summary>The movement flag that lets the per-frame step apply momentum.</summary>
    internal bool shouldMoveFlag { get => mShouldMove; set => mShouldMove = value; }
}
