using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Draws the object's renderers at the queue of their invisible anchor's draw call (plus an
/// offset), written into their own materials each time they are drawn.</summary>
public class KvModifyRenderQPanel : Behaviour
{
    internal readonly AnchoredRenderQueue anchored = new();

    [TemplateField] public UIWidget? selfwidget;
    [TemplateField] public UIWidget? widget;
    [TemplateField] public int offset;

    /// <summary>True for the variants that write the shared materials instead of the renderers' own.</summary>
    protected virtual bool WritesSharedMaterials => false;

    /// <summary>The shared variant keeps only the last plain renderer it finds.</summary>
    protected virtual bool KeepsLastRendererOnly => false;

    protected bool UsesAnchor { get; set; } = true;

    protected override void Start()
    {
        if (UsesAnchor) ResolveAnchor();
    }

    protected void ResolveAnchor()
    {
        anchored.Resolve(this, KeepsLastRendererOnly);
        selfwidget = anchored.SelfWidget;
        widget = anchored.Widget;
    }

    protected override void OnBeforeDraw(Component camera)
    {
        if (!UsesAnchor || !RenderNotice.IsDraw(this, camera)) return;
        if (anchored.TryGetQueue(offset, out int queue)) anchored.Apply(queue, !WritesSharedMaterials);
    }

    protected override void OnDestroy() => anchored.Release();
}

/// <summary>The anchored modifier writing the renderers' shared materials (every renderer using them
/// moves along); it keeps the last plain renderer found.</summary>
public sealed class KvModifyRenderQPanelShare : KvModifyRenderQPanel
{
    protected override bool WritesSharedMaterials => true;
    protected override bool KeepsLastRendererOnly => true;
}
