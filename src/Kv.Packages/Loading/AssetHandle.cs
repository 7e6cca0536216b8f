using Kv.Engine;

namespace Kv.Packages.Loading;

/// <summary>A loaded asset with its reference count. Each load of the same path and type gives the same
/// handle and one more reference; <see cref="Release"/> gives one back, and the last one unloads the
/// asset. Main thread only.</summary>
public sealed class AssetHandle
{
    private readonly PackageManager manager;

    internal AssetHandle(PackageManager manager, string path, Type assetType, object asset, string? bundleName)
    {
        this.manager = manager;
        Path = path;
        AssetType = assetType;
        Asset = asset;
        BundleName = bundleName;
    }

    /// <summary>The loaded object; none once the handle is released for good.</summary>
    public object? Asset { get; private set; }

    public string Path { get; }

    /// <summary>The type its loader makes (the handle is shared by every load of the path that uses that loader).</summary>
    public Type AssetType { get; }

    /// <summary>The bundle the asset came from; none in simulation mode.</summary>
    public string? BundleName { get; }

    public int ReferenceCount { get; private set; }

    public bool IsValid => ReferenceCount > 0;

    /// <summary>The asset when it is a <typeparamref name="T"/>, else none.</summary>
    public T? As<T>() where T : class => Asset as T;

    public void Release()
    {
        if (ReferenceCount <= 0) return;
        ReferenceCount--;
        if (ReferenceCount == 0) manager.Unload(this);
    }

    internal void Retain() => ReferenceCount++;

    internal void Clear()
    {
        if (Asset is not null) Discard(Asset);
        Asset = null;
    }

    /// <summary>Frees a loaded object: engine objects are destroyed (a loaded component with the object
    /// that stands for its template), disposables disposed.</summary>
    internal static void Discard(object asset)
    {
        if (asset is Component component) EngineObject.Destroy(component.SceneObject);
        else if (asset is EngineObject engineObject) EngineObject.Destroy(engineObject);
        else if (asset is IDisposable disposable) disposable.Dispose();
    }

    public override string ToString() => $"{Path} ({AssetType.Name}, {ReferenceCount} references)";
}
