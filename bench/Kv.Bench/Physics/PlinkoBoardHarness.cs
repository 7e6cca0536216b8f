/*
 * Builds one board, lets it run until the balls are spread out, then times two rounds of steps on
 * that same board and reports the second. Run owns the space and the ball list and hands them to
 * Step, which advances the physics and puts fallen balls back on top, so the load stays level
 * however long it runs. Nothing is rebuilt between rounds: each continues from the positions the
 * last one left.
 */
using System.Diagnostics;
using Kv.Physics.Fixed;

namespace Kv.Bench.Physics;

/// <summary>
/// A ball-drop board on the fixed-point space: 200 kinematic sphere pegs in 20 staggered rows, side walls, and
/// 10 dynamic balls in one no-contact group that are put back on top when they leave the bottom. The world's
/// settings of the ball games: gravity −9.81 × 20, step 0.016 s, bounce threshold 0, refit-only broad phase.
/// Reports microseconds per step and bytes allocated per step in steady state.
/// </summary>
public sealed class PlinkoBoardHarness : IHarness
{
    private static readonly int WarmUpSteps = Smoke.Pick(2_000, 20);
    private static readonly int MeasuredSteps = Smoke.Pick(20_000, 100);

    public string Name => "physics-plinko";

    public void Run(TextWriter output)
    {
        (Space space, List<SphereBody> balls) = BuildBoard();
        for (int i = 0; i < WarmUpSteps; i++)
            Step(space, balls);
        for (int round = 1; round <= 2; round++)
        {
            output.WriteLine($"round {round}:");
            Measure(space, balls, output, report: round == 2);
        }
    }

