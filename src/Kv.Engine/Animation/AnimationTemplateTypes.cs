namespace Kv.Engine;

/// <summary>Registers the animation, particle and clip types for object templates under their class names.</summary>
public static class AnimationTemplateTypes
{
    private static readonly Type[] types = [typeof(Animation), typeof(ParticleSystem), typeof(ParticleSystemRenderer)];

    public static IReadOnlyList<Type> Types => types;

    /// <summary>Registers them (idempotent).</summary>
    public static void RegisterTypes()
    {
        foreach (var t in types) TemplateTypes.Register(t.Name, t);
    }
}
