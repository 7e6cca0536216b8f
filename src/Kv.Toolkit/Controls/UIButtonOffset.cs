using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>Moves a target (its own object by default) by an offset while the control is hovered
/// or pressed, tweened over <see cref="duration"/>, and back when the pointer leaves or lets go.</summary>
public class UIButtonOffset : ScriptBehaviour, IUIHoverHandler, IUIPressHandler, IUIDragOutHandler
{
    public SceneObject? tweenTarget;
    public Vector3 hover = Vector3.Zero;
    public Vector3 pressed = new(2f, -2f, 0f);
    public float duration = 0.2f;

    private Vector3 mPos;
    private bool mStarted;
    private bool mPressed;

    /// <summary>The target's position at rest (taken when the offset starts).</summary>
    public Vector3 restPosition => mPos;

    protected override void Start() => Init();

    protected override void OnDisable()
    {
        if (!mStarted || tweenTarget is null || !tweenTarget) return;
        mPressed = false;
        var tween = tweenTarget.GetComponent<TweenPosition>();
        if (tween is not null)
        {
            tween.value = mPos;
            tween.Enabled = false;
        }
        tweenTarget.Transform.LocalPosition = mPos;
    }

    public void OnPress(bool isPressed)
    {
        if (!IsActiveAndEnabled) return;
        Init();
        mPressed = isPressed;
        if (isPressed) MoveTo(pressed);
        else MoveTo(UICamera.currentTouch?.current == SceneObject ? hover : Vector3.Zero);
    }

    public void OnHover(bool isOver)
    {
        if (!IsActiveAndEnabled || mPressed) return;
        Init();
        MoveTo(isOver ? hover : Vector3.Zero);
    }

    public void OnDragOut(SceneObject? dragged)
    {
        if (!IsActiveAndEnabled) return;
        Init();
        MoveTo(Vector3.Zero);
    }

    private void Init()
    {
        if (mStarted) return;
        mStarted = true;
        tweenTarget ??= SceneObject;
        mPos = tweenTarget.Transform.LocalPosition;
    }

    private void MoveTo(Vector3 offset)
    {
        if (tweenTarget is null || !tweenTarget) return;
        TweenPosition.Begin(tweenTarget, duration, mPos + offset).method = UITweener.Method.EaseInOut;
    }
}