    private static void Measure(Space space, List<SphereBody> balls, TextWriter output, bool report)
    {
        // Allocated before the byte counter is read, so the array does not count against the
        // steps.
        var samples = new double[MeasuredSteps];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        int collectionsBefore = GC.CollectionCount(0);
        long contacts = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredSteps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Step(space, balls);
            // The sample closes before the contacts are counted, so the median and percentiles
            // cover Step alone; the mean comes from the outer watch, which spans the whole loop.
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            contacts += CountContacts(space);
        }
        total.Stop();
        // Read before the sort and the output, so the strings built below are not charged to the
        // steps.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(samples);
        output.WriteLine($"bodies {space.Bodies.Count} (200 pegs, 4 walls, 10 balls), pairs now {space.Pairs.Count}, "
            + $"contacts per step {contacts / (double)MeasuredSteps:F1}");
        // Sorted samples are picked by index: of 20000, the median is number 10000 and the 99th
        // percentile number 19800. A smoke run has 100, where index 99 is also the last, so
        // percentile and maximum agree.
        output.WriteLine($"step: mean {total.Elapsed.TotalMicroseconds / MeasuredSteps:F1} us, median {samples[MeasuredSteps / 2]:F1} us, "
            + $"99th percentile {samples[MeasuredSteps * 99 / 100]:F1} us, max {samples[^1]:F1} us");
        output.WriteLine($"allocated {allocated / (double)MeasuredSteps:F2} bytes per step ({allocated} bytes in {MeasuredSteps} steps), "
            + $"gen-0 collections {GC.CollectionCount(0) - collectionsBefore}");
        if (!report) return;
        Figures.Report("ball-drop board step, 214 bodies", total.Elapsed.TotalMicroseconds / MeasuredSteps, "us");
        Figures.Report("ball-drop board step allocation", allocated / (double)MeasuredSteps, "B", goal: Goal.AtMost(1));
    }

    private static int CountContacts(Space space)
    {
        int count = 0;
        // This runs inside the allocation count, and an index loop needs no enumerator object,
        // which foreach over the interface could allocate on each step.
        IReadOnlyList<CollidablePair> pairs = space.Pairs;
        for (int i = 0; i < pairs.Count; i++)
            count += pairs[i].ContactCount;
        return count;
    }

    private static void Step(Space space, List<SphereBody> balls)
    {
        space.Update();
        for (int i = 0; i < balls.Count; i++)
        {
            SphereBody ball = balls[i];
            // 2L << 32 is 2.0 in raw form, so a ball is relaunched once its centre is below y =
            // -2, two units under the lowest peg row at y = 0.
            if (ball.Position.Y.RawValue < -(2L << 32))
                Launch(ball, i);
        }
    }

    private static readonly FixVector3 LaunchBase = new(Fix64.FromInt(-1), Fix64.FromInt(21), Fix64.Zero);

    /// <summary>
    /// The offset grows by 130000000 / 2^32, about 0.03, per index: ball 0 enters at x = -1 and
    /// ball 9 at about -0.73. The index is the ball's place in the list, so each ball keeps its own
    /// entry point.
    /// </summary>
    private static void Launch(SphereBody ball, int index)
    {
        // Spread the entry points by a few hundredths so the balls take different paths.
        ball.Position = LaunchBase + new FixVector3(Fix64.FromRaw(index * 130_000_000L), Fix64.Zero, Fix64.Zero);
        // Without this a relaunched ball would keep the speed of its fall.
        ball.LinearVelocity = FixVector3.Zero;
        ball.AngularVelocity = FixVector3.Zero;
    }

    private static (Space, List<SphereBody>) BuildBoard()
    {
        var space = new Space
        {
            Gravity = new FixVector3(Fix64.Zero, Fix64.FromFloat(-9.81f) * Fix64.FromFloat(20f), Fix64.Zero),
            TimeStep = Fix64.FromDecimal(0.016m),
            RefitOnlyBroadPhase = true,
        };
        space.Settings.BounceVelocityThreshold = Fix64.Zero;
        var ballGroup = new CollisionGroup("balls");
        // Pairing the group with itself rules out ball-to-ball pairs; balls still meet pegs and
        // walls.
        space.CollisionRules.SetGroupPairRule(new CollisionGroupPair(ballGroup, ballGroup), CollisionRule.NoBroadPhase);
        Fix64 pegRadius = Fix64.FromDecimal(0.12m);
        for (int row = 0; row < 20; row++)
        {
            for (int column = 0; column < 10; column++)
            {
                // Even rows put pegs at x = -5 to 4, odd rows at -4.5 to 4.5, so each peg sits
                // above a gap in the row below.
                Fix64 x = Fix64.FromInt(column - 5) + (row % 2 == 0 ? Fix64.Zero : Fix64.Half);
                var peg = new SphereBody(new FixVector3(x, Fix64.FromInt(row), Fix64.Zero), pegRadius);
                peg.Material.Bounciness = Fix64.FromDecimal(0.4m);
                space.Add(peg);
            }
        }
        // The side walls are centred at x = -6 and 5, just outside the outermost pegs.
        space.Add(new BoxBody(new FixVector3(Fix64.FromInt(-6), Fix64.FromInt(10), Fix64.Zero), Fix64.Half, Fix64.FromInt(24), Fix64.FromInt(2)));
        space.Add(new BoxBody(new FixVector3(Fix64.FromInt(5), Fix64.FromInt(10), Fix64.Zero), Fix64.Half, Fix64.FromInt(24), Fix64.FromInt(2)));
        // These two are centred at z = -0.5 and 0.5 and hold the balls near the pegs' plane, z =
        // 0.
        space.Add(new BoxBody(new FixVector3(Fix64.Zero, Fix64.FromInt(10), -Fix64.Half), Fix64.FromInt(12), Fix64.FromInt(24), Fix64.FromDecimal(0.1m)));
        space.Add(new BoxBody(new FixVector3(Fix64.Zero, Fix64.FromInt(10), Fix64.Half), Fix64.FromInt(12), Fix64.FromInt(24), Fix64.FromDecimal(0.1m)));
        var balls = new List<SphereBody>();
        for (int i = 0; i < 10; i++)
        {
            var ball = new SphereBody(LaunchBase, Fix64.FromDecimal(0.25m), Fix64.One);
            ball.Material.Bounciness = Fix64.FromDecimal(0.5m);
            ball.Collidable.Group = ballGroup;
            space.Add(ball);
            // Launch sets the position outright, so it must come before the height is added. Ball
            // 9 starts at y = 21 + 27 = 48, but later launches all return to y = 21.
            Launch(ball, i);
            // Stagger the starts so the balls are spread over the board in steady state.
            ball.Position += new FixVector3(Fix64.Zero, Fix64.FromInt(i * 3), Fix64.Zero);
            balls.Add(ball);
        }
        return (space, balls);
    }
}
