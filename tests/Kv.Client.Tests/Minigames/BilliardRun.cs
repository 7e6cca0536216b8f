using System.Numerics;
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>The standard billiards table in a fresh scene, with the table's two hooks recorded.</summary>
internal sealed class BilliardRun : IDisposable
{
    public readonly BallGameScene Scene = new();
    public readonly KvBilliardManager Manager;
    public readonly KvBilliardMainBall Cue;
    public readonly List<(string Id, int Ball)> Goals = new();
    public readonly List<(string Id, string Json)> Finishes = new();

    /// <summary>The table's template, read from the content folder as the packer would pack it.</summary>
    public static ObjectTemplate TableTemplate => tableTemplate ??= ObjectTemplate.Parse(
        File.ReadAllText(Path.Combine(MainRoad.MainRoadSession.RepositoryRoot, "content", BilliardTableLayout.TemplatePath)), BilliardTableLayout.TemplatePath);

    private static ObjectTemplate? tableTemplate;

    public BilliardRun(Vector3 tableAt = default, ObjectTemplate? table = null, IAssetResolver? assets = null)
    {
        KvBilliardManager.onBallGoal += OnGoal;
        KvBilliardManager.onBallMoveFinish += OnFinish;
        Manager = BilliardTableLayout.Load(table ?? TableTemplate, assets);
        Manager.Transform.Position = tableAt;
        Scene.Step(2);
        Cue = Manager.GetComponentInChildren<KvBilliardMainBall>()!;
    }

    private void OnGoal(string id, object ball) => Goals.Add((id, (int)ball));

    private void OnFinish(string id, object json) => Finishes.Add((id, (string)json));

    public KvBilliardBall AddBall(int id, Vector3 position)
    {
        var ball = Manager.GetBallGameObject(position, Vector3.Zero);
        var node = ball.GetComponent<KvBilliardBall>()!;
        node.ballID = id;
        Manager.OpenBallPhysics(ball);
        return node;
    }

    public void Rack(float apexX = 250f)
    {
        foreach (var (id, at) in BilliardTableLayout.Rack(apexX))
            AddBall(id, at);
    }

    /// <summary>A pocket's centre in table units.</summary>
    public Vector2 Pocket(int index)
    {
        var at = Manager.Transform.Find("Pocket" + index)!.LocalPosition;
        return new Vector2(at.X, at.Y);
    }

    /// <summary>Steps until the shot is over; false when the frame budget ran out first.</summary>
    public bool RunToRest(int maxFrames = 3000) => Scene.StepUntil(() => !Manager.isRunning, maxFrames);

    /// <summary>Every in-play ball's raw body position, one line per ball in id order.</summary>
    public string DescribeBalls() => string.Join("\n", Manager.GetComponentsInChildren<KvBilliardBaseNode>(includeInactive: true)
        .Where(n => n.nodeType is KvBilliardNodeType.Ball or KvBilliardNodeType.MainBall && n.entity != null)
        .OrderBy(n => n.ballID)
        .Select(n => $"{n.ballID} {n.inUser} {n.entity!.EngineBody!.Position.X.RawValue} {n.entity.EngineBody.Position.Y.RawValue} {n.entity.EngineBody.Position.Z.RawValue}"));

    public void Dispose()
    {
        KvBilliardManager.onBallGoal -= OnGoal;
        KvBilliardManager.onBallMoveFinish -= OnFinish;
        if (EngineObject.Alive(Manager)) EngineObject.DestroyNow(Manager.SceneObject);
        Scene.Dispose();
    }
}
