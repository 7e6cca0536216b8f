namespace Kv.Engine;

/// <summary>Surface values of a collider: how it bounces and how it grips. Templates write the fields, so a
/// collider in an object template carries its own material.</summary>
public sealed class PhysicsMaterial
{
    [TemplateField] private string _name = "Material";
    [TemplateField] private float _bounciness;
    [TemplateField] private float _staticFriction = 0.6f;
    [TemplateField] private float _dynamicFriction = 0.6f;

    public string Name { get => _name; set => _name = value; }

    /// <summary>Restitution, 0..1.</summary>
    public float Bounciness { get => _bounciness; set => _bounciness = value; }

    public float StaticFriction { get => _staticFriction; set => _staticFriction = value; }

    public float DynamicFriction { get => _dynamicFriction; set => _dynamicFriction = value; }
}
