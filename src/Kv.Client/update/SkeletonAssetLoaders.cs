using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Loading;
using Kv.Skeleton;

namespace Kv.Client.Update;

/// <summary>The loader of skeletal-animation data, so templates in the packages can name a skeleton
/// (".skel.json"); the atlases it names and their page pictures lie beside it in the same packages.</summary>
public static class SkeletonAssetLoaders
{
    public const string SkeletonExtension = "skel.json";

    /// <summary>Adds it to the manager's loaders (a second call replaces it with the same).</summary>
    public static void Register(AssetLoaderRegistry loaders)
    {
        ArgumentNullException.ThrowIfNull(loaders);
        // The atlas pages become textures, engine objects, so the skeleton is made on the main thread.
        loaders.Register(LoadSkeleton, true, SkeletonExtension);
    }

    private static SkeletonData LoadSkeleton(AssetData data)
    {
        var folder = data.Path[..(data.Path.LastIndexOf('/') + 1)];
        var name = data.Path[folder.Length..];
        name = name.EndsWith("." + SkeletonExtension, StringComparison.OrdinalIgnoreCase) ? name[..^(SkeletonExtension.Length + 1)] : name;
        // Pages are the packages' shared textures: each skeleton holds a reference to its pages until it is unloaded.
        var pages = new List<AssetHandle>();
        var atlases = new List<Atlas>();
        try
        {
            var skeleton = SkeletonJson.Read(new TextAsset(data.Path, data.Bytes).Text, name, atlas =>
            {
                var atlasFolder = folder + Directory(atlas);
                var parsed = Atlas.ParseOverPage(new TextAsset(folder + atlas, Beside(data, folder, atlas)).Text, atlas,
                    image => Page(data, atlasFolder, image, pages));
                atlases.Add(parsed);
                return parsed;
            });
            skeleton.Disposed += () => ReleaseAll(pages);
            return skeleton;
        }
        catch (Exception e)
        {
            foreach (var atlas in atlases) atlas.Dispose();
            ReleaseAll(pages);
            if (e is InvalidDataException) throw new PackageException($"skeleton '{data.Path}' is not valid: {e.Message}", e);
            throw;
        }
    }

    private static void ReleaseAll(List<AssetHandle> handles)
    {
        foreach (var handle in handles) handle.Release();
        handles.Clear();
    }

    private static Texture2D Page(AssetData data, string folder, string image, List<AssetHandle> pages)
    {
        var handle = data.Manager.Load(folder + CheckedBeside(data, image), typeof(Texture2D));
        pages.Add(handle);
        return handle.Asset as Texture2D ?? throw new PackageException($"skeleton '{data.Path}': '{folder + image}' is not a texture");
    }

    private static string Directory(string name) => name[..(name.LastIndexOf('/') + 1)];

    private static string CheckedBeside(AssetData data, string name) =>
        name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Split('/').Any(part => part is ".." or "." or "")
            ? throw new PackageException($"skeleton '{data.Path}' names '{name}', which does not lie beside it")
            : name;

    /// <summary>The bytes of a file the skeleton or its atlas names, which must lie in or below the naming file's folder.</summary>
    private static byte[] Beside(AssetData data, string folder, string name)
    {
        var handle = data.Manager.Load(folder + CheckedBeside(data, name), typeof(byte[]));
        try
        {
            return handle.Asset as byte[] ?? throw new PackageException($"skeleton '{data.Path}': '{folder + name}' has no bytes");
        }
        finally
        {
            handle.Release();
        }
    }
}
