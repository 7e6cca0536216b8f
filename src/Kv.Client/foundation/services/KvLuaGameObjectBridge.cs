using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>Forwards object notifications to the scripts through its static outlet.</summary>
public partial class KvLuaGameObjectBridge : Behaviour
{
    public static ObjectDelegate? objectNotify;
}
