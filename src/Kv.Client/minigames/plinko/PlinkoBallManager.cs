using System.Globalization;
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The Plinko board: a cache of balls, the recharge meter and the launches. It steps the
/// fixed-point world once per physics step.</summary>
public partial class PlinkoBallManager : SingletonComponent<PlinkoBallManager>
{
    public const string BallDownEventName = "onBallDownOver";
    public const string PoolRootName = "BallPool";
    private const string BallNameFormat = "PlinkoBall_{0}";

    /// <summary>Raised with (event text, the ball's scene object) when a ball reaches a result hole.</summary>
    public static event ObjectDelegate? onBallDownOver;

    public static int CacheBallCount = 100;

    public SceneObject? PlinkoBallPre;
    public KvPlinkoBallRechargeNode? rechargeNode;
    public List<Transform> shotPosList = new();
    public int unitRechargeValue = 25;
    public int curGameBallNum;
    public int rechargeValue;
    public bool canRecharge = true;
    public PlinkoEffectType effectState = PlinkoEffectType.EnterGame;
    public List<SceneObject> ballCache = new(CacheBallCount);
    public Transform? poolRoot;
    public int ballNameCounter;

    internal static void RaiseBallDownOver(string text, object ball) => onBallDownOver?.Invoke(text, ball);

    public int RechargeValue
    {
        get => rechargeValue;
        set => rechargeValue = value;
    }

    public override void Initialize() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        PhysicsSettings.EngineFixedStep = 0.02f;
        PhysicsWorld.EnterBallGame();
    }

    protected override void Start()
    {
        PhysicsWorld.Instance.SwitchFixedStep();
        poolRoot = SceneObject.Transform.Find(PoolRootName);
        if (poolRoot == null)
        {
            var pool = new SceneObject(PoolRootName);
            pool.Transform.SetParent(SceneObject.Transform, keepWorldPose: false);
            poolRoot = pool.Transform;
        }
        CreateBallCache();
        foreach (var entity in SceneObject.GetComponentsInChildren<PhysicsBaseEntity>(includeInactive: true))
            entity.Init();
    }

    private void CreateBallCache()
    {
        if (PlinkoBallPre == null)
        {
            EngineLog.Error("Plinko: no ball template");
            return;
        }
        for (int i = 0; i < CacheBallCount; i++)
            ReturnBall(Instantiation.Instantiate(PlinkoBallPre, poolRoot));
    }

    protected override void FixedStep() => PhysicsWorld.Instance.StepOncePerPhysicsStep();

    protected override void OnDestroy()
    {
        PhysicsSettings.EngineFixedStep = 0.01f;
        base.OnDestroy();
        PhysicsWorld.Instance.RestoreFixedStep();
        PhysicsWorld.ResumeEnginePhysics();
    }

    /// <summary>Parks a ball under the pool root; a ball already parked stays there once.</summary>
    public void ReturnBall(SceneObject ball)
    {
        var t = ball.Transform;
        t.SetParent(poolRoot, keepWorldPose: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        if (ball.GetComponent<PhysicsBaseEntity>() is { } body)
        {
            body.SyncBodyFromTransform();
            body.SetGravityScale(0);
            body.SyncEnabled = false;
            body.SetSimulationActive(false);
        }
        if (!ballCache.Contains(ball))
            ballCache.Add(ball);
    }

    private SceneObject? TakeBall()
    {
        if (ballCache.Count == 0)
            return null;
        var ball = ballCache[^1];
        ballCache.RemoveAt(ballCache.Count - 1);
        return ball;
    }

    private KvPlinkoBallItem? LaunchBall(Transform shotPos, Vector3 impulse)
    {
        var ball = TakeBall();
        if (ball == null)
        {
            EngineLog.Warning("Plinko: every ball is in flight");
            return null;
        }
        var t = ball.Transform;
        t.SetParent(shotPos, keepWorldPose: false);
        ball.Name = NextBallName();
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.Rotation = Quaternion.Identity;
        var body = ball.GetComponent<PhysicsBaseEntity>()!;
        body.SetSimulationActive(true);
        body.SetGravityScale(135);
        body.SyncEnabled = true;
        body.ResetData();
        var item = ball.GetComponent<KvPlinkoBallItem>()!;
        item.ResetData();
        body.ApplyScaledImpulse(impulse);
        return item;
    }

    private string NextBallName() => string.Format(CultureInfo.InvariantCulture, BallNameFormat, ++ballNameCounter);

    public SceneObject? ShotPlinkoBallWithParam(Transform shotPos, int shotForce, int centerNodeForceDir, int centerNodeForceStrength, string shotDataStr, int rewardData)
    {
        var item = LaunchBall(shotPos, new Vector3(0, -1, 0) * shotForce);
        if (item == null)
            return null;
        item.shotDataStr = shotDataStr;
        item.SetCenterNodeForce(centerNodeForceDir, centerNodeForceStrength);
        item.rewardNum = rewardData;
        return item.SceneObject;
    }

    public KvPlinkoBallItem? ShootTestBall(Transform shotPos, int force, int dir, int strength)
    {
        var item = LaunchBall(shotPos, new Vector3(0, -1, 0) * force);
        item?.SetCenterNodeForce(dir, strength);
        return item;
    }

    public KvPlinkoBallItem? ShootCheckBall(int index, int force, int dir, int strength, string shotData)
    {
        var item = LaunchBall(shotPosList[index], new Vector3(0, -1, 0) * force);
        if (item == null)
            return null;
        item.shotDataStr = shotData;
        item.dataS.shotMachineId = index;
        item.dataS.shotForce = force;
        item.SetCenterNodeForce(dir, strength);
        return item;
    }

    public void SetCurGameBallNum(int tarNum) => curGameBallNum = tarNum;

    public int GetCurGameBallNum() => curGameBallNum;

    public int GetCurEffectState() => (int)effectState;

    public void SetUnitRechargeValue(int value) => unitRechargeValue = value;

    public void AddRechargePower(int addValue)
    {
        rechargeValue = Math.Clamp(rechargeValue + addValue, 0, 100);
        RefreshRings();
    }

    public void SetRechargeValue(int tarValue)
    {
        rechargeValue = Math.Clamp(tarValue, 0, 100);
        RefreshRings();
    }

    public void SetCanRechargeState(bool value) => canRecharge = value;

    public bool HasRunningBall() => ballCache.Count < CacheBallCount;

    public void TriggerStaticObjPosUpdate()
    {
        if (PhysicsBaseEntity.HasPositionTriggerListeners)
            PhysicsBaseEntity.RaiseUpdatePhysicsPositionTrigger();
    }

    private void RefreshRings() => rechargeNode?.RefreshRings(rechargeValue);
}
