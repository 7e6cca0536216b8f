using System.Diagnostics;
using System.Numerics;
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
/// A 16-ball break on the standard billiards table simulated to rest: milliseconds of CPU on the fixed-point
/// world (steps and the table's stop check, as its physics step runs them), beside the same break on the
/// floating-point engine in the same run: the same balls, cushions, materials, damping, launch velocity,
/// pockets (a ball that reaches one leaves) and stop rule.
/// </summary>
public sealed class BilliardBreakHarness : IHarness
{
    private const int MaxSteps = 5000;
    private static readonly int Rounds = Smoke.Pick(30, 3);

    // The first breaks run while the JIT is still tiering both engines' code up; they are not counted.
    private static readonly int WarmUpRounds = Smoke.Pick(25, 1);

    public string Name => "billiard-break";

    public void Run(TextWriter output)
    {
        var root = Path.Combine(Path.GetTempPath(), "kv-bench-billiards-" + Guid.NewGuid().ToString("N"));
        try
        {
            var fixedMs = new List<double>();
            var floatMs = new List<double>();
            int fixedSteps = 0, floatSteps = 0, fixedPocketed = 0, floatPocketed = 0;
            for (int round = 0; round < WarmUpRounds + Rounds; round++)
            {
                var manager = Rack(root);
                var world = PhysicsWorld.Instance;
                var jitter = new JitterTable(world.PhysicsSpace);
                var watch = Stopwatch.StartNew();
                int steps = 0;
                while (manager.isRunning && steps < MaxSteps)
                {
                    world.Update();
                    manager.CheckBallsStopped();
                    steps++;
                }
                watch.Stop();
                if (manager.isRunning) throw new InvalidOperationException("the fixed-point break did not come to rest");
                double fixedTime = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                int jitterSteps = jitter.RunToRest(MaxSteps);
                watch.Stop();
                if (round < WarmUpRounds) continue;
                fixedMs.Add(fixedTime);
                floatMs.Add(watch.Elapsed.TotalMilliseconds);
                (fixedSteps, floatSteps) = (steps, jitterSteps);
                (fixedPocketed, floatPocketed) = (manager.Pocketed.Count, jitter.Pocketed);
            }
            double fixedMedian = Median(fixedMs), floatMedian = Median(floatMs);
            output.WriteLine($"break to rest: fixed point {fixedSteps} steps, {fixedPocketed} pocketed; floating point {floatSteps} steps, {floatPocketed} pocketed");
            output.WriteLine($"median of {Rounds}: fixed point {fixedMedian:F2} ms, floating point {floatMedian:F2} ms, ratio {fixedMedian / floatMedian:F2}");
            Figures.Report("Billiards: 16-ball break to rest, fixed point", fixedMedian, "ms", baseline: floatMedian, goal: Goal.AtMost(20));
            Figures.Report("Billiards: break, fixed point over floating point", fixedMedian / floatMedian, "x", goal: Goal.AtMost(2));
        }
        finally
        {
            EngineLoop.Reset();
            PhysicsWorld.ResetForTests();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    private static ObjectTemplate? table;

    /// <summary>The table's template from the content folder.</summary>
    private static ObjectTemplate Table => table ??= ObjectTemplate.Parse(
        File.ReadAllText(Path.Combine(DesktopHostProcess.RepositoryRoot(), "content", BilliardTableLayout.TemplatePath)), BilliardTableLayout.TemplatePath);

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>A fresh table with the rack and the cue ball struck, ready for its first step.</summary>
    private static KvBilliardManager Rack(string root)
    {
        var clock = BallGamesHarness.Fresh(root);
        var manager = BilliardTableLayout.Load(Table);
        clock.Advance(0.02);
        EngineLoop.Step();
        foreach (var (id, at) in BilliardTableLayout.Rack(250f))
        {
            var ball = manager.GetBallGameObject(at, Vector3.Zero);
            ball.GetComponent<KvBilliardBall>()!.ballID = id;
            manager.OpenBallPhysics(ball);
        }
        var cue = manager.GetComponentInChildren<KvBilliardMainBall>()!;
        cue.PlaceCueBall(new Vector3(-250, 3, 0));
        cue.Shoot(3f, Vector3.UnitX, Vector3.UnitX, 1, false);
        return manager;
    }

    /// <summary>The same table on the floating-point engine: static cushion boxes, the balls at the fixed-point
    /// balls' places, the cue ball with the velocities the shot gave it.</summary>
    private sealed class JitterTable
    {
        private const float Dt = 0.016f;
        private readonly World world = new();
        private readonly List<RigidBody> balls = new();
        private readonly List<(JVector Centre, float Reach)> pockets = new();
        private readonly float minSpeed;

        public int Pocketed { get; private set; }

        public JitterTable(Kv.Physics.Fixed.Space space)
        {
            var manager = KvBilliardManager.Instance!;
            minSpeed = manager.ballMinSpeed;
            world.Gravity = JVector.Zero;
            foreach (var body in space.Bodies)
            {
                var node = (body.SceneObject as SceneObject)?.GetComponent<KvBilliardBaseNode>();
                if (node == null) continue;
                switch (node.nodeType)
                {
                    case KvBilliardNodeType.Wall when body is BoxBody box:
                        var wall = world.CreateRigidBody();
                        wall.AddShape(new BoxShape((float)box.Width.ToDouble(), (float)box.Height.ToDouble(), (float)box.Length.ToDouble()));
                        wall.Position = ToJ(body.Position);
                        wall.MotionType = MotionType.Static;
                        wall.Restitution = (float)body.Material.Bounciness.ToDouble();
                        wall.Friction = (float)body.Material.KineticFriction.ToDouble();
                        break;
                    case KvBilliardNodeType.Hole:
                        pockets.Add((ToJ(body.Position), (float)body.Radius.ToDouble() + BilliardTableLayout.BallRadius));
                        break;
                    case KvBilliardNodeType.Ball or KvBilliardNodeType.MainBall when node.entity is { SyncEnabled: true }:
                        var ball = world.CreateRigidBody();
                        ball.AddShape(new SphereShape((float)body.Radius.ToDouble()));
                        ball.SetMassInertia((float)body.Mass.ToDouble());
                        ball.Position = ToJ(body.Position);
                        ball.Velocity = ToJ(body.LinearVelocity);
                        ball.AngularVelocity = ToJ(body.AngularVelocity);
                        ball.Restitution = (float)body.Material.Bounciness.ToDouble();
                        ball.Friction = (float)body.Material.KineticFriction.ToDouble();
                        bool isCue = node is KvBilliardMainBall;
                        float linear = (isCue ? manager.mainLinearDamping : manager.linearDamping) * Dt;
                        ball.Damping = (linear, isCue ? manager.angularDamping * Dt : 0f);
                        balls.Add(ball);
                        break;
                }
            }
        }

        private static JVector ToJ(FixVector3 v) => new((float)v.X.ToDouble(), (float)v.Y.ToDouble(), (float)v.Z.ToDouble());

        /// <summary>Steps until no ball is faster than the minimum speed; balls at or below it are stopped,
        /// a ball that reaches a pocket leaves the table. Returns the steps taken.</summary>
        public int RunToRest(int maxSteps)
        {
            for (int step = 1; step <= maxSteps; step++)
            {
                world.Step(Dt, false);
                bool moving = false;
                for (int i = balls.Count - 1; i >= 0; i--)
                {
                    var ball = balls[i];
                    if (InPocket(ball.Position))
                    {
                        world.Remove(ball);
                        balls.RemoveAt(i);
                        Pocketed++;
                        continue;
                    }
                    if (ball.Velocity.Length() <= minSpeed)
                    {
                        // Writing a velocity wakes the body; a ball already stopped is left alone.
                        if (ball.Velocity == JVector.Zero && ball.AngularVelocity == JVector.Zero) continue;
                        ball.Velocity = JVector.Zero;
                        ball.AngularVelocity = JVector.Zero;
                    }
                    else
                        moving = true;
                }
                if (!moving) return step;
            }
            throw new InvalidOperationException("the floating-point break did not come to rest");
        }

        private bool InPocket(JVector p)
        {
            foreach (var (centre, reach) in pockets)
                if ((p - centre).Length() <= reach) return true;
            return false;
        }
    }
}
