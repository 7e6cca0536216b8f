using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kv.Engine;

public sealed class SphereCollider : Collider
{
    [TemplateField] private float _radius = 0.5f;

    /// <summary>Radius in the object's local space (scaled by the largest scale factor).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(1e-4f, value); Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return new SphereShape(Math.Max(1e-4f, _radius * Math.Max(s.X, Math.Max(s.Y, s.Z))));
    }
}
