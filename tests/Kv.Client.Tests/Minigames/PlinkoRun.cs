/*
 * Builds a Plinko board in its own scene and records each ball's landing through the static
 * onBallDownOver event. The constructor builds the board, subscribes and steps the scene twice; a
 * test then calls Shoot, steps with RunUntilAllParked and compares Landings, or their text from
 * Describe. As the event is static, a run must be disposed, or it would go on noting the balls of
 * later runs.
 */
using System.Globalization;
using System.Text;
using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>The standard Plinko board in a fresh scene, with every landing noted.</summary>
internal sealed class PlinkoRun : IDisposable
{
    public readonly BallGameScene Scene = new();
    public readonly PlinkoBallManager Manager;
    public readonly List<Landing> Landings = new();
    private readonly ObjectDelegate onDown;

    /// <summary>
    /// The position is kept as raw fixed-point values, so two runs can be compared bit for bit with
    /// no float rounding.
    /// </summary>
    public readonly record struct Landing(string Ball, int Hole, long Step, long RawX, long RawY, long RawZ);

    public PlinkoRun()
    {
        Manager = PlinkoBoardLayout.Build(PlinkoBoardLayout.BuildBallTemplate());
        onDown = (_, ball) =>
        {
            var obj = (SceneObject)ball;
            var body = obj.GetComponent<PhysicsSphereEntity>()!.EngineBody!;
            var hit = FindHole(body);
            Landings.Add(new Landing(obj.Name, hit, PhysicsWorld.Instance.StepCount, body.Position.X.RawValue, body.Position.Y.RawValue, body.Position.Z.RawValue));
        };
        PlinkoBallManager.onBallDownOver += onDown;
        Scene.Step(2);
    }

    private static int FindHole(Kv.Physics.Fixed.Body body)
    {
        // The hole the ball is leaving: nearest slot centre by x.
        float x = body.Position.X.ToFloat();
        float half = PlinkoBoardLayout.Slots * PlinkoBoardLayout.SlotWidth / 2f;
        // Adding half the board width puts the left edge at zero: with 10 slots of width 1, x =
        // -4.6 becomes 0.4 and gives hole 0. Nothing is clamped, so an x left of the board gives a
        // negative hole.
        return (int)MathF.Floor((x + half) / PlinkoBoardLayout.SlotWidth);
    }

    public KvPlinkoBallItem Shoot(int shotPos, int force, PlinkoForceDir dir, int strength)
    {
        var ball = Manager.ShotPlinkoBallWithParam(Manager.shotPosList[shotPos], force, (int)dir, strength, "0_0", 7)!;
        return ball.GetComponent<KvPlinkoBallItem>()!;
    }

    /// <summary>Steps until no ball is out (at most 25 simulated seconds).</summary>
    public void RunUntilAllParked() => Scene.StepUntil(() => !Manager.HasRunningBall(), 25 * 50);

    public static string Describe(IEnumerable<Landing> landings)
    {
        var sb = new StringBuilder();
        foreach (var l in landings)
            sb.Append(CultureInfo.InvariantCulture, $"{l.Ball} {l.Hole} {l.Step} {l.RawX} {l.RawY} {l.RawZ}\n");
        return sb.ToString();
    }

    public void Dispose()
    {
        PlinkoBallManager.onBallDownOver -= onDown;
        Scene.Dispose();
    }
}
