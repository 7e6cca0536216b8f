using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>
/// Base of popups: opens and closes through its panel animation, calls the subclass's show and hide
/// hooks, and keeps its <see cref="OnUpdateData"/> subscribed to the class-wide data-changed
/// notification (at most once) while it is shown.
/// </summary>
public abstract class BasePopupUI : Behaviour
{
    private const string NoPanelMessage = "popup has no panel animation on its object; it cannot open";

    /// <summary>The data-changed notification shared by every popup; subclasses raise it.</summary>
    protected static Action? OnDataChanged;

    [TemplateField] private BasePanelAnimation? panelAnimation;
    private Action? closeClicked;

    public BasePopupUI? LastPopupUI { get; set; }

    public BasePopupUI? NextPopupUI { get; set; }

    protected abstract void OnShow();

    protected abstract void OnHide();

    protected abstract void OnUpdateData();

    /// <summary>Shows the popup; the closing step bound here (hide hook, unsubscribe, closed) runs on
    /// every later hide of the panel until the next Open. The transparency handler is not used.</summary>
    public void Open(PanelTransparencyHandler? transparency, Action? opened, Action? closeClicked, Action? closed)
    {
        this.closeClicked = closeClicked;
        if (!EngineObject.Alive(panelAnimation)) panelAnimation = GetComponent<BasePanelAnimation>();
        if (!EngineObject.Alive(panelAnimation))
        {
            EngineLog.Error(NoPanelMessage);
            return;
        }
        panelAnimation.OnClosed = () =>
        {
            OnHide();
            Unsubscribe();
            closed?.Invoke();
        };
        OnShow();
        Subscribe();
        panelAnimation.Show(() => opened?.Invoke());
    }

    public void ForceShow()
    {
        OnShow();
        Subscribe();
        if (EngineObject.Alive(panelAnimation)) panelAnimation.ForceShow();
    }

    public void ForceHide()
    {
        OnHide();
        Unsubscribe();
        if (EngineObject.Alive(panelAnimation)) panelAnimation.ForceHide();
    }

    public void Close(Action? completed)
    {
        closeClicked?.Invoke();
        if (EngineObject.Alive(panelAnimation)) panelAnimation.Hide(completed);
    }

    public void ForceClose()
    {
        closeClicked?.Invoke();
        if (EngineObject.Alive(panelAnimation)) panelAnimation.ForceHide();
    }

    public void TriggerVisibility(bool isOn)
    {
        if (!EngineObject.Alive(panelAnimation)) return;
        if (isOn) panelAnimation.Show(null);
        else panelAnimation.Hide(null);
    }

    public void ForceTriggerVisibility(bool isOn)
    {
        if (!EngineObject.Alive(panelAnimation)) return;
        if (isOn) panelAnimation.ForceShow();
        else panelAnimation.ForceHide();
    }

    private void Subscribe()
    {
        OnDataChanged -= OnUpdateData;
        OnDataChanged += OnUpdateData;
    }

    private void Unsubscribe() => OnDataChanged -= OnUpdateData;
}
