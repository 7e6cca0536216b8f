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
        try
        {
            return SkeletonJson.Read(new TextAsset(data.Path, data.Bytes).Text, name, atlas =>
            {
                var atlasFolder = folder + Directory(atlas);
                return Atlas.Parse(new TextAsset(folder + atlas, Beside(data, folder, atlas)).Text, atlas, image => Beside(data, atlasFolder, image));
            });
        }
        catch (InvalidDataException e)
        {
            throw new PackageException($"skeleton '{data.Path}' is not valid: {e.Message}", e);
        }
    }

    private static string Directory(string name) => name[..(name.LastIndexOf('/') + 1)];

    /// <summary>The bytes of a file the skeleton or its atlas names, which must lie in or below the naming file's folder.</summary>
    private static byte[] Beside(AssetData data, string folder, string name)
    {
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Split('/').Any(part => part is ".." or "." or ""))
            throw new PackageException($"skeleton '{data.Path}' names '{name}', which does not lie beside it");
        var handle = data.Manager.Load(folder + name, typeof(byte[]));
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
