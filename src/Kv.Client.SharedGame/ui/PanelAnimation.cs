using System.Collections;
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Slides a panel between its hidden position (saved edge offsets) and the shown position (both
/// offsets zero) in an eased, timed task, reporting every step through <see cref="OnAnimate"/>.
/// </summary>
public class PanelAnimation : BasePanelAnimation
{
    [TemplateField] private Vector2 offsetMin;
    [TemplateField] private Vector2 offsetMax;
    [TemplateField] private AnimationCurve? animationCurve01;
    private FrameTask? animate;
    private RectTransform? rectTransform;

    /// <summary>Raised at every animation step with the linear progress before that frame's time step.</summary>
    public PanelAnimateHandler? OnAnimate;

    protected override void OnCreate()
    {
        rectTransform = GetComponent<RectTransform>();
        base.OnCreate();
    }

    protected override void OnDestroy() => StopAnimation();

    public override void ForceShow()
    {
        StopAnimation();
        rectTransform.SetRect(Vector2.Zero, Vector2.Zero);
        ApplyShown();
        OnOpened?.Invoke();
    }

    public override void ForceHide()
    {
        StopAnimation();
        rectTransform.SetRect(offsetMin, offsetMax);
        ApplyHidden(alpha: null);
        OnClosed?.Invoke();
    }

    public override void Show(Action? completed) => StartAnimation(true, completed);

    public override void Hide(Action? completed) => StartAnimation(false, completed);

    /// <summary>Takes the element's current offsets as the hidden position and moves it to the shown one.</summary>
    public void SaveHiddenOffsets()
    {
        if (!EngineObject.Alive(rectTransform)) rectTransform = GetComponent<RectTransform>();
        if (EngineObject.Alive(rectTransform))
        {
            offsetMin = rectTransform.OffsetMin;
            offsetMax = rectTransform.OffsetMax;
        }
        rectTransform.SetRect(Vector2.Zero, Vector2.Zero);
    }

    private void StartAnimation(bool isOn, Action? completed)
    {
        StopAnimation();
        // Hiding deactivates the panel's object, which would stop a task owned by it before its
        // notification and completion, and a hidden panel could not start one: the task runs
        // unowned and this component stops it when it is stopped or destroyed.
        animate = FrameTask.StartDetached(Animate(isOn, completed));
    }

    private void StopAnimation() => animate?.Stop();

    private IEnumerator Animate(bool isOn, Action? completed)
    {
        var endOfFrame = Wait.EndOfFrame;
        float elapsed = 0f;
        animationCurve01 ??= AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        if (isOn)
        {
            if (EngineObject.Alive(mainPanel))
            {
                mainPanel.Alpha = 1f;
                mainPanel.BlocksRaycasts = true;
                mainPanel.SceneObject.SetActive(true);
            }
            while (elapsed <= showTime)
            {
                float p = Progress(elapsed, showTime);
                rectTransform.LerpUnclamped(offsetMin, offsetMax, Vector2.Zero, Vector2.Zero, Factor(p, showTime));
                elapsed += FrameClock.DeltaTime;
                OnAnimate?.Invoke(isOn, p);
                yield return endOfFrame;
            }
            rectTransform.SetRect(Vector2.Zero, Vector2.Zero);
            if (EngineObject.Alive(mainPanel)) mainPanel.Interactable = true;
            yield return endOfFrame;
            OnOpened?.Invoke();
            yield return endOfFrame;
        }
        else
        {
            if (EngineObject.Alive(mainPanel)) mainPanel.Interactable = false;
            while (elapsed <= hideTime)
            {
                float p = Progress(elapsed, hideTime);
                rectTransform.LerpUnclamped(Vector2.Zero, Vector2.Zero, offsetMin, offsetMax, Factor(p, hideTime));
                elapsed += FrameClock.DeltaTime;
                OnAnimate?.Invoke(isOn, p);
                yield return endOfFrame;
            }
            rectTransform.SetRect(offsetMin, offsetMax);
            if (EngineObject.Alive(mainPanel))
            {
                mainPanel.BlocksRaycasts = false;
                mainPanel.SceneObject.SetActive(false);
            }
            yield return endOfFrame;
            OnClosed?.Invoke();
            yield return endOfFrame;
        }
        completed?.Invoke();
    }

    // A run of no length would divide 0 by 0: it reports progress 0 and stands at its end at once.
    private static float Progress(float elapsed, float duration) => duration > 0f ? elapsed / duration : 0f;

    private float Factor(float progress, float duration) => duration > 0f ? animationCurve01!.Evaluate(progress) : 1f;
}
