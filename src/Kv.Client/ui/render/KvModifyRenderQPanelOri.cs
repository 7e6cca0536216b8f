using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Draws the object's renderer at the queue of a widget's draw call chosen in the scene.</summary>
public sealed class KvModifyRenderQPanelOri : Behaviour
{
    [TemplateField] public UIWidget? bindTarget;
    [TemplateField] public int renderQueue_ReadOnly;

    private Renderer? target;

    protected override void Start()
    {
        target = GetComponent<Renderer>();
        UiRenderers.Adopt(target);
    }

    protected override void OnBeforeDraw(Component camera)
    {
        if (!RenderNotice.IsDraw(this, camera)) return;
        if (EngineObject.Alive(bindTarget) && bindTarget.drawCall is { } dc && EngineObject.Alive(target) && target.Material is { } material)
        {
            renderQueue_ReadOnly = dc.renderQueue;
            material.RenderQueue = renderQueue_ReadOnly;
        }
    }
}
