using Kv.Engine;

namespace Kv.Toolkit;

public sealed partial class UIDrawCall
{
    /// <summary>Makes a draw call for a panel in place of the pool; such draw calls are destroyed, not pooled.</summary>
    public delegate void OnCreateDrawCall(UIDrawCall drawCall, Material? material, Texture? texture);

    /// <summary>The handlers told each new queue: the first widget's of the batch. Empty on every
    /// draw call that leaves or returns to the pool.</summary>
    public OnRenderQueueChanged? onRenderQueueChanged;

    partial void OnRenderQueueSet(int queue) => onRenderQueueChanged?.Invoke(queue);

    partial void OnCreated() => onRenderQueueChanged = null;

    partial void OnRecycled() => onRenderQueueChanged = null;
}
