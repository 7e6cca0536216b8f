/*
 * Runs the physics through whole engine frames and checks where bodies end up, what they report
 * and what rays hit. Floor and Cube build the scene, and Seconds advances it by stepping the base
 * class's Frame at 30 frames per simulated second, so no test waits in real time. Results that
 * depend on the solver are checked against ranges, while states that must not change at all are
 * compared exactly.
 */
using System.Numerics;

namespace Kv.Engine.Tests.Platform;

[Collection(PlatformEngineTest.Collection)]
public sealed class PhysicsTests : PlatformEngineTest
{
    private sealed class ContactLog : Behaviour, IContactHandler
    {
        public readonly List<string> Others = new();
        public void OnContactStart(Contact contact) => Others.Add(contact.Other.Name);
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its upper face at y = 0; a unit cube
    /// resting on it has its centre near 0.5.
    /// </summary>
    private static SceneObject Floor()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        return floor;
    }

    private static (SceneObject Cube, RigidBody Body) Cube(Vector3 position)
    {
        var cube = new SceneObject("Cube");
        cube.Transform.Position = position;
        cube.AddComponent<BoxCollider>();
        var body = cube.AddComponent<RigidBody>();
        return (cube, body);
    }

    /// <summary>
    /// Converts seconds to frames of 1/30 s, so 0.2 gives 6 frames. Rounding keeps a product that
    /// lands just under a whole number from losing a frame.
    /// </summary>
    private void Seconds(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 30); i++) Frame();
    }

    [Fact]
    public void A_box_falls_onto_the_floor_rests_on_it_and_reports_the_contact_once()
    {
        var floor = Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var (cube, body) = Cube(new Vector3(0, 3, 0));
        var cubeLog = cube.AddComponent<ContactLog>();

        Seconds(0.2);
        Assert.True(cube.Transform.Position.Y < 3f, "gravity moves the body");
        Seconds(4);

        Assert.InRange(cube.Transform.Position.Y, 0.4f, 0.6f);
        // At rest the body sleeps with no velocity at all (games test for exactly zero).
        Assert.True(body.IsSleeping);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // A landing may bounce and touch again, but only the floor and the cube meet.
        Assert.NotEmpty(cubeLog.Others);
        Assert.All(cubeLog.Others, name => Assert.Equal("Floor", name));
        // Each start of contact must reach both sides, including the floor, which has no body of
        // its own.
        Assert.Equal(cubeLog.Others.Count, floorLog.Others.Count);
        Assert.All(floorLog.Others, name => Assert.Equal("Cube", name));
    }

    [Fact]
    public void Without_gravity_a_body_holds_still_until_an_impulse_moves_it()
    {
        var (cube, body) = Cube(new Vector3(0, 5, 0));
        body.UseGravity = false;
        body.Mass = 2;
        Seconds(0.5);
        Assert.Equal(new Vector3(0, 5, 0), cube.Transform.Position);

        body.AddImpulse(new Vector3(4, 0, 0));    // 2 units per second at mass 2
        Seconds(1);

        Assert.InRange(body.Velocity.X, 1.9f, 2.1f);
        // At 2 units per second for one second the cube should be near x = 2; the margin leaves
        // room for stepping and damping.
        Assert.InRange(cube.Transform.Position.X, 1.8f, 2.2f);
    }

    [Fact]
    public void Automatic_simulation_can_be_switched_off_and_stepped_by_hand()
    {
        var (cube, _) = Cube(new Vector3(0, 5, 0));
        Physics3D.AutoSimulation = false;
        Seconds(0.5);
        // Compared exactly: 15 frames must not move the body at all while automatic simulation is
        // off.
        Assert.Equal(5f, cube.Transform.Position.Y);

        for (int i = 0; i < 10; i++) Physics3D.Simulate(0.02f);
        Assert.True(cube.Transform.Position.Y < 5f);
    }

    [Fact]
    public void A_transform_moved_by_code_teleports_its_body()
    {
        Floor();
        var (cube, body) = Cube(new Vector3(0, 0.5f, 0));
        Seconds(0.5);
        // With gravity and leftover velocity removed, any motion after the move could only come
        // from the body pulling the transform back or from the jump being turned into speed.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        cube.Transform.Position = new Vector3(3, 2, 1);
        cube.Transform.Rotation = Quaternion.Identity;
        Seconds(0.3);
        Assert.True(body.Velocity.Length() < 0.01f, $"{body.Velocity}");
        Assert.True(Vector3.Distance(new Vector3(3, 2, 1), cube.Transform.Position) < 0.01f, $"{cube.Transform.Position}");
    }

    [Fact]
    public void A_ray_finds_the_nearest_collider_including_triggers_and_honours_distance_and_layers()
    {
        var (cube, _) = Cube(new Vector3(0, 5, 0));
        var detector = new SceneObject("3");
        detector.Transform.SetParent(cube.Transform, false);
        // The trigger spans y 5.40 to 5.50, inside the top of the cube. The first ray starts at
        // the cube's centre, so it must pass over the collider it starts in and report the
        // trigger, with the parent's body as hit.Body. No frame runs in this test, so rays must
        // see the colliders and transforms as just set.
        detector.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        var trigger = detector.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.1f, 0.1f, 0.1f);
        trigger.IsTrigger = true;
        var roof = new SceneObject("Roof") { Layer = 4 };
        roof.Transform.Position = new Vector3(0, 20, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(5, 1, 5);

        Assert.True(Physics3D.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out var hit));
        Assert.Equal("3", hit.Collider.SceneObject.Name);
        Assert.Same(cube.GetComponent<RigidBody>(), hit.Body);

        Assert.True(Physics3D.Raycast(new Vector3(0, 6, 0), Vector3.UnitY, out hit));
        Assert.Equal("Roof", hit.Collider.SceneObject.Name);
        // The roof's underside is at 20 - 0.5 = 19.5, so from y = 6 the distance is 13.5. That is
        // beyond the limit of 10 tried next, and the last ray masks out the roof's layer 4.
        Assert.InRange(hit.Distance, 13.4f, 13.6f);
        Assert.False(Physics3D.Raycast(new Vector3(0, 6, 0), Vector3.UnitY, out _, maxDistance: 10));
        Assert.False(Physics3D.Raycast(new Vector3(0, 6, 0), Vector3.UnitY, out _, layerMask: ~(1 << 4)));
    }

    [Fact]
    public void A_trigger_lets_bodies_through()
    {
        var gate = new SceneObject("Gate");
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(10, 1, 10);
        box.IsTrigger = true;
        var (cube, _) = Cube(new Vector3(0, 3, 0));
        Seconds(2);
        // Below -1 the whole cube has left the gate, whose underside is at -0.5.
        Assert.True(cube.Transform.Position.Y < -1f, $"{cube.Transform.Position}");
    }
}
