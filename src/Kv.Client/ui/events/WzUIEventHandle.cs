using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

/// <summary>The per-object forwarder of UI and object events to the scripts; its static outlets
/// are bound to Lua by the Lua module.</summary>
public partial class WzUIEventHandle : Behaviour
{
    public static UIObject2Handle? object2Handle;
    public static UIObjectHandle? objectHandle;
    public static UIGameObjectVector2? objectVector2Handle;
    public static UIGameObject2Handle? collisionNotify;
}
