namespace Kv.Toolkit;

/// <summary>Told the new render queue of the draw call a widget starts.</summary>
public delegate void OnRenderQueueChanged(int renderQueue);
