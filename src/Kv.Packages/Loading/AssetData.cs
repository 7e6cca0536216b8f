namespace Kv.Packages.Loading;

/// <summary>What a loader gets: the asset's path, its bytes, the type asked for, and the manager
/// (for loaders that load assets the asset refers to).</summary>
public readonly struct AssetData
{
    public AssetData(string path, byte[] bytes, Type requestedType, PackageManager manager)
    {
        Path = path;
        Bytes = bytes;
        RequestedType = requestedType;
        Manager = manager;
    }

    public string Path { get; }

    public byte[] Bytes { get; }

    public Type RequestedType { get; }

    public PackageManager Manager { get; }
}
