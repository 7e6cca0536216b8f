using System.Numerics;
using Kv.Engine;

namespace Kv.Toolkit;

/// <summary>A progress bar the user drags: the background and the thumb take presses and drags.</summary>
public partial class UISlider : UIProgressBar, IUIKeyHandler
{
    protected override void OnStart()
    {
        BeforeRegisterHandlers();
        var bg = mBG is not null && mBG.GetComponent<UIBoxCollider>() is not null ? mBG.SceneObject : SceneObject;
        var bgl = UIEventListener.Get(bg);
        bgl.onPress += OnPressBackground;
        bgl.onDrag += OnDragBackground;
        bgl.onClick += OnClickBackground;
        if (thumb is not null && thumb.GetComponent<UIBoxCollider>() is not null && (mFG is null || thumb != mFG.Transform))
        {
            var fgl = UIEventListener.Get(thumb.SceneObject);
            fgl.onPress += OnPressForeground;
            fgl.onDrag += OnDragForeground;
            fgl.onClick += OnClickForeground;
        }
    }

    /// <summary>Before the press, click and drag handlers are registered at start.</summary>
    partial void BeforeRegisterHandlers();

    /// <summary>The slider's object carries an enabled collider.</summary>
    public bool IsColliderEnabled
    {
        get
        {
            var c = GetComponent<UIBoxCollider>();
            return c is not null && c.Enabled;
        }
    }

    public bool isColliderEnabled => IsColliderEnabled;

    protected virtual void OnPressBackground(SceneObject go, bool isPressed)
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        bool handled = false;
        OnPressBackgroundChanged(go, isPressed, ref handled);
        if (handled) return;
        mCam = UICamera.currentCamera;
        value = ScreenToValue(UICamera.lastEventPosition);
        if (!isPressed) onDragFinished?.Invoke();
    }

    protected virtual void OnDragBackground(SceneObject go, Vector2 delta)
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        bool handled = false;
        OnDragBackgroundChanged(go, delta, ref handled);
        if (handled) return;
        mCam = UICamera.currentCamera;
        value = ScreenToValue(UICamera.lastEventPosition);
    }

    /// <summary>A tap on the background (nothing for the toolkit's own slider; the press already set the value).</summary>
    protected virtual void OnClickBackground(SceneObject go) => ClickBackgroundChanged(go);

    partial void ClickBackgroundChanged(SceneObject go);

    protected virtual void OnPressForeground(SceneObject go, bool isPressed)
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        bool handled = false;
        OnPressForegroundChanged(go, isPressed, ref handled);
        if (handled) return;
        mCam = UICamera.currentCamera;
        if (isPressed) mOffset = mFG is null ? 0f : value - ScreenToValue(UICamera.lastEventPosition);
        else onDragFinished?.Invoke();
    }

    protected virtual void OnDragForeground(SceneObject go, Vector2 delta)
    {
        if (UICamera.currentScheme == UICamera.ControlScheme.Controller) return;
        bool handled = false;
        OnDragForegroundChanged(go, delta, ref handled);
        if (handled) return;
        mCam = UICamera.currentCamera;
        value = mOffset + ScreenToValue(UICamera.lastEventPosition);
    }

    protected virtual void OnClickForeground(SceneObject go) => ClickForegroundChanged(go);

    partial void ClickForegroundChanged(SceneObject go);

    /// <summary>Replaces the toolkit's handling of this input when handled is set.</summary>
    partial void OnPressBackgroundChanged(SceneObject go, bool isPressed, ref bool handled);

    /// <summary>Replaces the toolkit's handling of this input when handled is set.</summary>
    partial void OnDragBackgroundChanged(SceneObject go, Vector2 delta, ref bool handled);

    /// <summary>Replaces the toolkit's handling of this input when handled is set.</summary>
    partial void OnPressForegroundChanged(SceneObject go, bool isPressed, ref bool handled);

    /// <summary>Replaces the toolkit's handling of this input when handled is set.</summary>
    partial void OnDragForegroundChanged(SceneObject go, Vector2 delta, ref bool handled);

    public void OnKey(KeyCode key)
    {
        if (!IsActiveAndEnabled) return;
        switch (key)
        {
            case KeyCode.LeftArrow: OnPan(new Vector2(-1, 0)); break;
            case KeyCode.RightArrow: OnPan(new Vector2(1, 0)); break;
            case KeyCode.DownArrow: OnPan(new Vector2(0, -1)); break;
            case KeyCode.UpArrow: OnPan(new Vector2(0, 1)); break;
        }
    }
}
