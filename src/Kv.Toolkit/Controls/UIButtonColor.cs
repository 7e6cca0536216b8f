/*
 * Turns pointer events into one of four states and tints a target widget to match. The handlers
 * check isEnabled, make sure OnInit has run and call SetState, which stores the state and goes
 * through UpdateColor to a colour tween. The colour found on the widget at initialisation serves
 * as the Normal colour, so OnInit has to run before the first tint.
 */
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Tints a target widget by the control's state: normal, hover, pressed, disabled.</summary>
public class UIButtonColor : UIWidgetContainer, IUIHoverHandler, IUIPressHandler, IUIDragOverHandler, IUIDragOutHandler, IUISelectHandler
{
    public enum State { Normal, Hover, Pressed, Disabled }

    public SceneObject? tweenTarget;
    public Color hover = new(225f / 255f, 200f / 255f, 150f / 255f, 1f);
    public Color pressed = new(183f / 255f, 163f / 255f, 123f / 255f, 1f);
    public Color disabledColor = Color.Gray;
    public float duration = 0.2f;

    /// <summary>
    /// The Normal colour: read from the widget in OnInit, and replaced through defaultColor.
    /// </summary>
    protected Color mDefaultColor;
    protected bool mInitDone;
    protected UIWidget? mWidget;
    protected State mState = State.Normal;

    public State state { get => mState; set => SetState(value, false); }

    public Color defaultColor
    {
        get
        {
            if (!mInitDone) OnInit();
            return mDefaultColor;
        }
        set
        {
            // Initialises first, since a later OnInit would overwrite the assigned colour with the
            // widget's own.
            if (!mInitDone) OnInit();
            mDefaultColor = value;
            if (mState == State.Normal) SetColorNow(value, true);
        }
    }

    /// <summary>Accepts input: its collider is on (no collider counts as on).</summary>
    public virtual bool isEnabled
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var c = GetComponent<UIBoxCollider>();
            return c is null || c.Enabled;
        }
        set => Enabled = value;
    }

    protected virtual void OnInit()
    {
        mInitDone = true;
        if (tweenTarget is null) tweenTarget = SceneObject;
        mWidget = tweenTarget.GetComponent<UIWidget>();
        if (mWidget is not null) mDefaultColor = mWidget.color;
    }

    protected override void OnCreate()
    {
        if (!mInitDone) OnInit();
    }

    protected override void OnDisable()
    {
        if (mInitDone && tweenTarget is not null)
        {
            // SetState does nothing if the state is already Normal, yet a fade back from Hover may
            // still be running. The tween is therefore also forced to its end colour and stopped
            // below, so the widget is not left half tinted.
            SetState(State.Normal, true);
            var tc = tweenTarget.GetComponent<TweenColor>();
            if (tc is not null)
            {
                tc.value = mDefaultColor;
                tc.Enabled = false;
            }
        }
    }

    public virtual void OnHover(bool isOver)
    {
        if (!isEnabled) return;
        if (!mInitDone) OnInit();
        if (tweenTarget is not null) SetState(isOver ? State.Hover : State.Normal, false);
    }

    public virtual void OnPress(bool isPressed)
    {
        if (!isEnabled) return;
        if (!mInitDone) OnInit();
        if (tweenTarget is null) return;
        if (isPressed) SetState(State.Pressed, false);
        else if (UICamera.currentTouch?.current == SceneObject) SetState(State.Hover, false);
        else SetState(State.Normal, false);
    }

    public virtual void OnDragOver(SceneObject? dragged)
    {
        if (!isEnabled) return;
        if (!mInitDone) OnInit();
        // Dragging back over the control restores Pressed only if the press began on this object.
        if (tweenTarget is not null && UICamera.currentTouch?.pressed == SceneObject) SetState(State.Pressed, false);
    }

    public virtual void OnDragOut(SceneObject? dragged)
    {
        if (!isEnabled) return;
        if (!mInitDone) OnInit();
        if (tweenTarget is not null) SetState(State.Normal, false);
    }

    public virtual void OnSelect(bool isSelected) { }

    /// <summary>Changes the state and tints the target (at once when instant).</summary>
    public virtual void SetState(State newState, bool instant)
    {
        if (!mInitDone)
        {
            mInitDone = true;
            OnInit();
        }
        // Repeating the current state returns here, so a running tween is not restarted.
        if (mState == newState) return;
        mState = newState;
        UpdateColor(instant);
    }

    public void UpdateColor(bool instant)
    {
        var c = mState switch
        {
            State.Hover => hover,
            State.Pressed => pressed,
            State.Disabled => disabledColor,
            _ => mDefaultColor,
        };
        SetColorNow(c, instant);
    }

    private void SetColorNow(Color c, bool instant)
    {
        if (tweenTarget is null) return;
        var tc = TweenColor.Begin(tweenTarget, duration, c);
        if (instant && tc is not null)
        {
            // An instant change still goes through the tween, which is set to its end value and
            // switched off, so an older fade cannot carry on over it.
            tc.value = tc.to;
            tc.Enabled = false;
        }
    }
}
