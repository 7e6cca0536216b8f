using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>One attached event: its forwarding handle, the kind name the script gave and the object.</summary>
public sealed class UIEventArgs
{
    public WzUIEventHandle handle;
    public string eventName;
    public SceneObject target;
    /// <summary>The entry of a toolkit event-delegate list, for the kinds hooked into one.</summary>
    public object? listEntry;

    public UIEventArgs(SceneObject target, string eventName, WzUIEventHandle handle)
    {
        this.handle = handle;
        this.eventName = eventName;
        this.target = target;
    }
}
