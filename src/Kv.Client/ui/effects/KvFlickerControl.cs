using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Ui;

/// <summary>Feeds a flickering texture's shader its range each time the texture's draw call renders.</summary>
public sealed class KvFlickerControl : Behaviour
{
    public const string RangeProperty = "_FlickerRange";

    [TemplateField] public float range;

    protected override void Start()
    {
        if (GetComponent<UITexture>() is not { } texture) return;
        texture.onRender += material => material.SetFloat(RangeProperty, range);
        // Render callbacks reach the draw call when the panel rebuilds it.
        texture.panel?.RebuildAllDrawCalls();
    }
}
