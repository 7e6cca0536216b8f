/*
 * Keeps a bar over a target seen by the game camera and shows its value on two sliders. Init binds
 * the target and finds both cameras; SetValue moves the main slider and schedules SyncHitBar for
 * the trailing one. LateUpdate carries the target's position through viewport, screen and UI world
 * space into the parent's local space, and does nothing while the target or a camera is missing.
 */
using System.Globalization;
using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>The hit-point bar floating over a cock in the UI: the main bar drops at once, the trailing bar
/// follows it a moment later; the bar hides while its cock is out of the game camera's view.</summary>
public sealed class HpBar : Behaviour
{
    public const string BackgroundPrefix = "hp_bg_";
    public const float HitBarDelay = 2.5f;

    public UIProgressBar? slider;
    public UIProgressBar? hitSlider;
    public UISprite? bgSprite;
    public Transform? target;
    public Camera? gameCamera;
    public UICamera? uiCamera;
    public Vector3 offset;

    // -1: no state yet, so the first frame always applies one.
    private int lastVisible = -1;
    private Action? syncHitBar;

    protected override void OnCreate() => slider ??= GetComponent<UIProgressBar>();

    /// <summary>
    /// The wait can run on the timer host, so it would outlive this bar if not cancelled.
    /// </summary>
    protected override void OnDestroy() => DelayedCalls.CancelDelayedCalls(this);

    public void Init(int index, Transform? target, Vector3 offset)
    {
        // Sprites count from 1: index 0 picks hp_bg_1.
        if (bgSprite is not null) bgSprite.spriteName = BackgroundPrefix + (index + 1).ToString(CultureInfo.InvariantCulture);
        this.target = target;
        this.offset = offset;
        gameCamera = SaBongControl.Instance?.mainCamera;
        uiCamera = UIRoots.GetUICameraObject()?.GetComponent<UICamera>() ?? (UICamera.list.Count > 0 ? UICamera.list[0] : null);
        if (slider is not null) slider.value = 1f;
        if (hitSlider is not null) hitSlider.value = 1f;
    }

    public float Value => slider?.value ?? 1f;

    public void SetValue(float value)
    {
        if (slider is not null) slider.value = value;
        // Earlier waits keep running and read the value when they end: hits to 0.8 at 0 s and 0.6
        // at 1 s bring the trailing bar to 0.6 at 2.5 s.
        DelayedCalls.DelayCall(this, HitBarDelay, syncHitBar ??= SyncHitBar);
    }

    public void SyncHitBar()
    {
        if (hitSlider is not null) hitSlider.value = Value;
    }

    protected override void LateUpdate()
    {
        if (target is null || !target || uiCamera is null || !uiCamera || gameCamera is null || !gameCamera) return;
        var p = gameCamera.WorldToViewportPoint(target.Position);
        // A point behind a perspective camera can also project between 0 and 1, hence the depth
        // test.
        bool visible = (gameCamera.Orthographic || p.Z > 0f) && p.X > 0f && p.X < 1f && p.Y > 0f && p.Y < 1f;
        if (visible)
        {
            var screen = gameCamera.ViewportToScreenPoint(p);
            var world = uiCamera.ScreenToWorldPoint(new Vector2(screen.X, screen.Y));
            var local = Transform.Parent is { } parent ? parent.InverseTransformPoint(world) : world;
            // The offset's Z is the final depth, not an addition.
            Transform.LocalPosition = new Vector3(local.X + offset.X, local.Y + offset.Y, offset.Z);
        }
        int state = visible ? 1 : 0;
        if (state == lastVisible) return;
        lastVisible = state;
        if (slider is not null) slider.alpha = visible ? 1f : 0f;
        // Only children are switched off; with this object inactive, LateUpdate would stop and
        // could not show the bar again.
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(visible);
    }
}
