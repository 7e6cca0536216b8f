using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Hands the owning panel's clip rectangle to the object's renderer: to its material
/// (<see cref="ClipType.ModifyShader"/>) or to its per-renderer overrides (<see cref="ClipType.Spine"/>),
/// again whenever the panel's clipping or transform moves.</summary>
public sealed class KvModifyRenderClip : Behaviour
{
    public enum ClipType { ModifyShader = 1, Spine = 2 }

    [TemplateField] public ClipType m_clipType = ClipType.ModifyShader;

    private UIPanel? panel;
    private Renderer? target;
    private Material? material;
    private MaterialPropertyBlock? block;
    private UIPanel.OnClippingMoved? onMoved;

    protected override void Start()
    {
        ClipShaders.EnsureDefined();
        panel = UIPanel.Find(Transform);
        target = GetComponent<Renderer>();
        UiRenderers.Adopt(target);
        if (target is not null) material = target.Material;
        if (panel is null) return;
        Apply(panel);
        onMoved = Apply;
        panel.onClipMove += onMoved;
    }

    protected override void LateUpdate()
    {
        if (EngineObject.Alive(panel) && panel.Transform.HasChanged) Apply(panel);
    }

    // A destroyed modifier must not stay on the panel's notification.
    protected override void OnDestroy()
    {
        if (EngineObject.Alive(panel) && onMoved is not null) panel.onClipMove -= onMoved;
    }

    private void Apply(UIPanel clipPanel)
    {
        var rect = ClipVectors.ByAxis(clipPanel.worldCorners);
        switch (m_clipType)
        {
            case ClipType.Spine:
                if (!EngineObject.Alive(target)) return;
                // The rectangle joins the renderer's overrides instead of replacing them.
                ClipOverrides.SetRect(target, ref block, rect);
                break;
            case ClipType.ModifyShader:
                if (!EngineObject.Alive(material)) return;
                material.SetVector(ClipShaders.ClipRectProperty, rect);
                material.SetFloat(ClipShaders.ClipSwitchProperty, ClipVectors.SwitchOf(clipPanel));
                break;
        }
    }
}
