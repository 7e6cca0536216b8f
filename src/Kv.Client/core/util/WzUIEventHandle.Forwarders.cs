using System.Numerics;
using Kv.Client.Ui;
using Kv.Engine;

namespace Kv.Client.Core;

// The forwarders the UI facade hooks into toolkit, tween and game events. Each passes the handle's
// id first, under which the facade keeps the event's arguments.
public partial class WzUIEventHandle
{
    public const string CollisionText = "collisionEnter";

    /// <summary>The event arguments the facade attached, by name.</summary>
    public Dictionary<string, object> EventArgs { get; } = new(StringComparer.Ordinal);

    public int GetHandleId() => InstanceId;

    public void OnObjectEvent(object obj) => objectHandle?.Invoke(GetHandleId(), obj);

    public void OnSelfEvent() => objectHandle?.Invoke(GetHandleId(), SceneObject);

    public void OnIntEvent(int value) => objectHandle?.Invoke(GetHandleId(), value);

    public void OnBoolEvent(SceneObject obj, bool flag) => object2Handle?.Invoke(GetHandleId(), obj, flag);

    public void OnFloatEvent(SceneObject obj, float value) => object2Handle?.Invoke(GetHandleId(), obj, value);

    public void OnObjectPairEvent(SceneObject obj, SceneObject other) => object2Handle?.Invoke(GetHandleId(), obj, other);

    public void OnKeyEvent(SceneObject obj, KeyCode key) => object2Handle?.Invoke(GetHandleId(), obj, key);

    public void OnVectorEvent(SceneObject obj, Vector2 delta) => objectVector2Handle?.Invoke(GetHandleId(), obj, delta.X, delta.Y);

    /// <summary>Called by the colour dice game when a die lands.</summary>
    public void RaiseCollisionEnter() => collisionNotify?.Invoke(CollisionText, SceneObject, null!);

    protected override void OnDestroy() => UITools.DelGameEvtArg(SceneObject);
}
