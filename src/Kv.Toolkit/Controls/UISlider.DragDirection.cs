using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>
/// A slider inside a scroll view judges each drag once by its direction, so it does not fight the
/// scroll view for the finger; a tap sets the value and a press alone does not.
/// </summary>
public partial class UISlider
{
    protected bool dragUndecided = true;
    protected bool dragAccepted;
    protected bool inScrollView;

    /// <summary>Whether the current drag is the slider's (judged on its first event).</summary>
    public bool DragVaild(Vector2 delta)
    {
        if (!dragUndecided) return dragAccepted;
        dragUndecided = false;
        dragAccepted = false;
        const float toDegrees = 57.29578f;
        // Zero deltas give NaN here, which no range accepts.
        float angle = isHorizontal ? MathF.Atan(delta.Y / delta.X) * toDegrees : MathF.Atan(delta.X / delta.Y) * toDegrees;
        dragAccepted = angle >= -45f && angle <= 45f;
        return dragAccepted;
    }

    partial void BeforeRegisterHandlers()
    {
        inScrollView = (mBG is not null && mBG.GetComponent<UIDragScrollView>() is not null)
            || (mFG is not null && mFG.GetComponent<UIDragScrollView>() is not null);
    }

    private void SetValueUnderTouch()
    {
        mCam = UICamera.currentCamera;
        value = ScreenToValue(UICamera.lastEventPosition);
    }

    partial void OnPressBackgroundChanged(SceneObject go, bool isPressed, ref bool handled)
    {
        handled = true;
        if (!inScrollView) SetValueUnderTouch();
        if (isPressed) return;
        onDragFinished?.Invoke();
        dragUndecided = true;
    }

    partial void ClickBackgroundChanged(SceneObject go)
    {
        if (!inScrollView || UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        SetValueUnderTouch();
        onDragFinished?.Invoke();
    }

    partial void OnDragBackgroundChanged(SceneObject go, Vector2 delta, ref bool handled)
    {
        handled = true;
        if (DragVaild(delta)) SetValueUnderTouch();
    }

    partial void OnPressForegroundChanged(SceneObject go, bool isPressed, ref bool handled)
    {
        handled = true;
        mCam = UICamera.currentCamera;
        if (isPressed) return;
        onDragFinished?.Invoke();
        dragUndecided = true;
    }

    partial void ClickForegroundChanged(SceneObject go)
    {
        if (!inScrollView || UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        mCam = UICamera.currentCamera;
        mOffset = mFG is null ? 0f : value - ScreenToValue(UICamera.lastEventPosition);
    }

    partial void OnDragForegroundChanged(SceneObject go, Vector2 delta, ref bool handled)
    {
        handled = true;
        if (!DragVaild(delta)) return;
        mCam = UICamera.currentCamera;
        value = mOffset + ScreenToValue(UICamera.lastEventPosition);
    }
}
