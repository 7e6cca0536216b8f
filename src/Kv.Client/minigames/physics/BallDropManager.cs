using System.Globalization;
using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>What the peg-board managers share: the ball cache under the pool root, launches from the launch
/// points, the ball count, the recharge meter, and one world step per physics step.</summary>
public abstract class BallDropManager<TSelf, TItem> : SingletonComponent<TSelf>
    where TSelf : BallDropManager<TSelf, TItem>, new()
    where TItem : BallDropItem
{
    public const string BallDownEventName = "onBallDownOver";
    public const string PoolRootName = "BallPool";

    public List<Transform> shotPosList = new();
    public int unitRechargeValue = 25;
    public int curGameBallNum;
    public int rechargeValue;
    public bool canRecharge = true;
    public List<SceneObject> ballCache = new();
    public Transform? poolRoot;
    public int ballNameCounter;

    /// <summary>"Plinko", "Pinko": names the balls and the log lines.</summary>
    protected abstract string GameName { get; }

    protected abstract SceneObject? BallTemplate { get; }

    /// <summary>How many balls the cache holds (the game's static setting).</summary>
    protected abstract int CacheSize { get; }

    protected abstract int BallGravityScale { get; }

    public int RechargeValue
    {
        get => rechargeValue;
        set => rechargeValue = value;
    }

    public override void Initialize() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        BeforeEnterBallGame();
        PhysicsWorld.EnterBallGame();
    }

    /// <summary>The game's own step at creation, before the engine's physics is suspended.</summary>
    protected virtual void BeforeEnterBallGame() { }

    /// <summary>The game's own step at start, once the fixed step is switched and before the cache is built.</summary>
    protected virtual void OnBoardStart() { }

    /// <summary>The game's own step at destruction, after the engine's physics is resumed.</summary>
    protected virtual void AfterLeaveBallGame() { }

    protected abstract void RefreshRings();

    protected override void Start()
    {
        PhysicsWorld.Instance.SwitchFixedStep();
        OnBoardStart();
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
        var template = BallTemplate;
        if (template == null)
        {
            EngineLog.Error(GameName + ": no ball template");
            return;
        }
        ballCache.Capacity = Math.Max(ballCache.Capacity, CacheSize);
        for (int i = 0; i < CacheSize; i++)
            ReturnBall(Instantiation.Instantiate(template, poolRoot));
    }

    protected override void FixedStep() => PhysicsWorld.Instance.StepOncePerPhysicsStep();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        PhysicsWorld.Instance.RestoreFixedStep();
        PhysicsWorld.ResumeEnginePhysics();
        AfterLeaveBallGame();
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

    /// <summary>Takes a parked ball to the launch point, pushes it down with <paramref name="shotForce"/> and
    /// sets its centre-node push; none when every ball is in flight.</summary>
    protected TItem? LaunchBall(Transform shotPos, int shotForce, int dir, int strength)
    {
        var ball = TakeBall();
        if (ball == null)
        {
            EngineLog.Warning(GameName + ": every ball is in flight");
            return null;
        }
        var t = ball.Transform;
        t.SetParent(shotPos, keepWorldPose: false);
        ball.Name = string.Create(CultureInfo.InvariantCulture, $"{GameName}Ball_{++ballNameCounter}");
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.Rotation = Quaternion.Identity;
        var body = ball.GetComponent<PhysicsBaseEntity>()!;
        body.SetSimulationActive(true);
        body.SetGravityScale(BallGravityScale);
        body.SyncEnabled = true;
        body.ResetData();
        var item = ball.GetComponent<TItem>()!;
        item.ResetData();
        body.ApplyScaledImpulse(new Vector3(0, -1, 0) * shotForce);
        item.SetCenterNodeForce(dir, strength);
        return item;
    }

    public TItem? ShootTestBall(Transform shotPos, int force, int dir, int strength) =>
        LaunchBall(shotPos, force, dir, strength);

    /// <summary>A ball of a table check from launch point <paramref name="index"/>; none (and an error logged)
    /// for a launch point the board lacks.</summary>
    public TItem? ShootCheckBall(int index, int force, int dir, int strength, string shotData)
    {
        if (index < 0 || index >= shotPosList.Count)
        {
            EngineLog.Error(string.Create(CultureInfo.InvariantCulture, $"{GameName}: no launch point {index}"));
            return null;
        }
        var item = LaunchBall(shotPosList[index], force, dir, strength);
        if (item == null)
            return null;
        item.shotDataStr = shotData;
        item.NoteCheckShot(index, force);
        return item;
    }

    public void SetCurGameBallNum(int tarNum) => curGameBallNum = tarNum;

    public int GetCurGameBallNum() => curGameBallNum;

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

    /// <summary>A ball's contact with a recharge node: the meter gains <see cref="unitRechargeValue"/> when
    /// charging is on; whether it did (the node then shows its reaction).</summary>
    public bool ChargeFromNode()
    {
        if (!canRecharge)
            return false;
        AddRechargePower(unitRechargeValue);
        return true;
    }

    public bool HasRunningBall() => ballCache.Count < CacheSize;

    public void TriggerStaticObjPosUpdate()
    {
        if (PhysicsBaseEntity.HasPositionTriggerListeners)
            PhysicsBaseEntity.RaiseUpdatePhysicsPositionTrigger();
    }
}
