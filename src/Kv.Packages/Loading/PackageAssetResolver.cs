using Kv.Engine;

namespace Kv.Packages.Loading;

/// <summary>Resolves the asset paths named inside templates and configuration assets through the package
/// manager. Each asset it hands out holds one reference, kept in <see cref="Handles"/>; whoever owns the
/// instantiated objects gives them back with <see cref="ReleaseAll"/>. Main thread only.</summary>
public sealed class PackageAssetResolver : IAssetResolver
{
    private readonly PackageManager manager;
    private readonly List<AssetHandle> handles = [];

    public PackageAssetResolver(PackageManager manager) => this.manager = manager;

    public IReadOnlyList<AssetHandle> Handles => handles;

    /// <summary>The asset, or none when the path is not listed or does not load (the template reader logs that).</summary>
    public object? Resolve(string path, Type expectedType)
    {
        if (!manager.SimulationMode && !manager.Contains(path)) return null;
        try
        {
            var handle = manager.Load(path, expectedType);
            handles.Add(handle);
            return handle.Asset;
        }
        catch (PackageException e)
        {
            EngineLog.Warning($"asset '{path}': {e.Message}");
            return null;
        }
    }

    public void ReleaseAll()
    {
        foreach (var handle in handles) handle.Release();
        handles.Clear();
    }
}
