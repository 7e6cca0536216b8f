using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Sdk;

/// <summary>The receiver of native notifications: hands them, and the scripts' listener
/// registrations, to the native module.</summary>
public partial class KvSDKMgr : Behaviour
{
    /// <summary>Name of the receiver's object; the Android side sends its messages to it.</summary>
    public const string ReceiverName = "KvSDKMgr";

    private static KvSDKMgr? instance;
    private INativeNotifyTarget? module;

    /// <summary>Finds the native module; the app sets it, as the module lives above this layer.</summary>
    public static Func<INativeNotifyTarget?> FindTarget = static () => null;

    /// <summary>The receiver, created on first use on a new object named <see cref="ReceiverName"/>.</summary>
    public static KvSDKMgr Instance
    {
        get
        {
            if (!Alive(instance))
                instance = new SceneObject(ReceiverName).AddComponent<KvSDKMgr>();
            return instance;
        }
    }

    private INativeNotifyTarget? Module
    {
        get
        {
            module ??= FindTarget();
            return module;
        }
    }

    public void RegisterOperateType(string type, string id) => Module?.AddListener(type, id);

    public void RemoveOperateType(string type, string id) => Module?.RemoveListener(type, id);

    /// <summary>Delivers one native JSON notification to the scripts' listeners.</summary>
    public void AndroidNotifyHandle(string jsonStr)
    {
        var target = Module;
        if (target is null)
        {
            // The text itself may carry sign-in tokens, so only its size is logged.
            EngineLog.Warning("A native notification of " + (jsonStr?.Length ?? 0) + " characters arrived before the native module exists; it is dropped");
            return;
        }
        target.OnNativeMessage(jsonStr);
    }

    /// <summary>Hands a texture to the object listeners of that name.</summary>
    public void ForwardTexture(string name, Texture texture) => Module?.DispatchTexture(name, texture);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }
}
