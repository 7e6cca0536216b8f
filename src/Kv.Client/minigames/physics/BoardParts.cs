/*
 * Builds the pieces of a ball board by creating a scene object, setting up its collider and then
 * adding the matching physics body. The fixed pieces go through Child for their place under a
 * parent, while Ball returns a loose object. BallBoardView later reads these colliders and the
 * isStatic flag to choose and size the skins.
 */
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>Scene pieces the ball boards are built from: plain children, fixed spheres and fixed boxes with their bodies.</summary>
public static class BoardParts
{
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>
    /// The view draws such a sphere as a pin of twice the radius: 0.5 gives a skin 1 board unit
    /// wide.
    /// </summary>
    public static SceneObject FixedSphere(SceneObject parent, string name, Vector3 position, float radius, PhysicsMaterial surface)
    {
        var pin = Child(parent, name, position);
        var collider = pin.AddComponent<SphereCollider>();
        collider.Radius = radius;
        collider.Material = surface;
        pin.AddComponent<PhysicsSphereEntity>().isStatic = true;
        return pin;
    }

    /// <summary>
    /// The trigger flag also decides the look: a solid box is drawn as a wall, a trigger as a hole
    /// or filter.
    /// </summary>
    public static SceneObject FixedBox(SceneObject parent, string name, Vector3 position, Vector3 size, bool trigger, PhysicsMaterial surface)
    {
        var box = Child(parent, name, position);
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        collider.Material = surface;
        box.AddComponent<PhysicsBoxEntity>().isStatic = true;
        return box;
    }

    /// <summary>A dynamic ball with its own gravity in the ball group.</summary>
    public static SceneObject Ball(string name, float radius, float mass, PhysicsMaterial surface)
    {
        var ball = new SceneObject(name);
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = radius;
        collider.Material = surface;
        var body = ball.AddComponent<PhysicsSphereEntity>();
        body.mass = mass;
        body.useSingleGravity = true;
        body.customGroupType = CollisionGroupType.PinkoBallGroup;
        return ball;
    }
}
