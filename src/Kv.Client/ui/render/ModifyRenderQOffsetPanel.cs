/*
 * Gives a renderer a place among the widgets by borrowing a draw call's queue. Start finds or adds
 * a texture widget on the same object and sets its depth, and OnBeforeDraw then copies the queue
 * of that widget's draw call into the renderer's material. Until the spacer has a draw call, the
 * material keeps the queue it had.
 */
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Draws the object's renderer at the queue of a transparent spacer widget placed a number of
/// depths above a sprite chosen in the scene.</summary>
public sealed class ModifyRenderQOffsetPanel : Behaviour
{
    [TemplateField] public UISprite? bindTarget;
    [TemplateField] public int offset_renderQueue;
    [TemplateField] public int renderQueue_ReadOnly;

    private Renderer? target;
    private UITexture? spacer;
    private Texture2D? spacerTexture;

    protected override void Start()
    {
        target = GetComponent<Renderer>();
        UiRenderers.Adopt(target);
        spacer = GetComponent<UITexture>();
        if (spacer is null)
        {
            spacerTexture ??= MakeClearPixel();
            spacer = SceneObject.AddComponent<UITexture>();
            spacer.mainTexture = spacerTexture;
            spacer.color = new Color(0, 0, 0, 1);
            spacer.width = 2;
            spacer.height = 2;
        }
        // Read once, at start: a bindTarget at depth 5 with an offset of 2 puts the spacer at 7.
        // Without a live bindTarget the spacer keeps the depth it has.
        if (EngineObject.Alive(bindTarget)) spacer.depth = bindTarget.depth + offset_renderQueue;
    }

    protected override void OnBeforeDraw(Component camera)
    {
        if (!RenderNotice.IsDraw(this, camera)) return;
        if (EngineObject.Alive(spacer) && spacer.drawCall is { } dc && EngineObject.Alive(target) && target.Material is { } material)
        {
            renderQueue_ReadOnly = dc.renderQueue;
            material.RenderQueue = renderQueue_ReadOnly;
            if (target is ParticleSystemRenderer particles) particles.SortingOrder = 0;
        }
    }

    protected override void OnDestroy() => EngineObject.Destroy(spacerTexture);

    private static Texture2D MakeClearPixel()
    {
        var texture = new Texture2D(1, 1) { Name = "RenderQSpacer" };
        texture.SetPixel32(0, 0, 0, 0, 0, 0);
        texture.Apply(false);
        return texture;
    }
}
