using Kv.Client.Core;
using Kv.Engine;
using Kv.Packages;

namespace Kv.Client.Update;

/// <summary>The component through which the client reaches the downloaded content. For now it holds
/// the asset-package manager the script loader reads from, the instantiation notification the Lua
/// module forwards, and the automatic group queue the run state starts.</summary>
public partial class KvVersionManager : Behaviour
{
    /// <summary>The component of the start scene; set when it is created.</summary>
    public static KvVersionManager? Instance { get; private set; }

    /// <summary>Raised with (asset path, instantiated scene object) after each instantiation.</summary>
    public static event ObjectDelegate? InitCallBack;

    /// <summary>The asset-package manager under the version manager; none until the host or the
    /// start-up sets one.</summary>
    public static PackageManager? Packages { get; set; }

    protected override void OnCreate() => Instance = this;

    /// <summary>Queues every automatic download group not yet downloaded. No group configuration is
    /// loaded yet, so there is nothing to queue.</summary>
    public static void QueueAutoDownloadGroups()
    {
    }

    /// <summary>Loads the asset at path as a T from the packages; none when it is missing, fails to
    /// load or is of another type.</summary>
    public static T? LoadAssetSync<T>(string path) where T : class
    {
        var packages = Packages;
        if (packages is null || string.IsNullOrEmpty(path))
            return null;
        try
        {
            var handle = packages.Load<T>(path);
            return handle.Asset as T;
        }
        catch (PackageException)
        {
            return null;
        }
    }

    internal static void RaiseInitCallBack(string path, object sceneObject) => InitCallBack?.Invoke(path, sceneObject);
}
