using Kv.Engine;

namespace Kv.Client.SharedGame;

/// <summary>Binds the button of its object to hiding a transparency panel.</summary>
public class CloseWithAlphaUI : Behaviour
{
    private const string NoButtonMessage = "close button has no button on its object; nothing is bound";

    [TemplateField] private PanelTransparency? panelTransparency = null; // set by the scene

    /// <summary>Raised on every click, before the panel is hidden.</summary>
    public Action? OnCloseClicked;

    protected override void OnCreate()
    {
        var button = GetComponent<Button>();
        if (!EngineObject.Alive(button))
        {
            EngineLog.Error(NoButtonMessage);
            return;
        }
        button.Clicked += () =>
        {
            OnCloseClicked?.Invoke();
            if (EngineObject.Alive(panelTransparency)) panelTransparency.Hide(null);
        };
    }
}
