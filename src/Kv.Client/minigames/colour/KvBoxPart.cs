using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>
/// Gives its object a box collider (and, when <see cref="hasBody"/>, a rigid body) from template values:
/// the engine's physics components keep their settings in properties, which templates do not set.
/// </summary>
public sealed class KvBoxPart : Behaviour
{
    public Vector3 size = Vector3.One;
    public Vector3 center;
    public bool isTrigger;
    public bool hasBody;
    public float mass = 1f;
    public float friction = 0.6f;
    public float restitution;
    public float drag;
    public float angularDrag = 0.05f;

    protected override void OnCreate()
    {
        if (hasBody && GetComponent<RigidBody>() is null)
        {
            var body = SceneObject.AddComponent<RigidBody>();
            body.Mass = mass;
            body.Friction = friction;
            body.Restitution = restitution;
            body.Drag = drag;
            body.AngularDrag = angularDrag;
            body.UseGravity = false;
        }
        if (GetComponent<BoxCollider>() is null)
        {
            var collider = SceneObject.AddComponent<BoxCollider>();
            collider.Size = size;
            collider.Center = center;
            collider.IsTrigger = isTrigger;
        }
    }
}
