namespace Kv.Engine;

/// <summary>Surface values of a collider: how it bounces and how it grips.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "Material";

    /// <summary>Restitution, 0..1.</summary>
    public float Bounciness { get; set; }

    public float StaticFriction { get; set; } = 0.6f;

    public float DynamicFriction { get; set; } = 0.6f;
}
