using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>Registers the skeleton components for object templates under their class names.</summary>
public static class SkeletonTemplateTypes
{
    private static readonly Type[] types = [typeof(SkeletonAnimator), typeof(SkeletonRenderer)];

    public static IReadOnlyList<Type> Types => types;

    /// <summary>Registers them (idempotent).</summary>
    public static void RegisterTypes()
    {
        foreach (var t in types) TemplateTypes.Register(t.Name, t);
    }
}
