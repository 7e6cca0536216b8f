/*
 * Checks that the physics engine repeats itself bit for bit and steps without allocating. RunScene
 * builds one crowded scene from fixed formulas, with no random numbers, and steps it 500 times.
 * One test hashes two such runs and compares them with a stored value; the other goes on stepping
 * the finished scene and measures allocated bytes.
 */
using Kv.Physics.Fixed;
using static Kv.Physics.Tests.Scene;

namespace Kv.Physics.Tests;

public sealed class DeterminismTests
{
    /// <summary>Recorded from this engine; a change in the arithmetic, the order of work or the solver changes it.</summary>
    private const long RecordedHash = -5761144097102083046;

    /// <summary>50 spheres rain into a walled box with pegs and a tilted box, bouncy and rough, for 500 steps.</summary>
    private static Space RunScene()
    {
        Space space = NewSpace();
        space.Gravity = new FixVector3(Fix64.Zero, Fix64.FromFloat(-9.81f) * Fix64.FromInt(2), Fix64.Zero);
        Floor(space);
        space.Add(new BoxBody(V(-5, 5, 0), F(0.5), F(10), F(10)));
        space.Add(new BoxBody(V(5, 5, 0), F(0.5), F(10), F(10)));
        space.Add(new BoxBody(V(0, 5, -2), F(10), F(10), F(0.5)));
        space.Add(new BoxBody(V(0, 5, 2), F(10), F(10), F(0.5)));
        var ramp = new BoxBody(V(1, 3, 0), F(3), F(0.3), F(3))
        {
            Orientation = FixQuaternion.CreateFromAxisAngle(FixVector3.UnitZ, F(0.4)),
        };
        space.Add(ramp);
        for (int i = 0; i < 6; i++)
            space.Add(new SphereBody(V(-3.5 + i * 1.4, 6, (i % 2) * 0.6 - 0.3), F(0.3)));
        for (int i = 0; i < 50; i++)
        {
            // Ten columns by five rows, with integer division giving the row: i = 23 has column 3
            // and row 2, so x = -1.45, y = 10.2, z = 0.5, radius 0.39 and mass 3.
            SphereBody ball = Ball(space, -4 + i % 10 * 0.85, 8 + i / 10 * 1.1, (i % 3 - 1) * 0.5, radius: 0.3 + i % 4 * 0.03, mass: 1 + i % 3);
            ball.Material.Bounciness = Fix64.FromFloat(0.1f * (i % 6));
            ball.Material.StaticFriction = Fix64.FromFloatAsDecimal(0.5f);
            ball.Material.KineticFriction = Fix64.FromFloatAsDecimal(0.3f);
            ball.LinearVelocity = V((i % 5 - 2) * 0.7, 0, (i % 7 - 3) * 0.2);
            ball.LinearDamping = F(0.05);
            ball.ContinuousCollisionDetection = i % 2 == 0;
        }
        Run(space, 500);
        return space;
    }

    [Fact]
    public void Two_runs_give_identical_raw_state_equal_to_the_recorded_hash()
    {
        long first = StateHash.Of(RunScene());
        long second = StateHash.Of(RunScene());
        // Comparing the runs first separates a scene that varies within one process from an engine
        // whose results have changed.
        Assert.Equal(first, second);
        Assert.Equal(RecordedHash, first);
    }

    [Fact]
    public void Steady_stepping_allocates_nothing()
    {
        Space space = RunScene();
        // Bodies that came to rest may be inactive; waking them makes the measured steps do real
        // work.
        foreach (Body body in space.Bodies)
            body.IsActive = true;
        // Twenty unmeasured steps let buffers grow after the wake-up. The counter read next covers
        // this thread alone.
        Run(space, 20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(space, 100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
