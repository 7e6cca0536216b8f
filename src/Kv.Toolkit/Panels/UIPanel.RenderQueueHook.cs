using Kv.Engine;

namespace Kv.Toolkit;

public partial class UIPanel
{
    /// <summary>Gives a widget's draw call a material of the panel's choosing.</summary>
    public delegate Material OnCreateMaterial(UIWidget widget, Material material);

    /// <summary>When set, the panel's draw calls are handed to it as they are made.</summary>
    public UIDrawCall.OnCreateDrawCall? onCreateDrawCall;

    /// <summary>When set, replaces the material of each widget that starts a draw call.</summary>
    public OnCreateMaterial? onCreateMaterial;

    partial void OnDrawCallStarted(UIDrawCall drawCall, UIWidget firstWidget)
    {
        if (onCreateMaterial is not null && drawCall.baseMaterial is { } material) drawCall.baseMaterial = onCreateMaterial(firstWidget, material);
        if (onCreateDrawCall is not null)
        {
            drawCall.createdByCallback = true;
            onCreateDrawCall(drawCall, drawCall.baseMaterial, drawCall.mainTexture);
        }
        if (firstWidget.onRenderQueueChanged is { } handler) drawCall.onRenderQueueChanged += handler;
    }
}
