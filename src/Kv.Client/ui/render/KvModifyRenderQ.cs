using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>Gives the object's renderer's own material a fixed render queue at start.</summary>
public sealed class KvModifyRenderQ : Behaviour
{
    [TemplateField] public int RenderQ = 3000;

    protected override void Start()
    {
        if (GetComponent<Renderer>() is { } renderer && renderer.Material is { } material) material.RenderQueue = RenderQ;
    }
}
