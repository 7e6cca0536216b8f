using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>The billiards table: places and removes balls, steps the fixed-point world once per physics step
/// while it lives, keeps the record of the running shot and reports pocketed balls at once and the outcome
/// when every ball has stopped.</summary>
public partial class KvBilliardManager : Behaviour
{
    public const string BallMoveFinishEventName = "onBallMoveFinish";
    public const string BallGoalEventName = "onBallGoal";
    public const string BallHitSound = "ballHit";
    public const string WallHitSound = "wallHit";
    public const string PocketSound = "pocket";
    public const string CuePocketSound = "cuePocket";

    /// <summary>Parked balls wait at this local x and y.</summary>
    public const float ParkedCoordinate = 10000f;

    /// <summary>Raised with (event text, the shot's record as JSON) when all balls stopped.</summary>
    public static event ObjectDelegate? onBallMoveFinish;

    /// <summary>Raised with (event text, the pocketed ball's id) when a ball is pocketed.</summary>
    public static event ObjectDelegate? onBallGoal;

    public static KvBilliardManager? Instance;

    public SceneObject? ballsRoot;
    public SceneObject? ballPre;
    public float linearDamping = 0.5f;
    public float mainLinearDamping = 0.5f;
    public float angularDamping = 1f;
    public float forceRatio = 1000f;
    public float forceLevelRatio = 0.1f;
    public float forceLevel;
    public float ballMinSpeed = 10f;
    public float firstForceRandomRatio = 0.1f;
    public float firstAngleRandomRatio = 0.1f;
    public bool isRunning;
    public SceneObject? lineTargetGo;
    public bool openSphereCollidTangency = true;
    public List<KvBilliardSound> audioSourceList = new();

    internal readonly Queue<SceneObject> ballPool = new();
    internal readonly List<int> wallHitList = new();
    internal int firstColliderBallId = -1;
    internal readonly List<int> pocketedList = new();
    private readonly List<PhysicsBaseEntity> bodies = new();

    internal static void RaiseBallMoveFinish(string text, object record) => onBallMoveFinish?.Invoke(text, record);

    internal static void RaiseBallGoal(string text, object ballId) => onBallGoal?.Invoke(text, ballId);

    /// <summary>The record of the running (or last) shot.</summary>
    public IReadOnlyList<int> WallHits => wallHitList;

    public IReadOnlyList<int> Pocketed => pocketedList;

    public int FirstColliderBallId => firstColliderBallId;

    protected override void OnCreate() => Instance = this;

    protected override void Start()
    {
        var world = PhysicsWorld.Instance;
        world.RootTransform = Transform;
        PhysicsSettings.EngineFixedStep = 0.01f;
        PhysicsWorld.SuspendEnginePhysics();
        world.PhysicsSpace.RefitOnlyBroadPhase = true;
        world.SwitchFixedStep();
        // The nodes' bodies are placed relative to the root just set, so they start after it. The switched-off
        // ball template is no node of the table and never starts.
        foreach (var node in GetComponentsInChildren<KvBilliardBaseNode>())
            node.EnsureStarted();
    }

    protected override void FixedStep()
    {
        PhysicsWorld.Instance.StepOncePerPhysicsStep();
        if (isRunning) CheckBallsStopped();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        var world = PhysicsWorld.Instance;
        world.RootTransform = null;
        Instance = null;
        PhysicsSettings.EngineFixedStep = 0.01f;
        PhysicsSettings.SphereTangencyContact = false;
        world.RestoreFixedStep();
        PhysicsWorld.ResumeEnginePhysics();
    }

    /// <summary>A ball from the pool (or a new one from the template) placed at the local position and angles.</summary>
    public SceneObject GetBallGameObject(Vector3 Pos, Vector3 Angle)
    {
        SceneObject ball;
        if (ballPool.Count > 0)
        {
            ball = ballPool.Dequeue();
            if (ball.GetComponent<KvBilliardBaseNode>() is { } pooled) pooled.inUser = true;
        }
        else
        {
            if (ballPre == null) throw new InvalidOperationException("the billiards table has no ball template");
            ball = Instantiation.Instantiate(ballPre, (ballsRoot ?? SceneObject).Transform);
            ball.SetActive(true);
            ball.GetComponent<KvBilliardBaseNode>()?.EnsureStarted();
        }
        ball.Transform.LocalPosition = Pos;
        ball.Transform.LocalEulerAngles = Angle;
        return ball;
    }

