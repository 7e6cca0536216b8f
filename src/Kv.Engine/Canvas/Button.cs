namespace Kv.Engine;

/// <summary>
/// A canvas element that answers a click: a press and a release of the primary pointer over the same
/// element, hit through a raycast-target picture on the button's object or below it. Only while the
/// button is enabled, interactable, and every canvas group on its object and above is interactable.
/// </summary>
public sealed class Button : Behaviour
{
    [TemplateField] private bool interactable = true;

    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>Raised on every click, handlers in the order added.</summary>
    public event UIEventAction? Clicked;

    /// <summary>Enabled, active, interactable itself and under interactable groups.</summary>
    public bool IsInteractableInHierarchy
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<CanvasGroup>() is { EnabledFlag: true, Interactable: false }) return false;
            return true;
        }
    }

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is interactable.</summary>
    public void Click()
    {
        if (!IsInteractableInHierarchy) return;
        Clicked?.Invoke();
    }
}
