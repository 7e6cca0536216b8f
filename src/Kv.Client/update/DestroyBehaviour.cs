using Kv.Engine;
using Kv.Packages.Loading;

namespace Kv.Client.Update;

/// <summary>Gives an instantiated template's reference back to the asset cache when the object is destroyed.</summary>
public sealed class DestroyBehaviour : Behaviour
{
    public string assetPath = string.Empty;

    /// <summary>The assets the template's references resolved to; released with the object.</summary>
    [TemplateIgnore]
    public PackageAssetResolver? resolver;

    /// <summary>Takes one cache reference for each keeper in a fresh copy of a template, which each keeper
    /// gives back when its copy is destroyed.</summary>
    public static void HoldCopiedAssets(SceneObject copy)
    {
        foreach (var keeper in copy.GetComponentsInChildren<DestroyBehaviour>(includeInactive: true))
            AssetCache.Instance.Load(keeper.assetPath, typeof(object));
    }

    protected override void OnDestroy()
    {
        resolver?.ReleaseAll();
        resolver = null;
        if (!string.IsNullOrEmpty(assetPath))
            AssetCache.Instance.ReleaseByPath(assetPath);
    }
}
