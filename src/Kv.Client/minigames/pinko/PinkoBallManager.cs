using System.Globalization;
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>The Pinko board: a cache of balls, the recharge meter, the two board states and the launches.
/// It steps the fixed-point world once per physics step and leaves the engine's fixed step as it is.</summary>
public partial class PinkoBallManager : SingletonComponent<PinkoBallManager>
{
    public const string BallDownEventName = "onBallDownOver";
    public const string PoolRootName = "BallPool";
    private const string BallNameFormat = "PinkoBall_{0}";
    private const int BallGravityScale = 50;

    /// <summary>Raised with (event text, a <see cref="KvPinkoBallItem.PinkoBallDownInfo"/>) when a ball reaches a result hole.</summary>
    public static event ObjectDelegate? onBallDownOver;

    public static int CacheBallCount = 40;

    public SceneObject? pinkoBallPre;
    public KvPinkoBallRechargeNode? rechargeNode;
    public List<Transform> shotPosList = new();
    public SceneObject? enterGamePar;
    public SceneObject? enterSpecialStatePar;
    public string animParamName = "isSpecial";
    public int unitRechargeValue = 25;
    public int curGameBallNum;
    public int rechargeValue;
    public bool canRecharge = true;
    public PinkoEffectType effectState = PinkoEffectType.EnterGame;
    public List<SceneObject> ballCache = new(CacheBallCount);
    public Transform? poolRoot;
    public int ballNameCounter;

    internal static void RaiseBallDownOver(string text, object info) => onBallDownOver?.Invoke(text, info);

    public int RechargeValue
    {
        get => rechargeValue;
        set => rechargeValue = value;
    }

    public override void Initialize() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        KvColorGameDataGenerater.PauseIfRunning();
        PhysicsWorld.EnterBallGame();
    }

    protected override void Start()
    {
        PhysicsWorld.Instance.SwitchFixedStep();
        PlayPinkoBallEffect((int)PinkoEffectType.EnterGame);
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
        if (pinkoBallPre == null)
        {
            EngineLog.Error("Pinko: no ball template");
            return;
        }
        for (int i = 0; i < CacheBallCount; i++)
            ReturnBall(Instantiation.Instantiate(pinkoBallPre, poolRoot));
    }

    protected override void FixedStep() => PhysicsWorld.Instance.StepOncePerPhysicsStep();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        PhysicsWorld.Instance.RestoreFixedStep();
        PhysicsWorld.ResumeEnginePhysics();
        KvColorGameDataGenerater.ContinueIfRunning();
    }

    /// <summary>Switches the board between its normal and its special state; other values change nothing.</summary>
    public void PlayPinkoBallEffect(PinkoEffectType effectType) => PlayPinkoBallEffect((int)effectType);

    public void PlayPinkoBallEffect(int effectType)
    {
        bool special;
        switch ((PinkoEffectType)effectType)
        {
            case PinkoEffectType.EnterSpecialState: special = true; break;
            case PinkoEffectType.EnterGame: special = false; break;
            default: return;
        }
        effectState = (PinkoEffectType)effectType;
        enterGamePar?.SetActive(!special);
        enterSpecialStatePar?.SetActive(special);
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

    private KvPinkoBallItem? LaunchBall(Transform shotPos, Vector3 impulse)
    {
        var ball = TakeBall();
        if (ball == null)
        {
            EngineLog.Warning("Pinko: every ball is in flight");
            return null;
        }
        var t = ball.Transform;
        t.SetParent(shotPos, keepWorldPose: false);
        ball.Name = string.Format(CultureInfo.InvariantCulture, BallNameFormat, ++ballNameCounter);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.Rotation = Quaternion.Identity;
        var body = ball.GetComponent<PhysicsBaseEntity>()!;
        body.SetSimulationActive(true);
        body.SetGravityScale(BallGravityScale);
        body.SyncEnabled = true;
        body.ResetData();
        var item = ball.GetComponent<KvPinkoBallItem>()!;
        item.ResetData();
        body.ApplyScaledImpulse(impulse);
        return item;
    }

    public void ShotPinkoBallWithParam(Transform shotPos, int shotForce, int centerNodeForceDir, int centerNodeForceStrength, string shotDataStr, int rewardData)
    {
        var item = LaunchBall(shotPos, new Vector3(0, -1, 0) * shotForce);
        if (item == null)
            return;
        item.shotDataStr = shotDataStr;
        item.SetCenterNodeForce(centerNodeForceDir, centerNodeForceStrength);
        item.rewardNum = rewardData;
    }

    public KvPinkoBallItem? ShootTestBall(Transform shotPos, int force, int dir, int strength)
    {
        var item = LaunchBall(shotPos, new Vector3(0, -1, 0) * force);
        item?.SetCenterNodeForce(dir, strength);
        return item;
    }

    public KvPinkoBallItem? ShootCheckBall(int index, int force, int dir, int strength, string shotData)
    {
        if (index < 0 || index >= shotPosList.Count)
        {
            EngineLog.Error(string.Create(CultureInfo.InvariantCulture, $"Pinko: no launch point {index}"));
            return null;
        }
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
