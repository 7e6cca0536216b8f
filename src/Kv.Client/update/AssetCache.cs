using Kv.Engine;
using Kv.Packages.Loading;

namespace Kv.Client.Update;

/// <summary>Keeps the reference-counted handles of loaded package assets so they can be released:
/// object templates by path with a delayed final release, typed loads released all at once, and
/// background preloads that a cache generation makes stale. Main thread only.</summary>
public sealed class AssetCache
{
    private static AssetCache? instance;

    public readonly Dictionary<string, AssetHandle> byPath = new(StringComparer.Ordinal);
    public readonly List<AssetHandle> typedAssets = new();
    public readonly List<AssetHandle> preloadedAssets = new();
    public int generation;
    public readonly Dictionary<string, float> pendingReleases = new(StringComparer.Ordinal);
    private readonly List<string> releaseKeys = new();
    public float releaseDelay = 30f;

    public static AssetCache Instance => instance ??= new AssetCache();

    internal static void ResetInstance() => instance = null;

    private static bool IsUntyped(Type type) => type == typeof(object) || type == typeof(EngineObject);

    public AssetHandle Load(string path, Type type)
    {
        var packages = KvVersionManager.Packages ?? throw new InvalidOperationException("no packages");
        var handle = packages.Load(path, type);
        if (!IsUntyped(type))
        {
            typedAssets.Add(handle);
        }
        else if (byPath.TryGetValue(path, out var cached))
        {
            if (!ReferenceEquals(cached, handle))
            {
                EngineLog.Error("A cached asset was loaded again under a new handle: " + path);
                byPath[path] = handle;
            }
            if (HasPendingRelease(path))
            {
                CancelPendingRelease(path);
                handle.Release();
            }
        }
        else
        {
            byPath[path] = handle;
        }
        DropPreloaded(handle);
        return handle;
    }

    public void LoadAsync(string path, Type type, object? tag, Action<AssetHandle, object?>? callback)
    {
        var packages = KvVersionManager.Packages ?? throw new InvalidOperationException("no packages");
        var operation = packages.LoadAsync(path, type);
        operation.Completed += _ =>
        {
            if (operation.Handle is not { } handle)
                return;
            if (!IsUntyped(type))
                typedAssets.Add(handle);
            else if (!byPath.TryAdd(path, handle) && HasPendingRelease(path))
            {
                CancelPendingRelease(path);
                handle.Release();
            }
            DropPreloaded(handle);
            callback?.Invoke(handle, tag);
        };
    }

    public void PreloadAsync(string path, Type type, string group, Action<AssetHandle, string>? callback)
    {
        var packages = KvVersionManager.Packages ?? throw new InvalidOperationException("no packages");
        int started = generation;
        var operation = packages.LoadAsync(path, type);
        operation.Completed += _ =>
        {
            if (operation.Handle is not { } handle)
                return;
            if (generation != started)
            {
                handle.Release();
                return;
            }
            preloadedAssets.Add(handle);
            callback?.Invoke(handle, group);
        };
    }

    public void ReleaseByPath(string path)
    {
        if (path is null || !byPath.TryGetValue(path, out var handle))
            return;
        if (handle.ReferenceCount < 2)
            ScheduleRelease(path);
        else
            handle.Release();
    }

    public void Update()
    {
        if (pendingReleases.Count == 0)
            return;
        releaseKeys.Clear();
        releaseKeys.AddRange(pendingReleases.Keys);
        foreach (var path in releaseKeys)
        {
            var left = pendingReleases[path];
            if (left <= 0)
            {
                ReleaseNow(path);
                pendingReleases.Remove(path);
            }
            else
            {
                pendingReleases[path] = left - FrameClock.DeltaTime;
            }
        }
    }

    public void ReleaseCachedAssets()
    {
        generation++;
        foreach (var handle in preloadedAssets)
            handle.Release();
        preloadedAssets.Clear();
        foreach (var handle in typedAssets)
            handle.Release();
        typedAssets.Clear();
    }

    public void ScheduleRelease(string path) => pendingReleases[path] = releaseDelay;

    public bool HasPendingRelease(string path) => pendingReleases.ContainsKey(path);

    public void CancelPendingRelease(string path) => pendingReleases.Remove(path);

    public void ReleaseNow(string path)
    {
        if (byPath.Remove(path, out var handle))
            handle.Release();
    }

    public void DropPreloaded(AssetHandle handle)
    {
        while (preloadedAssets.Remove(handle))
            handle.Release();
    }
}