    public void OpenBallPhysics(SceneObject ball)
    {
        var body = ball.GetComponent<PhysicsBaseEntity>() ?? throw new InvalidOperationException($"{ball.Name} has no physics body");
        ball.GetComponent<KvBilliardBaseNode>()?.EnsureStarted();
        body.SetSimulationActive(true);
        body.ResetData();
        body.SyncEnabled = true;
    }

    public void RemoveBall(KvBilliardBaseNode item, bool isMain)
    {
        if (!item.inUser) return;
        var t = item.Transform;
        t.LocalPosition = new Vector3(ParkedCoordinate, ParkedCoordinate, 0);
        t.LocalRotation = Quaternion.Identity;
        if (item.entity is { } body)
        {
            body.ResetData();
            body.SyncEnabled = false;
            body.SetSimulationActive(false);
        }
        item.tuoweiGo?.SetActive(false);
        item.inUser = false;
        if (!isMain) ballPool.Enqueue(item.SceneObject);
    }

    public void BeginShot()
    {
        isRunning = true;
        firstColliderBallId = -1;
        wallHitList.Clear();
        pocketedList.Clear();
    }

    public void AddWallHit(int ballId)
    {
        if (!wallHitList.Contains(ballId)) wallHitList.Add(ballId);
    }

    public void OnBallPocketed(int ballId, KvBilliardBaseNode node, SceneObject? holeEffect)
    {
        RemoveBall(node, isMain: ballId == 0);
        RaiseBallGoal(BallGoalEventName, ballId);
        if (pocketedList.Contains(ballId)) return;
        if (holeEffect != null)
        {
            holeEffect.SetActive(false);
            holeEffect.SetActive(true);
        }
        pocketedList.Add(ballId);
    }

    public void PlaySound(string soundName)
    {
        if (!isRunning) return;
        foreach (var entry in audioSourceList)
        {
            if (entry.name != soundName) continue;
            if (entry.source is { } source && source.Clip is { } clip)
            {
                source.Stop();
                source.PlayOneShot(clip);
            }
            return;
        }
    }

    public void SetTangencyMode(bool value)
    {
        if (openSphereCollidTangency) PhysicsSettings.SphereTangencyContact = value;
    }

    /// <summary>Strikes the table's cue ball (the scripts' way to shoot; see <see cref="KvBilliardMainBall.Shoot"/>).</summary>
    public void ShootCueBall(float force, Vector3 direction, Vector3 aim, int targetBallId, bool noTangency)
    {
        KvBilliardMainBall.CheckShot(force, direction, aim);
        var cue = GetComponentInChildren<KvBilliardMainBall>(includeInactive: true)
            ?? throw new InvalidOperationException("the billiards table has no cue ball");
        cue.Shoot(force, direction, aim, targetBallId, noTangency);
    }

    /// <summary>Stops every syncing body at or below the minimum speed; when none is faster, the shot is over.</summary>
    public void CheckBallsStopped()
    {
        var minSpeed = FixedPointConverter.ToFixed(ballMinSpeed);
        bool moving = false;
        bodies.Clear();
        SceneObject.GetComponentsInChildren(bodies);
        foreach (var body in bodies)
        {
            if (!body.SyncEnabled || body.EngineBody is not { } engineBody) continue;
            if (engineBody.LinearVelocity.Length() <= minSpeed)
                body.ResetData();
            else
                moving = true;
        }
        if (!moving) SendMoveFinished();
    }

    private void SendMoveFinished()
    {
        var info = new BallRunningInfoClass
        {
            firstColliderBall = firstColliderBallId,
            colliderWallList = new List<int>(wallHitList),
            goalBallList = new List<int>(pocketedList),
        };
        isRunning = false;
        RaiseBallMoveFinish(BallMoveFinishEventName, info.ToJson());
    }
}
