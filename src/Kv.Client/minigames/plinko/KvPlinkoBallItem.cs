using System.Collections;
using System.Globalization;
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>One Plinko ball: its shot record, the centre-node push and the landing report.</summary>
public class KvPlinkoBallItem : Behaviour
{
    public const string DefaultShotData = "0_0";
    public const string OutcomeSeparator = "_";  // one character: OutcomeEquals relies on it
    private const float IgnoreContactsSeconds = 0.1f;
    private const float RecycleSeconds = 20f;

    /// <summary>A landing record the scripts can make; the ball itself reports its scene object instead.</summary>
    public sealed class PlinkoBallDownInfo
    {
        public string ballName = "";
        public bool isLastBall;
        public int rechargeValue;
        public PlinkoRewardResultType rewardResultType;
        public int rewardNum;
    }

    public PlinkoBallTestManager.ShotTestDataS dataS;
    public string shotDataStr = DefaultShotData;
    public int rewardNum;
    public bool recycled;
    public bool efApplied;
    public Vector3 efForceVector;
    private PhysicsSphereEntity? sphereEntity;
    private bool subscribed;
    private FrameTask? recycleTimer;

    public PhysicsSphereEntity SphereEntity =>
        sphereEntity ??= SceneObject.GetComponent<PhysicsSphereEntity>()
            ?? throw new InvalidOperationException($"{SceneObject.Name} has no sphere body");

    /// <summary>The physics step at which the ball last landed (-1 before any landing).</summary>
    public long LandingStep { get; private set; } = -1;

    public int GetRewardNum() => rewardNum;

    /// <summary>"contacts_result" of a record, the form the scripts pass as the expected outcome.</summary>
    public static string Outcome(int contactTimes, int resultType) =>
        contactTimes.ToString(CultureInfo.InvariantCulture) + OutcomeSeparator + resultType.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the text is the outcome "contacts_result"; compares without building the text,
    /// since it runs inside the world step.</summary>
    public static bool OutcomeEquals(string text, int contactTimes, int resultType)
    {
        Span<char> buffer = stackalloc char[24];
        if (!contactTimes.TryFormat(buffer, out int n, default, CultureInfo.InvariantCulture))
            return false;
        buffer[n++] = OutcomeSeparator[0];
        if (!resultType.TryFormat(buffer[n..], out int m, default, CultureInfo.InvariantCulture))
            return false;
        return text.AsSpan().SequenceEqual(buffer[..(n + m)]);
    }

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        if (subscribed && sphereEntity != null)
            sphereEntity.CollisionEnded -= OnBallCollisionEnded;
        subscribed = false;
    }

    private void Subscribe()
    {
        if (subscribed)
            return;
        SphereEntity.CollisionEnded += OnBallCollisionEnded;
        subscribed = true;
    }

    public void SetCenterNodeForce(int dir, int strength)
    {
        dataS.efForceDir = (PlinkoForceDir)dir;
        dataS.efForceStrength = strength;
        efForceVector = (PlinkoForceDir)dir switch
        {
            PlinkoForceDir.Right => new Vector3(strength, 0, 0),
            PlinkoForceDir.Left => new Vector3(-strength, 0, 0),
            _ => Vector3.Zero,
        };
    }

    public void SetRewardNum(int value) => rewardNum = value;

    public void ResetData()
    {
        Subscribe();
        dataS = default;
        shotDataStr = DefaultShotData;
        rewardNum = 0;
        efApplied = false;
        dataS.durationTime = (float)FrameClock.Time;
        recycled = false;
        LandingStep = -1;
        if (recycleTimer != null)
            StopTask(recycleTimer);
        recycleTimer = StartTask(SetRecycleTimer());
    }

    private IEnumerator SetRecycleTimer()
    {
        yield return Wait.Seconds(RecycleSeconds);
        recycleTimer = null;
        Recycle();
    }

    public void Recycle()
    {
        recycled = true;
        if (recycleTimer != null)
        {
            StopTask(recycleTimer);
            recycleTimer = null;
        }
        PlinkoBallManager.Instance.ReturnBall(SceneObject);
    }

    private void OnBallCollisionEnded(Collidable own, Collidable other, CollidablePair pair)
    {
        if ((float)FrameClock.Time - dataS.durationTime < IgnoreContactsSeconds || recycled)
            return;
        if (other.Body.SceneObject is not SceneObject otherObject || otherObject.GetComponent<KvPlinkoBallNode>() is not { } node)
            return;
        var manager = PlinkoBallManager.Instance;
        switch (node.nodeType)
        {
            case PlinkoNodeType.NormalNode:
                node.OnBallContact();
                break;
            case PlinkoNodeType.EFNode:
                if (!efApplied)
                {
                    SphereEntity.ApplyScaledImpulse(efForceVector);
                    efApplied = true;
                }
                node.OnBallContact();
                break;
            case PlinkoNodeType.RechargePowerNode:
                if (manager.canRecharge)
                {
                    manager.AddRechargePower(manager.unitRechargeValue);
                    node.OnBallContact();
                }
                dataS.contactTimes += 1;
                break;
            case PlinkoNodeType.ResultNode:
                PlinkoBallManager.RaiseBallDownOver(PlinkoBallManager.BallDownEventName, SceneObject);
                manager.curGameBallNum -= 1;
                dataS.resultType = node.rewardResultType;
                Land(node, playOnMismatch: true);
                break;
            case PlinkoNodeType.Filtrate:
                manager.curGameBallNum -= 1;
                dataS.resultType = PlinkoRewardResultType.Empty;
                Land(node, playOnMismatch: false);
                break;
        }
    }

    private void Land(KvPlinkoBallNode node, bool playOnMismatch)
    {
        LandingStep = PhysicsWorld.Instance.StepCount;
        dataS.durationTime = (float)FrameClock.Time - dataS.durationTime;
        bool matches = OutcomeEquals(shotDataStr, dataS.contactTimes, (int)dataS.resultType);
        // Only a generator the scene holds gets the record: normal play never creates one.
        var generator = PlinkoBallTestManager.HasInstance ? PlinkoBallTestManager.Instance : null;
        if (!matches && generator is { isInDataCheck: true })
        {
            generator.RecordMismatch(dataS);
            if (playOnMismatch)
                node.OnBallContact();
            Recycle();
            return;
        }
        generator?.ReleaseFromFlight(this);
        generator?.RecordShot(dataS);
        node.OnBallContact();
        Recycle();
    }
}
