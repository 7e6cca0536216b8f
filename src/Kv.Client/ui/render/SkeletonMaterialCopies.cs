using Kv.Engine;
using Kv.Skeleton;

namespace Kv.Client.Ui;

/// <summary>Copies of every atlas material of a skeleton, source to copy, owned by the component that
/// made them: made anew on enable, the previous ones destroyed, all destroyed with the owner.</summary>
internal sealed class SkeletonMaterialCopies
{
    public const string NamePrefix = "[Panel] ";

    public readonly Dictionary<Material, Material> Copies = new();

    public void Make(SkeletonRenderer skeleton)
    {
        DestroyAll(skeleton);
        if (skeleton.SkeletonData is null) return;
        foreach (var source in skeleton.AtlasMaterials)
            if (!Copies.ContainsKey(source)) Copies[source] = new Material(source) { Name = NamePrefix + source.Name };
    }

    /// <summary>Maps every source to its copy in the skeleton's override table.</summary>
    public void Install(SkeletonRenderer skeleton)
    {
        foreach (var (source, copy) in Copies) skeleton.CustomMaterialOverride[source] = copy;
    }

    public void DestroyAll(SkeletonRenderer? skeleton)
    {
        if (EngineObject.Alive(skeleton))
            foreach (var (source, copy) in Copies)
                if (skeleton.CustomMaterialOverride.TryGetValue(source, out var current) && ReferenceEquals(current, copy))
                    skeleton.CustomMaterialOverride.Remove(source);
        foreach (var copy in Copies.Values) EngineObject.DestroyNow(copy);
        Copies.Clear();
    }
}
