namespace Kv.Engine;

/// <summary>
/// Gives a canvas element and everything under it a group opacity (multiplied down nested groups), an
/// interactable flag (buttons below answer clicks only while every group above them is interactable)
/// and a raycast-blocking flag (while false, the elements below are not hit by the pointer, so clicks
/// pass through to what lies behind). A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [TemplateField] private float alpha = 1f;
    [TemplateField] private bool interactable = true;
    [TemplateField] private bool blocksRaycasts = true;

    /// <summary>Group opacity, clamped to 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get => interactable; set => interactable = value; }

    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
}
