using System.Collections;
using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Switches a panel fully on or off: at once, or by fading the group opacity over the show or hide
/// time, reporting each step through <see cref="OnTransparency"/>, then raising the notification and
/// calling the completion once the panel has reached its state.
/// </summary>
public class PanelTransparency : BasePanelAnimation
{
    private FrameTask? animate;

    /// <summary>Raised at every fade step with the linear progress 0 to 1.</summary>
    public PanelTransparencyHandler? OnTransparency;

    protected override void OnDestroy() => animate?.Stop();

    public override void ForceShow()
    {
        animate?.Stop();
        ApplyShown();
        OnOpened?.Invoke();
    }

    public override void ForceHide()
    {
        animate?.Stop();
        ApplyHidden(alpha: 0f);
        OnClosed?.Invoke();
    }

    public override void Show(Action? completed) => StartFade(true, completed);

    public override void Hide(Action? completed) => StartFade(false, completed);

    private void StartFade(bool isOn, Action? completed)
    {
        animate?.Stop();
        // Unowned for the same reason as the sliding panel's task: hiding deactivates this object.
        animate = FrameTask.StartDetached(Fade(isOn, completed));
    }

    private IEnumerator Fade(bool isOn, Action? completed)
    {
        float duration = isOn ? showTime : hideTime;
        float from = EngineObject.Alive(mainPanel) ? mainPanel.Alpha : 0f, to = isOn ? 1f : 0f;
        if (EngineObject.Alive(mainPanel))
        {
            if (isOn)
            {
                mainPanel.SceneObject.SetActive(true);
                mainPanel.BlocksRaycasts = true;
            }
            else
            {
                mainPanel.Interactable = false;
            }
        }
        for (float elapsed = 0f; elapsed < duration; elapsed += FrameClock.DeltaTime)
        {
            float p = elapsed / duration;
            if (EngineObject.Alive(mainPanel)) mainPanel.Alpha = MathUtil.LerpUnclamped(from, to, p);
            OnTransparency?.Invoke(isOn, p);
            yield return null;
        }
        if (isOn) ApplyShown();
        else ApplyHidden(alpha: 0f);
        OnTransparency?.Invoke(isOn, 1f);
        (isOn ? OnOpened : OnClosed)?.Invoke();
        completed?.Invoke();
    }
}
