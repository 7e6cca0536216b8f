using Kv.Packages.Loading;

namespace Kv.Packages.Operations;

/// <summary>A background load; it completes on the main thread with a handle that holds one reference.</summary>
public sealed class AssetLoadOperation : PackageOperation
{
    internal AssetLoadOperation(string path, Type type)
    {
        Path = path;
        AssetType = type;
    }

    public string Path { get; }

    public Type AssetType { get; }

    /// <summary>The loaded asset's handle once the load succeeded.</summary>
    public AssetHandle? Handle { get; private set; }

    internal void Complete(AssetHandle handle)
    {
        Handle = handle;
        Succeed();
    }
}
