using Kv.Packages.Catalogue;
using Kv.Packages.Loading;
using Kv.Packages.Operations;

namespace Kv.Packages;

/// <summary>Loading: reference-counted asset handles, synchronous and background loads out of verified bundles.</summary>
public sealed partial class PackageManager
{
    private readonly Dictionary<(string Path, Type Type), AssetHandle> handles = [];

    /// <summary>Loads an asset synchronously; a failure (not listed, not downloaded, no loader, bad data) is
    /// raised as a <see cref="PackageException"/>. Loading the same path and type again gives the same
    /// handle with one more reference.</summary>
    public AssetHandle Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // One handle per path and loader: a load as Texture and one as Texture2D share the texture.
        var loader = Loaders.Resolve(type, path);
        if (handles.TryGetValue((path, loader.AssetType), out var existing))
        {
            existing.Retain();
            return existing;
        }
        using var _ = Kv.Engine.FrameProfiler.AssetLoadMarker.Auto();
        var bytes = ReadAssetBytes(path, out var bundle);
        var asset = loader.Load(new AssetData(path, bytes, type, this));
        return AddHandle(path, loader.AssetType, asset, bundle);
    }

    public AssetHandle Load<T>(string path) where T : class => Load(path, typeof(T));

    /// <summary>Loads an asset on a background thread; it completes on the main thread in <see cref="Update"/>.</summary>
    public AssetLoadOperation LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var operation = new AssetLoadOperation(path, type);
        operation.MarkProcessing();
        AssetLoader loader;
        try
        {
            loader = Loaders.Resolve(type, path);
        }
        catch (PackageException e)
        {
            mainThread.Post(() => operation.Fail(e.Message));
            return operation;
        }
        if (handles.ContainsKey((path, loader.AssetType)))
        {
            mainThread.Post(() => CompleteLoad(operation, loader.AssetType, null, null));
            return operation;
        }
        RunInBackground(operation, () =>
        {
            var bytes = ReadAssetBytes(path, out var bundle);
            var data = new AssetData(path, bytes, type, this);
            var prepared = loader.Prepare(data);
            return () =>
            {
                object asset;
                try
                {
                    asset = loader.FinishLoad(prepared, data);
                }
                catch (Exception e)
                {
                    operation.Fail(e.Message);
                    return;
                }
                CompleteLoad(operation, loader.AssetType, asset, bundle);
            };
        });
        return operation;
    }

    public AssetLoadOperation LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    /// <summary>Number of loaded assets (distinct handles).</summary>
    public int LoadedAssetCount => handles.Count;

    /// <summary>Ties the assets that a loaded object named (through <paramref name="resolver"/>) to that object:
    /// they are given back when it unloads.</summary>
    public void ReleaseWith(object asset, PackageAssetResolver resolver)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(resolver);
        heldWithAssets[asset] = resolver;
    }

    internal void Unload(AssetHandle handle)
    {
        var key = (handle.Path, handle.AssetType);
        if (handles.TryGetValue(key, out var current) && ReferenceEquals(current, handle)) handles.Remove(key);
        if (handle.Asset is { } asset) ReleaseHeld(asset);
        handle.Clear();
    }

    private void ReleaseHeld(object asset)
    {
        if (heldWithAssets.Remove(asset, out var resolver)) resolver.ReleaseAll();
    }

    private readonly Dictionary<object, PackageAssetResolver> heldWithAssets = new(ReferenceEqualityComparer.Instance);

    private void CompleteLoad(AssetLoadOperation operation, Type key, object? asset, string? bundle)
    {
        if (handles.TryGetValue((operation.Path, key), out var existing))
        {
            if (!ReferenceEquals(asset, existing.Asset) && asset is not null)
            {
                ReleaseHeld(asset);
                AssetHandle.Discard(asset);
            }
            existing.Retain();
            operation.Complete(existing);
            return;
        }
        if (asset is null)
        {
            operation.Fail($"'{operation.Path}' was unloaded while it loaded");
            return;
        }
        operation.Complete(AddHandle(operation.Path, key, asset, bundle));
    }

    private AssetHandle AddHandle(string path, Type type, object asset, string? bundle)
    {
        var handle = new AssetHandle(this, path, type, asset, bundle);
        handle.Retain();
        handles[(path, type)] = handle;
        return handle;
    }

    private byte[] ReadAssetBytes(string path, out string? bundleName)
    {
        if (!PackagePath.IsValidAssetPath(path)) throw new PackageException($"bad asset path '{path}'");
        if (settings.SimulationMode)
        {
            bundleName = null;
            var file = PackagePath.Combine(settings.SimulationFolder!, path);
            if (!File.Exists(file)) throw new PackageException($"asset '{path}' is not in the simulation folder");
            return File.ReadAllBytes(file);
        }
        var bundle = Catalogue.FindBundleOfAsset(path) ?? throw new PackageException($"asset '{path}' is not in the catalogue");
        if (!store.IsVerified(bundle)) throw new PackageException($"bundle '{bundle.Name}' of '{path}' is not downloaded");
        bundleName = bundle.Name;
        return reader.Read(bundle, store.BundlePath(bundle), path);
    }
}
