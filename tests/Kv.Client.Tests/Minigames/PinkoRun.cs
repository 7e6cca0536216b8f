/*
 * Gives a test its own Pinko scene, fires shots into it and keeps a log of the landings. The
 * constructor builds the board, subscribes to the manager's static landing event and takes two
 * steps; callers then shoot, run until the balls are parked, and read the log. Dispose must
 * follow, because the subscription would otherwise outlive the scene.
 */
using System.Globalization;
using System.Text;
using Kv.Client.Core;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>The standard Pinko board in a fresh scene, with every landing record and the ball's raw position noted.</summary>
internal sealed class PinkoRun : IDisposable
{
    public readonly BallGameScene Scene = new();
    public readonly PinkoBallManager Manager;
    public readonly List<(KvPinkoBallItem.PinkoBallDownInfo Info, long Step, long RawX, long RawY, long RawZ)> Landings = new();
    /// <summary>
    /// Kept in a field so that Dispose can remove the same delegate that the constructor added.
    /// </summary>
    private readonly ObjectDelegate onDown;

    public PinkoRun()
    {
        Manager = PinkoBoardLayout.Build(PinkoBoardLayout.BuildBallTemplate());
        onDown = (_, record) =>
        {
            var info = (KvPinkoBallItem.PinkoBallDownInfo)record;
            // Inactive balls are searched too, so the lookup does not depend on the ball's state
            // when the event fires. Single throws if the name is missing or shared.
            var ball = Manager.SceneObject.GetComponentsInChildren<KvPinkoBallItem>(includeInactive: true).Single(b => b.SceneObject.Name == info.ballName);
            var body = ball.SphereEntity.EngineBody!;
            Landings.Add((info, PhysicsWorld.Instance.StepCount, body.Position.X.RawValue, body.Position.Y.RawValue, body.Position.Z.RawValue));
        };
        PinkoBallManager.onBallDownOver += onDown;
        Scene.Step(2);
    }

    public void Shoot(int shotPos, int force, PinkoForceDir dir, int strength, string expected = "0_0", int reward = 7) =>
        Manager.ShotPinkoBallWithParam(Manager.shotPosList[shotPos], force, (int)dir, strength, expected, reward);

    /// <summary>Steps until no ball is out (at most 25 simulated seconds).</summary>
    public bool RunUntilAllParked() => Scene.StepUntil(() => !Manager.HasRunningBall(), 25 * 50);

    /// <summary>
    /// Raw integers and the invariant culture keep rounding and locale out of the text, so two runs
    /// can be compared as strings.
    /// </summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var l in Landings)
            sb.Append(CultureInfo.InvariantCulture, $"{l.Info.ballName} {l.Info.rewardResultType} {l.Step} {l.RawX} {l.RawY} {l.RawZ}\n");
        return sb.ToString();
    }

    public void Dispose()
    {
        PinkoBallManager.onBallDownOver -= onDown;
        Scene.Dispose();
    }
}
