/*
 * Keeps a number between 0 and 1 and draws it as the extent of a foreground widget and the place
 * of a thumb. Changes go through Set, which clamps, raises the change list when the visible value
 * differs, and redraws with ForceUpdate. Until Start has finished, Set just stores the number;
 * Start then raises the list and draws the first state. Swapping a widget marks the bar dirty, and
 * the next Update redraws it. ScreenToValue works the other way, from a screen point to a value,
 * for code that handles pointer input.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A value from 0 to 1 shown by a foreground widget over a background (filled sprites fill,
/// others shrink their drawn region), with an optional thumb, steps and a change list.
/// </summary>
public partial class UIProgressBar : UIWidgetContainer
{
    public enum FillDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public delegate void OnDragFinished();

    public static UIProgressBar? current;

    public OnDragFinished? onDragFinished;
    public Transform? thumb;
    [TemplateField] protected UIWidget? mBG;
    [TemplateField] protected UIWidget? mFG;
    /// <summary>
    /// The raw value, not snapped to steps; the value property does the snapping on reading.
    /// </summary>
    [TemplateField] protected float mValue = 1f;
    [TemplateField] protected FillDirection mFill = FillDirection.LeftToRight;
    public int numberOfSteps;
    public readonly List<EventDelegate> onChange = new();

    protected bool mStarted;
    protected Transform? mTrans;
    protected bool mIsDirty;
    protected UICamera? mCam;
    protected float mOffset;

    /// <summary>
    /// Marks the bar dirty instead of drawing, so replacing both widgets in one frame costs a
    /// single redraw in Update.
    /// </summary>
    public UIWidget? foregroundWidget { get => mFG; set { if (mFG != value) { mFG = value; mIsDirty = true; } } }
    public UIWidget? backgroundWidget { get => mBG; set { if (mBG != value) { mBG = value; mIsDirty = true; } } }

    public FillDirection fillDirection
    {
        get => mFill;
        set
        {
            if (mFill == value) return;
            mFill = value;
            if (mStarted) ForceUpdate();
        }
    }

    /// <summary>The value, snapped to the steps when there are any.</summary>
    public float value
    {
        // With 5 steps, 0.3 becomes 1.2, rounds to 1 and reads as 0.25. Fewer than 2 steps gives
        // the raw value and keeps the divisor from reaching zero.
        get => numberOfSteps > 1 ? MathF.Round(mValue * (numberOfSteps - 1)) / (numberOfSteps - 1) : mValue;
        set => Set(value);
    }

    public float alpha
    {
        // Reads the foreground's alpha, then the background's, then 1 when neither exists.
        get => mFG?.alpha ?? (mBG?.alpha ?? 1f);
        set
        {
            if (mFG is not null) mFG.alpha = value;
            if (mBG is not null) mBG.alpha = value;
            if (thumb is not null)
            {
                var w = thumb.GetComponent<UIWidget>();
                if (w is not null) w.alpha = value;
            }
        }
    }

    protected bool isHorizontal => mFill is FillDirection.LeftToRight or FillDirection.RightToLeft;
    protected bool isInverted => mFill is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>Stores the value; raises the change list when it changed and notify is set.</summary>
    public void Set(float val, bool notify = true)
    {
        val = MathUtil.Clamp01(val);
        if (mValue == val) return;
        float before = value;
        mValue = val;
        // Compares the snapped values: with 5 steps, going from 0.26 to 0.3 stores the new number,
        // but both read as 0.25, so nothing is raised or redrawn.
        if (mStarted && before != value)
        {
            if (notify && EventDelegate.IsValid(onChange))
            {
                // Saved and restored so that a callback which sets another bar finds current
                // pointing to this one again afterwards.
                var prev = current;
                current = this;
                EventDelegate.Execute(onChange);
                current = prev;
            }
            ForceUpdate();
        }
    }

    protected override void Start()
    {
        mTrans = Transform;
        Upgrade();
        if (mBG is not null) mBG.autoResizeBoxCollider = true;
        OnStart();
        // Skipped while another bar is running its list, so that bar's current is not overwritten.
        if (current is null && EventDelegate.IsValid(onChange))
        {
            current = this;
            EventDelegate.Execute(onChange);
            current = null;
        }
        // Set late on purpose: a Set call from OnStart or from the callbacks above stores its
        // value without raising the list again, and ForceUpdate below draws the outcome.
        mStarted = true;
        ForceUpdate();
    }

    /// <summary>Brings older settings up to date (none here; subclasses may).</summary>
    protected virtual void Upgrade() { }

    protected virtual void OnStart() { }

    protected override void Update()
    {
        if (mIsDirty) ForceUpdate();
    }

    /// <summary>The value under a screen point (along the background, or the foreground when there is none).</summary>
    public float ScreenToValue(Vector2 screenPos)
    {
        var t = Transform;
        var target = mBG ?? mFG;
        // Without a widget there is no length to measure along, so the present value is returned.
        if (target is null) return mValue;
        var cam = mCam ?? UICamera.FindCameraForLayer(SceneObject.Layer);
        var world = (cam is not null ? cam.screenToWorld : UICamera.DefaultScreenToWorld()).MultiplyPoint(new Vector3(screenPos, 0));
        var corners = target.worldCorners;
        // The point and two opposite corners are brought into the bar's own space, so its rotation
        // and scale do not affect the ratio.
        var inv = t.WorldToLocal;
        var bl = inv.MultiplyPoint(corners[0]);
        var tr = inv.MultiplyPoint(corners[2]);
        var p = inv.MultiplyPoint(world);
        return LocalToValue(new Vector2(p.X, p.Y), new Vector2(bl.X, bl.Y), new Vector2(tr.X, tr.Y));
    }

    protected virtual float LocalToValue(Vector2 pos, Vector2 bl, Vector2 tr)
    {
        float v;
        // Share of the way from one edge to the other: with edges at -100 and 100, a point at 50
        // gives 150 / 200 = 0.75, or 0.25 on an inverted bar. A zero width uses the stored value
        // instead of dividing by zero.
        if (isHorizontal) v = tr.X == bl.X ? mValue : (pos.X - bl.X) / (tr.X - bl.X);
        else v = tr.Y == bl.Y ? mValue : (pos.Y - bl.Y) / (tr.Y - bl.Y);
        v = MathUtil.Clamp01(v);
        return isInverted ? 1f - v : v;
    }

    /// <summary>Shows the current value on the foreground and the thumb.</summary>
    public virtual void ForceUpdate()
    {
        mIsDirty = false;
        bool turnOff = false;
        if (mFG is not null)
        {
            var sprite = mFG as UIBasicSprite;
            if (isHorizontal)
            {
                if (sprite is not null && sprite.type == UIBasicSprite.Type.Filled)
                {
                    // A straight fill is turned to match the bar's axis and direction; other fill
                    // shapes keep their own and just get the amount.
                    if (sprite.fillDirection is UIBasicSprite.FillDirection.Horizontal or UIBasicSprite.FillDirection.Vertical)
                    {
                        sprite.fillDirection = UIBasicSprite.FillDirection.Horizontal;
                        sprite.invert = isInverted;
                    }
                    sprite.fillAmount = value;
                }
                else
                {
                    // The region holds left, bottom, right and top as fractions. At 0.25 an
                    // inverted bar shows 0.75 to 1, and a normal one 0 to 0.25.
                    mFG.drawRegion = isInverted ? new Vector4(1f - value, 0f, 1f, 1f) : new Vector4(0f, 0f, value, 1f);
                    // Brings back a foreground that an earlier value near zero had switched off.
                    mFG.Enabled = true;
                    turnOff = value < 0.001f;
                }
            }
            else if (sprite is not null && sprite.type == UIBasicSprite.Type.Filled)
            {
                if (sprite.fillDirection is UIBasicSprite.FillDirection.Horizontal or UIBasicSprite.FillDirection.Vertical)
                {
                    sprite.fillDirection = UIBasicSprite.FillDirection.Vertical;
                    sprite.invert = isInverted;
                }
                sprite.fillAmount = value;
            }
            else
            {
                mFG.drawRegion = isInverted ? new Vector4(0f, 1f - value, 1f, 1f) : new Vector4(0f, 0f, 1f, value);
                mFG.Enabled = true;
                // A sliver below 0.001 is hidden, but the switch-off waits until the thumb has
                // been placed from the widget's corners.
                turnOff = value < 0.001f;
            }
        }
        if (thumb is not null && (mFG is not null || mBG is not null))
        {
            var corners = (mFG is not null ? mFG.localCorners : mBG!.localCorners);
            var src = mFG ?? mBG!;
            var m = src.Transform.LocalToWorld;
            // Turns the widget's local corners into world positions, which SetThumbPosition
            // expects.
            for (int i = 0; i < 4; i++) corners[i] = m.MultiplyPoint(corners[i]);
            if (mFG is not null && mBG is not null)
            {
                // The thumb runs along the background, whatever the foreground's drawn region.
                var bg = mBG.worldCorners;
                for (int i = 0; i < 4; i++) corners[i] = bg[i];
            }
            float v = isInverted ? 1f - value : value;
            if (isHorizontal)
            {
                // Corners 0 and 1 bound the left edge and 2 and 3 the right one, so the thumb
                // travels along the line between the two edge centres.
                var a = Vector3.Lerp(corners[0], corners[1], 0.5f);
                var b = Vector3.Lerp(corners[2], corners[3], 0.5f);
                SetThumbPosition(Vector3.Lerp(a, b, v));
            }
            else
            {
                // For a vertical bar the line runs from the centre of the bottom edge (0 and 3) to
                // that of the top edge (1 and 2).
                var a = Vector3.Lerp(corners[0], corners[3], 0.5f);
                var b = Vector3.Lerp(corners[1], corners[2], 0.5f);
                SetThumbPosition(Vector3.Lerp(a, b, v));
            }
        }
        if (turnOff && mFG is not null) mFG.Enabled = false;
    }

    protected void SetThumbPosition(Vector3 worldPos)
    {
        if (thumb is null) return;
        var p = thumb.Parent;
        if (p is not null)
        {
            var local = p.InverseTransformPoint(worldPos);
            var old = thumb.LocalPosition;
            // Rounded to whole units in the parent's space, with the thumb's own depth kept. A
            // thumb without a parent takes the world position as it is.
            local.X = MathF.Round(local.X);
            local.Y = MathF.Round(local.Y);
            local.Z = old.Z;
            // A difference this small is ignored, so the thumb's transform is not written again
            // when it has not really moved.
            if ((old - local).LengthSquared() > 0.001f) thumb.LocalPosition = local;
        }
        else thumb.Position = worldPos;
    }

    /// <summary>Arrow keys step the value.</summary>
    public virtual void OnPan(Vector2 delta)
    {
        if (!IsActiveAndEnabled) return;
        // One step per unit of movement: 5 steps give 0.25, and a bar without steps moves by an
        // eighth.
        float step = numberOfSteps > 1 ? 1f / (numberOfSteps - 1) : 0.125f;
        switch (mFill)
        {
            // Adds to the raw value and leaves the clamping to Set, so pushing past an end stops
            // at 0 or 1. The inverted directions subtract, so that the bar follows the arrow on
            // screen.
            case FillDirection.LeftToRight: value = mValue + delta.X * step; break;
            case FillDirection.RightToLeft: value = mValue - delta.X * step; break;
            case FillDirection.BottomToTop: value = mValue + delta.Y * step; break;
            case FillDirection.TopToBottom: value = mValue - delta.Y * step; break;
        }
    }
}
