namespace Kv.Toolkit;

public partial class UIWidget
{
    /// <summary>Joins the handler list of the draw call this widget starts at the panel's next
    /// rebuild, so renderers outside the toolkit can follow that draw call's queue.</summary>
    public OnRenderQueueChanged? onRenderQueueChanged;
}
