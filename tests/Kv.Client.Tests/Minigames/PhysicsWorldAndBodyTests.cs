/*
 * Exercises the fixed-point physics layer under the ball games: world settings, stepping,
 * collision groups, collider conversion, and position sync between scene objects and engine
 * bodies. Most tests build an entity, configure it, call Init to create its engine body, then
 * drive PhysicsWorld.Instance.Update by hand. Raw values are compared where exactness matters, one
 * unit being 1/2^32. The world, the frame clock and the settings are static, so the tests depend
 * on a scene of their own and on not running beside others that touch them.
 */
using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Tests.Minigames;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which keeps others in it from stepping the
/// shared world or changing the clock halfway through a test.
/// </summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class PhysicsWorldAndBodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own scene, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly BallGameScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void The_world_settings_have_their_exact_raw_values()
    {
        // −9.81f times 2^32 is exactly this number, the raw form of the single-precision value.
        Assert.Equal(-42133630976L, PhysicsSettings.Gravity.Y.RawValue);
        Assert.Equal(0L, PhysicsSettings.Gravity.X.RawValue);
        // 0.016 × 2^32 is 68719476.736, and the fraction is cut off. Converting from the float
        // 0.016f would give a slightly larger raw value.
        Assert.Equal(68719476L, PhysicsSettings.TimeStep.RawValue);
        var space = PhysicsWorld.Instance.PhysicsSpace;
        // The space runs at twenty times the settings' gravity: 20 × −42133630976 = −842672619520,
        // about −196.2.
        Assert.Equal(-842672619520L, space.Gravity.Y.RawValue);
        Assert.Equal(68719476L, space.TimeStep.RawValue);
        Assert.Equal(0L, space.Settings.BounceVelocityThreshold.RawValue);
        // The rule is looked up for the ball group paired with itself, and it drops such pairs in
        // the broad phase, before contacts are made.
        Assert.True(space.CollisionRules.TryGetGroupPairRule(PhysicsSettings.BallGroupPair, out var rule));
        Assert.Equal(CollisionRule.NoBroadPhase, rule);
        Assert.Same(PhysicsSettings.BallGroup, PhysicsSettings.GetGroup(CollisionGroupType.PinkoBallGroup));
        Assert.Null(PhysicsSettings.GetGroup(CollisionGroupType.Empty));
        // A number outside the enum gives null, like Empty, rather than throwing.
        Assert.Null(PhysicsSettings.GetGroup((CollisionGroupType)7));
    }

    [Fact]
    public void Ten_updates_advance_ten_steps_whatever_the_engine_step_and_restoring_never_sets_zero()
    {
        var world = PhysicsWorld.Instance;
        var ball = Ball("free", new Vector3(0, 0, 0), 0.5f);
        ball.Init();
        // Differs from the 0.016 physics step on purpose: one Update must advance one step
        // whatever the engine's step is.
        FrameClock.FixedDeltaTime = 0.02f;
        for (int i = 0; i < 10; i++)
            world.Update();
        Assert.Equal(10, world.StepCount);
        // v = g·t with g = −196.2 after ten steps of 0.016 s: about −31.39 (fixed point, exact per step).
        Assert.InRange(ball.EngineBody!.LinearVelocity.Y.ToDouble(), -31.40, -31.38);

        // Nothing has been switched yet, so there is no saved step to put back and 0.02 must
        // survive.
        world.RestoreFixedStep();
        Assert.Equal(0.02f, FrameClock.FixedDeltaTime);
        FrameClock.FixedDeltaTime = 0.05f;
        PhysicsSettings.EngineFixedStep = 0.01f;
        // The switch saves the current 0.05 and installs 0.01, so the later restore must return
        // 0.05 and not the earlier 0.02.
        world.SwitchFixedStep();
        Assert.Equal(0.01f, FrameClock.FixedDeltaTime);
        world.RestoreFixedStep();
        Assert.Equal(0.05f, FrameClock.FixedDeltaTime);
    }

    [Fact]
    public void Balls_of_the_ball_group_pass_through_each_other_but_bounce_off_a_pin()
    {
        var lower = Ball("lower", new Vector3(0, 0, 0), 0.5f, group: true);
        // Centres 0.8 apart with radii of 0.5 overlap by 0.2 from the start, so a contact would
        // show up at once if the group rule failed.
        var upper = Ball("upper", new Vector3(0, 0.8f, 0), 0.5f, group: true);
        var pin = new SceneObject("pin");
        pin.Transform.Position = new Vector3(0, -3, 0);
        pin.AddComponent<SphereCollider>().Radius = 0.5f;
        pin.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial { Bounciness = 1f };
        var pinBody = pin.AddComponent<PhysicsSphereEntity>();
        pinBody.isStatic = true;
        int ballContacts = 0, pinContacts = 0;
        // The handlers are attached before Init, when the engine bodies do not exist yet. The
        // lambdas read EngineBody only when a contact fires, so the comparison sees the created
        // body.
        lower.ContactCreated += (_, other, _, _) => { if (other.Body == upper.EngineBody) ballContacts++; else pinContacts++; };
        upper.ContactCreated += (_, other, _, _) => { if (other.Body == lower.EngineBody) ballContacts++; };
        lower.Init();
        upper.Init();
        pinBody.Init();
        // The lower ball touches the pin after falling 2 units, about 0.14 s or nine steps at
        // −196.2, so sixty steps leave ample time.
        for (int i = 0; i < 60; i++)
            PhysicsWorld.Instance.Update();
        Assert.Equal(0, ballContacts);
        Assert.True(pinContacts >= 1);
    }

    [Fact]
    public void Sizes_and_radii_convert_by_their_own_rules()
    {
        var box = new SceneObject("box");
        box.Transform.LocalScale = new Vector3(3, 1, 1);
        var boxCollider = box.AddComponent<BoxCollider>();
        boxCollider.Size = new Vector3(1, 2, 1);
        boxCollider.Center = new Vector3(0, 1, 0);
        var boxBody = box.AddComponent<PhysicsBoxEntity>();
        boxBody.isStatic = true;
        boxBody.Init();
        var bb = (BoxBody)boxBody.EngineBody!;
        // Size is multiplied by the object's scale on each axis: 1 × 3 gives the width, 2 × 1 the
        // height.
        Assert.Equal(Fix64.FromInt(3), bb.Width);
        Assert.Equal(Fix64.FromInt(2), bb.Height);
        Assert.Equal(Fix64.One, bb.Length);
        Assert.Equal(new Vector3(0, 1, 0), boxBody.CenterOffset);

        var thin = new SceneObject("thin");
        thin.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1, 1);
        var thinBody = thin.AddComponent<PhysicsBoxEntity>();
        thinBody.isStatic = true;
        thinBody.Init();
        // This is the decimal 0.3 × 2^32 = 1288490188.8, truncated. The float 0.3f would give
        // 1288490240, so box sizes must not be converted straight from the float.
        Assert.Equal(1288490188L, ((BoxBody)thinBody.EngineBody!).Width.RawValue);

        var general = Ball("general", Vector3.Zero, 0.5f);
        general.SceneObject.Transform.LocalScale = new Vector3(2, 2, 2);
        general.Init();
        // The general sphere ignores the object's scale: radius 0.5 at scale 2 stays 0.5.
        Assert.Equal(Fix64.Half, general.EngineBody!.Radius);

        var drop = new SceneObject("drop");
        drop.Transform.LocalScale = new Vector3(2, 2, 2);
        drop.AddComponent<SphereCollider>().Radius = 0.5f;
        var dropBody = drop.AddComponent<DropBallSphereEntity>();
        dropBody.Init();
        // The drop ball applies the scale: 0.5 × 2 = 1.
        Assert.Equal(Fix64.One, dropBody.EngineBody!.Radius);

        var small = new SceneObject("small");
        small.AddComponent<SphereCollider>().Radius = 0.3f;
        var smallBody = small.AddComponent<DropBallSphereEntity>();
        smallBody.Init();
        // The drop ball's radius comes from the float's exact value, so 0.3f is 52 raw units above
        // the box result for the same number.
        Assert.Equal(1288490240L, smallBody.EngineBody!.Radius.RawValue);
    }

    [Fact]
    public void An_impulse_and_gravity_scales_given_before_init_apply_at_init()
    {
        var ball = Ball("early", Vector3.Zero, 0.5f);
        ball.useSingleGravity = true;
        // False says that no body exists to take the impulse; it is kept and applied by Init,
        // where 1 becomes a velocity of 100.
        Assert.False(ball.ApplyScaledImpulse(new Vector3(1, 0, 0)));
        ball.SetGravityScale(3);
        ball.SetGravityScale(7);
        ball.Init();
        Assert.Equal(Fix64.FromInt(100), ball.EngineBody!.LinearVelocity.X);
        // The last scale set wins, and it multiplies the settings' gravity, not the twentyfold
        // space gravity: −9.81 × 7 is about −68.67.
        Assert.Equal((PhysicsSettings.Gravity * Fix64.FromInt(7)).Y, ball.EngineBody.Gravity!.Value.Y);
        Assert.Equal(7f, ball.gravityScale);
    }

    [Fact]
    public void Kinematic_bodies_never_move_their_object_and_sync_follows_the_switch_and_the_trigger()
    {
        var peg = new SceneObject("peg");
        peg.AddComponent<SphereCollider>().Radius = 0.5f;
        var pegBody = peg.AddComponent<PhysicsSphereEntity>();
        pegBody.isStatic = true;
        pegBody.Init();
        // The velocity would carry the peg along if static bodies wrote their position back to the
        // object.
        pegBody.EngineBody!.LinearVelocity = new FixVector3(1, 0, 0);
        var ball = Ball("ball", new Vector3(5, 0, 0), 0.5f);
        ball.Init();
        PhysicsWorld.Instance.Update();
        Assert.Equal(Vector3.Zero, peg.Transform.Position);
        Assert.True(ball.SceneObject.Transform.Position.Y < 0f);

        // With sync off, the world still steps but the object stays put. ResetData then works the
        // other way, placing the body at the object's position with zero velocity.
        ball.SyncEnabled = false;
        var before = ball.SceneObject.Transform.Position;
        PhysicsWorld.Instance.Update();
        Assert.Equal(before, ball.SceneObject.Transform.Position);
        ball.ResetData();
        Assert.Equal(FixedPointConverter.ToFixed(before), ball.EngineBody!.Position);
        Assert.Equal(FixVector3.Zero, ball.EngineBody.LinearVelocity);

        pegBody.EngineBody.LinearVelocity = FixVector3.Zero;
        peg.Transform.Position = new Vector3(2, 3, 0);
        // Moving the object alone does not move a static body; this static call makes entities
        // take their object's position.
        PhysicsBaseEntity.RaiseUpdatePhysicsPositionTrigger();
        Assert.Equal(FixedPointConverter.ToFixed(new Vector3(2, 3, 0)), pegBody.EngineBody.Position);
    }

    [Fact]
    public void Converter_truncates_towards_zero_and_round_trips_vectors_and_matrices()
    {
        Assert.Equal((long)(-9.81f * 4294967296.0), FixedPointConverter.ToFixed(-9.81f).RawValue);
        var m = Matrix4x4.CreateTranslation(1.5f, -2.25f, 3f);
        var f = FixedPointConverter.ToFixed(m);
        Assert.Equal(Fix64.FromFloat(1.5f), f.M41);
        Assert.Equal(m, FixedPointConverter.ToFloat(f));
        // These floats survive exactly: the lowest bit of 0.1f is 2^-27, well above the
        // fixed-point unit of 2^-32.
        var q = new Quaternion(0.1f, 0.2f, 0.3f, 0.9f);
        Assert.Equal(q, FixedPointConverter.ToFloat(FixedPointConverter.ToFixed(q)));
        var arr = FixedPointConverter.ToFixed(new[] { new Vector3(1, 2, 3), new Vector3(-0.5f, 0, 4) });
        Assert.Equal(2, arr.Length);
        Assert.Equal(new FixVector3(Fix64.FromFloat(-0.5f), Fix64.Zero, Fix64.FromInt(4)), arr[1]);
        var mat = FixedPointConverter.ToFixed(new PhysicsMaterial { Bounciness = 0.5f, StaticFriction = 0.25f, DynamicFriction = 0.125f });
        Assert.Equal(Fix64.Half, mat.Bounciness);
        Assert.Equal(Fix64.FromFloat(0.125f), mat.KineticFriction);
    }

    /// <summary>
    /// Leaves Init to the caller, because the group, gravity scale and early impulse have to be set
    /// before the engine body is created.
    /// </summary>
    private static PhysicsSphereEntity Ball(string name, Vector3 position, float radius, bool group = false)
    {
        var ball = new SceneObject(name);
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>().Radius = radius;
        var body = ball.AddComponent<PhysicsSphereEntity>();
        if (group)
            body.customGroupType = CollisionGroupType.PinkoBallGroup;
        return body;
    }
}
