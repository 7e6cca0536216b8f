using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>The anchored modifier (<see cref="RenderType.Handle"/>), or one that follows a widget set in
/// the scene (<see cref="RenderType.AutoSet"/>): its draw call's queue, and its alpha on the renderer.</summary>
public sealed class KvModifyRenderQPanel1 : KvModifyRenderQPanel
{
    public enum RenderType { Handle = 0, AutoSet = 1 }

    [TemplateField] public RenderType renderType = RenderType.Handle;

    /// <summary>The last queue written.</summary>
    [TemplateField] public int renderQueue_ReadOnly;

    private Renderer? target;
    private MaterialPropertyBlock? block;
    private float lastAlpha = 1f;

    protected override void Start()
    {
        UsesAnchor = renderType == RenderType.Handle;
        if (UsesAnchor)
        {
            ResolveAnchor();
            return;
        }
        target = GetComponent<Renderer>();
        UiRenderers.Adopt(target);
        block = new MaterialPropertyBlock();
    }

    protected override void Update()
    {
        if (renderType != RenderType.AutoSet || !EngineObject.Alive(widget) || !EngineObject.Alive(target) || block is null) return;
        float alpha = widget.finalAlpha;
        if (alpha == lastAlpha) return;
        // Only the alpha changes: the renderer's other overrides are kept, and nothing is written
        // again until the alpha moves.
        lastAlpha = alpha;
        target.GetPropertyBlock(block);
        var material = target.SharedMaterial;
        var color = block.Properties.TryGetVector(Material.ColorProperty, out var c) ? (Color)c : material?.Color ?? Color.White;
        color.A = alpha;
        block.SetColor(Material.ColorProperty, color);
        target.SetPropertyBlock(block);
    }

    protected override void OnBeforeDraw(Component camera)
    {
        if (renderType == RenderType.Handle)
        {
            base.OnBeforeDraw(camera);
            return;
        }
        if (!RenderNotice.IsDraw(this, camera)) return;
        if (EngineObject.Alive(widget) && widget.drawCall is { } dc && EngineObject.Alive(target) && target.Material is { } material)
        {
            renderQueue_ReadOnly = dc.renderQueue;
            material.RenderQueue = renderQueue_ReadOnly;
        }
    }
}
