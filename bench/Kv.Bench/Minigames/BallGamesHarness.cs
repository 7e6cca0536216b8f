/*
 * Benchmarks the ball games in three parts, all driven by a manual clock, so simulated time moves
 * only when the harness advances it. The board part launches the same balls into the fixed-point
 * world and into JitterBoard, a floating-point copy of the board, and times blocks of steps on
 * each in turn. The sweep and batch parts then run each generator frame by frame until it reports
 * that it is done, and divide its output by the wall time taken. Engine loop, app and physics
 * world are process-wide state, so each part starts by resetting what it uses, and Run resets the
 * loop and world again at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kv.Client.Minigames;
using Kv.Engine;
using Kv.Physics.Fixed;
using RigidBody = Jitter2.Dynamics.RigidBody;
using World = Jitter2.World;

namespace Kv.Bench.Minigames;

/// <summary>
/// The full Plinko board with 100 balls in flight: world steps per second on the fixed-point engine against
/// the same board (same pins, walls, holes, balls and launch velocities) on the floating-point engine in the
/// same run, and bytes allocated per step; then the generators' throughput in simulated time (the manual clock):
/// a full default sweep of one Plinko launch point (strengths 1 to 1002, left and right) and a Lucky Plinko batch.
/// </summary>
public sealed class BallGamesHarness : IHarness
{
    private const int Balls = 100;
    private static readonly int Rounds = Smoke.Pick(20, 2);
    private static readonly int StepsPerRound = Smoke.Pick(100, 10);

    public string Name => "ball-games";

    public void Run(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "kv-bench-balls-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = new ManualClock();
            EngineLoop.Reset(clock);
            App.Initialize(new AppOptions { DataRoot = root });
            EngineLog.Filter = LogKind.Error;
            MeasureBoard(clock, output);
            MeasurePlinkoSweep(root, output);
            MeasureLuckyBatch(root, output);
        }
        finally
        {
            // Runs even when a measurement throws, so the manual clock and the board's bodies do
            // not stay behind in the shared engine state.
            EngineLoop.Reset();
            PhysicsWorld.ResetForTests();
            // DirectoryNotFoundException is an IOException, so a root that was never created is
            // ignored here too, as is a file still in use; other exception types still propagate.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A fresh engine on a manual clock with a fresh fixed-point world (the billiards harness starts its breaks so too).</summary>
    internal static ManualClock Fresh(string root)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = root });
        EngineLog.Filter = LogKind.Error;
        PhysicsWorld.ResetForTests();
        return clock;
    }

    /// <summary>
    /// Advances the clock before each engine step, so the step sees the new time. Every frame is
    /// 0.02 simulated seconds however long it really takes: 50 frames make one simulated second.
    /// </summary>
    private static void Frames(ManualClock clock, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(0.02);
            EngineLoop.Step();
        }
    }

    private static void MeasureBoard(ManualClock clock, TextWriter output)
    {
        // The reset comes before the board is built and before Instance is read below, so the
        // board's bodies and the measured world belong together.
        PhysicsWorld.ResetForTests();
        var manager = PlinkoBoardLayout.Build(PlinkoBoardLayout.BuildBallTemplate());
        Frames(clock, 2);
        var world = PhysicsWorld.Instance;
        // The constructor copies the bodies present at this moment, so the board has to be built
        // and its frames run first; a fixed body added later would be missing from the
        // floating-point side.
        var jitter = new JitterBoard(world.PhysicsSpace);

        // One unmeasured round fills the pair pools and list capacities of both engines.
        Launch(manager, jitter, -1);
        for (int i = 0; i < StepsPerRound; i++)
        {
            world.Update();
            jitter.Step();
        }
        // Launch clears only the floating-point balls. The game's own balls have to be parked
        // after each round, or they would pile up and the next round would hold more than 100.
        Park(manager);

        double fixedSeconds = 0, floatSeconds = 0;
        long allocated = 0, steps = 0, allocatedSteps = 0;
        for (int round = 0; round < Rounds; round++)
        {
            Launch(manager, jitter, round);
            // Balls that land are parked by the game; the timing covers only the world step.
            // Time stamps, not a stopwatch object, so the count holds only what the steps allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < StepsPerRound; i++)
                world.Update();
            long end = Stopwatch.GetTimestamp();
            // Read after the end time stamp, just as the first count is read before the start
            // stamp, so neither counter read falls inside the timed span.
            long after = GC.GetAllocatedBytesForCurrentThread();
            // Pair pools grow to the largest crowd seen; allocation counts once the first half of the rounds filled them.
            if (round >= Rounds / 2)
            {
                allocated += after - before;
                allocatedSteps += StepsPerRound;
            }
            fixedSeconds += Stopwatch.GetElapsedTime(start, end).TotalSeconds;
            start = Stopwatch.GetTimestamp();
            for (int i = 0; i < StepsPerRound; i++)
                jitter.Step();
            floatSeconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
            steps += StepsPerRound;
            Park(manager);
        }
        // Both engines ran the same number of steps, so the ratio equals fixed seconds over
        // floating seconds: 2000 steps in 1 s against 0.5 s give 2000 and 4000 steps/s, ratio 2.
        double fixedRate = steps / fixedSeconds, floatRate = steps / floatSeconds;
        output.WriteLine($"board: {world.PhysicsSpace.Bodies.Count} bodies, {Balls} balls in flight, {steps} steps per engine");
        output.WriteLine($"fixed point {fixedRate:F0} steps/s, floating point {floatRate:F0} steps/s, ratio {floatRate / fixedRate:F2}");
        output.WriteLine($"allocated {allocated / (double)allocatedSteps:F1} bytes per fixed-point step over the last {allocatedSteps} steps");
        Figures.Report("Plinko board, 100 balls: fixed-point steps per second", fixedRate, "steps/s", baseline: floatRate, goal: Goal.AtLeast(1000));
        Figures.Report("Plinko board, 100 balls: floating point over fixed point", floatRate / fixedRate, "x", goal: Goal.AtMost(2));
        Figures.Report("Plinko board, 100 balls: allocation per step", allocated / (double)allocatedSteps, "B", goal: Goal.AtMost(0));
    }

    /// <summary>
    /// Fires every ball through the game's manager, then copies its resulting position and velocity
    /// to the other engine, so both start a round from the same state up to float rounding.
    /// </summary>
    private static void Launch(PlinkoBallManager manager, JitterBoard jitter, int round)
    {
        jitter.ClearBalls();
        for (int i = 0; i < Balls; i++)
        {
            int pos = i % manager.shotPosList.Count;
            // Strengths run from 5 to 44 and shift by one each round. The added 40 keeps the
            // remainder non-negative for the warm-up round of -1: ball 0 gets 5 + 39 = 44, where
            // -1 % 40 would give 4.
            int force = 5 + (i + round + 40) % 40;
            var dir = i % 2 == 0 ? PlinkoForceDir.Left : PlinkoForceDir.Right;
            var ball = manager.ShotPlinkoBallWithParam(manager.shotPosList[pos], force, (int)dir, 10 + 7 * i, "0_0", 0)!;
            var body = ball.GetComponent<PhysicsSphereEntity>()!.EngineBody!;
            // Stagger the balls down the board so they are spread over it, as in play.
            body.Position = new FixVector3(body.Position.X, body.Position.Y - Fix64.FromInt(5 * (i / 4)), body.Position.Z);
            jitter.AddBall(body.Position, body.LinearVelocity);
        }
    }

    private static void Park(PlinkoBallManager manager)
    {
        // Balls already recycled or sitting under the pool root are skipped, so none is recycled
        // twice.
        foreach (var item in SceneObject.FindAllOfType<KvPlinkoBallItem>())
            if (!item.recycled && item.SceneObject.Transform.Parent != manager.poolRoot)
                item.Recycle();
    }

    private static void MeasurePlinkoSweep(string root, TextWriter output)
    {
        var clock = Fresh(root);
        var manager = PlinkoBoardLayout.Build(PlinkoBoardLayout.BuildBallTemplate());
        var generator = new SceneObject("generator").AddComponent<PlinkoBallTestManager>();
        // The launch point and shot count are set before ToggleSweep starts the sweep.
        generator.shotPosId = 1;
        if (Smoke.On)
            generator.sweepShotTimes = 6;
        Frames(clock, 2);
        var watch = Stopwatch.StartNew();
        generator.ToggleSweep();
        int frames = 0;
        while (!generator.sweepDone)
        {
            Frames(clock, 1);
            frames++;
        }
        watch.Stop();
        int shots = generator.lastBallId;
        int recorded = generator.results.Where(kv => kv.Key >= 100).Sum(kv => kv.Value.Count);
        output.WriteLine($"Plinko sweep of one launch point: {shots} shots, {recorded} landings recorded, {frames} frames ({frames * 0.02:F0} simulated s) in {watch.Elapsed.TotalSeconds:F1} s");
        Figures.Report("Plinko generator: full sweep of one launch point", watch.Elapsed.TotalSeconds, "s", goal: Goal.AtMost(60));
        Figures.Report("Plinko generator: shots per second", shots / watch.Elapsed.TotalSeconds, "shots/s");
        _ = manager;
    }

    private static void MeasureLuckyBatch(string root, TextWriter output)
    {
        var clock = Fresh(root);
        LuckyPlinkoBoardLayout.Build(withTestManager: true);
        Frames(clock, 2);
        var tester = LuckyPlinkoBallTestManager.Instance;
        tester.printToConsole = false;
        int pairs = Smoke.Pick(200, 4);
        var text = new System.Text.StringBuilder();
        // Offsets cycle through 5 values (-0.008 to 0.008) and velocities through 41 (-0.4 to
        // 0.4); 5 and 41 share no factor, so combinations repeat only after 205 lines. Invariant
        // culture keeps the decimal point on machines whose locale writes a comma.
        for (int i = 0; i < pairs; i++)
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{(i % 5 - 2) * 0.004f} 0 0 {(i % 41 - 20) * 0.02f} 0.01 0\n");
        var watch = Stopwatch.StartNew();
        tester.StartDataTest(text.ToString(), 1f);
        while (tester.isRunning)
            Frames(clock, 1);
        watch.Stop();
        output.WriteLine($"Lucky Plinko batch: {pairs} pairs, {tester.results.Count} reached a hole, in {watch.Elapsed.TotalSeconds:F1} s");
        Figures.Report("Lucky Plinko generator: launch pairs per second", pairs / watch.Elapsed.TotalSeconds, "pairs/s");
    }

    /// <summary>The same board on the floating-point engine: every fixed body mirrored as a static shape
    /// (triggers left out of collisions), balls that never collide with each other.</summary>
    private sealed class JitterBoard
    {
        private readonly World world = new();
        private readonly List<RigidBody> balls = new();
        private readonly HashSet<RigidBodyShape> ballShapes = new();
        private readonly HashSet<RigidBodyShape> triggers = new();

        public JitterBoard(Kv.Physics.Fixed.Space space)
        {
            world.Gravity = new JVector(0, (float)(PhysicsSettings.Gravity.Y.ToDouble() * 135), 0);
            // The filter keeps a reference to this board and reads its two sets live, so balls and
            // triggers added later are covered without registering it again.
            world.BroadPhaseFilter = new NoBallPairs(this);
            foreach (var body in space.Bodies)
            {
                // Dynamic bodies are left out because Launch supplies the moving balls through
                // AddBall.
                if (body.IsDynamic)
                    continue;
                // Any body that is not a box is mirrored as a sphere of its radius.
                RigidBodyShape shape = body is BoxBody box
                    ? new BoxShape((float)box.Width.ToDouble(), (float)box.Height.ToDouble(), (float)box.Length.ToDouble())
                    : new SphereShape((float)body.Radius.ToDouble());
                var fixedBody = world.CreateRigidBody();
                fixedBody.AddShape(shape);
                fixedBody.Position = ToJ(body.Position);
                fixedBody.MotionType = MotionType.Static;
                fixedBody.Restitution = 0.45f;
                fixedBody.Friction = 0.1f;
                if (body.Collidable.PersonalRule == CollisionRule.NoSolver)
                    triggers.Add(shape);
            }
        }

        private static JVector ToJ(FixVector3 v) => new((float)v.X.ToDouble(), (float)v.Y.ToDouble(), (float)v.Z.ToDouble());

        public void ClearBalls()
        {
            // The world keeps its own bodies, so each ball is removed there before the list that
            // tracks it is emptied.
            foreach (var b in balls)
                world.Remove(b);
            balls.Clear();
            ballShapes.Clear();
        }

        public void AddBall(FixVector3 position, FixVector3 velocity)
        {
            var ball = world.CreateRigidBody();
            var shape = new SphereShape(PlinkoBoardLayout.BallRadius);
            ball.AddShape(shape);
            ball.SetMassInertia(100f);
            ball.Position = ToJ(position);
            ball.Velocity = ToJ(velocity);
            ball.Restitution = 0.45f;
            ball.Friction = 0.1f;
            balls.Add(ball);
            ballShapes.Add(shape);
        }

        /// <summary>
        /// Uses the fixed-point engine's time step; false turns off Jitter's multithreading, so the
        /// step runs on the calling thread.
        /// </summary>
        public void Step() => world.Step((float)PhysicsSettings.TimeStep.ToDouble(), false);

        private sealed class NoBallPairs(JitterBoard board) : IBroadPhaseFilter
        {
            /// <summary>
            /// True lets a pair go on to collision detection. Ball against ball and anything
            /// against a trigger give false; ball against pin gives true, as does a pair in which
            /// either proxy is not a rigid body shape.
            /// </summary>
            public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
                !(a is RigidBodyShape sa && b is RigidBodyShape sb
                  && ((board.ballShapes.Contains(sa) && board.ballShapes.Contains(sb)) || board.triggers.Contains(sa) || board.triggers.Contains(sb)));
        }
    }
}
