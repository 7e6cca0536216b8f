/*
 * Holds one ray hit; Body is looked up live, so a later rebuild can change it.
 */
using System.Numerics;

namespace Kv.Engine;

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public RigidBody? Body => Collider.AttachedBody;
}
