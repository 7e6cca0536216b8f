namespace Kv.Physics.Fixed;

/// <summary>Surface material of a body. A pair uses the average of both materials' values.</summary>
public sealed class Material
{
    public static readonly Fix64 DefaultBounciness = Fix64.Zero;
    public static readonly Fix64 DefaultStaticFriction = Fix64.FromRaw(2576980377L);  // 0.6
    public static readonly Fix64 DefaultKineticFriction = Fix64.FromRaw(1288490188L); // 0.3

    /// <summary>Restitution: 0 stops along the normal, 1 bounces back at the approach speed.</summary>
    public Fix64 Bounciness { get; set; }

    /// <summary>Friction coefficient while the surfaces (almost) stick.</summary>
    public Fix64 StaticFriction { get; set; }

    /// <summary>Friction coefficient while the surfaces slide.</summary>
    public Fix64 KineticFriction { get; set; }

    public Material()
        : this(DefaultBounciness, DefaultStaticFriction, DefaultKineticFriction)
    {
    }

    public Material(Fix64 bounciness, Fix64 staticFriction, Fix64 kineticFriction)
    {
        Bounciness = bounciness;
        StaticFriction = staticFriction;
        KineticFriction = kineticFriction;
    }
}
