using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Shows and hides a canvas panel through its canvas group, at once or animated, with an opened and
/// a closed notification. At creation the panel is made invisible (and hidden, with hideOnEnable).
/// </summary>
public abstract class BasePanelAnimation : Behaviour
{
    [TemplateField] protected bool hideOnEnable = true;
    [TemplateField] protected float hideTime = 0.3f;
    [TemplateField] protected float showTime = 0.2f;
    [TemplateField] protected CanvasGroup? mainPanel;

    /// <summary>Raised when the panel has been shown.</summary>
    public Action? OnOpened;

    /// <summary>Raised when the panel has been hidden.</summary>
    public Action? OnClosed;

    public abstract void ForceShow();

    public abstract void ForceHide();

    public abstract void Show(Action? completed);

    public abstract void Hide(Action? completed);

    protected override void OnCreate()
    {
        if (!EngineObject.Alive(mainPanel)) mainPanel = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        mainPanel.Alpha = 0f;
        mainPanel.Interactable = false;
        mainPanel.BlocksRaycasts = true;
        if (hideOnEnable) ForceHide();
    }

    /// <summary>The shown state of the group: active, opaque, interactable, blocking the pointer.</summary>
    protected void ApplyShown()
    {
        if (!EngineObject.Alive(mainPanel)) return;
        mainPanel.SceneObject.SetActive(true);
        mainPanel.Alpha = 1f;
        mainPanel.Interactable = true;
        mainPanel.BlocksRaycasts = true;
    }

    /// <summary>The hidden state of the group: inactive, not interactable, letting the pointer through;
    /// the opacity is set only when given.</summary>
    protected void ApplyHidden(float? alpha)
    {
        if (!EngineObject.Alive(mainPanel)) return;
        mainPanel.SceneObject.SetActive(false);
        if (alpha is { } a) mainPanel.Alpha = a;
        mainPanel.Interactable = false;
        mainPanel.BlocksRaycasts = false;
    }

    /// <summary>Deactivates the panel and nothing else: no notification, no change of offsets or flags.</summary>
    public void FastHide()
    {
        if (EngineObject.Alive(mainPanel)) mainPanel.SceneObject.SetActive(false);
    }
}
