using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kv.Engine;

public sealed class BoxCollider : Collider
{
    [TemplateField] private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in the object's local space (scaled by the object's scale).</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Max(value, new Vector3(1e-4f)); Changed(); }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }
}
