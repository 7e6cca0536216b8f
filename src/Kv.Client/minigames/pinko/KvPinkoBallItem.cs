using System.Collections;
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>One Pinko ball: its shot record, the centre-node push and the landing report.</summary>
public class KvPinkoBallItem : Behaviour
{
    private const float RecycleSeconds = 20f;

    /// <summary>The landing record handed to the scripts.</summary>
    public sealed class PinkoBallDownInfo
    {
        public string ballName = "";
        public bool isLastBall;
        public int rechargeValue;
        public int rewardResultType;
        public int rewardNum;
    }

    public PinkoBallTestManager.ShotTestDataS dataS;
    public string shotDataStr = KvPlinkoBallItem.DefaultShotData;
    public int rewardNum;
    public bool efApplied;
    public Vector3 efForceVector;
    private PhysicsSphereEntity? sphereEntity;
    private bool subscribed;
    private FrameTask? recycleTimer;

    public PhysicsSphereEntity SphereEntity =>
        sphereEntity ??= SceneObject.GetComponent<PhysicsSphereEntity>()
            ?? throw new InvalidOperationException($"{SceneObject.Name} has no sphere body");

    /// <summary>The physics step at which the ball last reached a result hole (-1 before any).</summary>
    public long LandingStep { get; private set; } = -1;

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
        dataS.efForceDir = (PinkoForceDir)dir;
        dataS.efForceStrength = strength;
        efForceVector = (PinkoForceDir)dir switch
        {
            PinkoForceDir.Right => new Vector3(strength, 0, 0),
            PinkoForceDir.Left => new Vector3(-strength, 0, 0),
            _ => Vector3.Zero,
        };
    }

    public void SetRewardNum(int value) => rewardNum = value;

    public void ResetData()
    {
        Subscribe();
        dataS = default;
        shotDataStr = KvPlinkoBallItem.DefaultShotData;
        rewardNum = 0;
        efApplied = false;
        dataS.durationTime = (float)FrameClock.Time;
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
        if (recycleTimer != null)
        {
            StopTask(recycleTimer);
            recycleTimer = null;
        }
        PinkoBallManager.Instance.ReturnBall(SceneObject);
    }

    private void OnBallCollisionEnded(Collidable own, Collidable other, CollidablePair pair)
    {
        if (other.Body.SceneObject is not SceneObject otherObject || otherObject.GetComponent<KvPinkoBallNode>() is not { } node)
            return;
        var manager = PinkoBallManager.Instance;
        switch (node.nodeType)
        {
            case PinkoNodeType.NormalNode:
                node.OnBallContact();
                PinkoBallAudioManager.Play(a => a.contactNodeSrc);
                break;
            case PinkoNodeType.EFNode:
                if (!efApplied)
                {
                    SphereEntity.ApplyScaledImpulse(efForceVector);
                    efApplied = true;
                }
                node.OnBallContact();
                PinkoBallAudioManager.Play(a => a.contactNodeSrc);
                break;
            case PinkoNodeType.RechargePowerNode:
                if (manager.canRecharge)
                {
                    manager.AddRechargePower(manager.unitRechargeValue);
                    node.OnBallContact();
                }
                dataS.contactTimes += 1;
                PinkoBallAudioManager.Play(a => a.bigNodeAudioSrc);
                break;
            case PinkoNodeType.ResultNode:
                Land(manager, node);
                break;
        }
    }

    private void Land(PinkoBallManager manager, KvPinkoBallNode node)
    {
        int n = manager.curGameBallNum;
        PinkoBallManager.RaiseBallDownOver(PinkoBallManager.BallDownEventName, new PinkoBallDownInfo
        {
            ballName = SceneObject.Name,
            isLastBall = n - 1 < 1,
            rechargeValue = manager.rechargeValue,
            rewardResultType = (int)node.rewardResultType,
            rewardNum = rewardNum,
        });
        manager.curGameBallNum = n - 1;
        LandingStep = PhysicsWorld.Instance.StepCount;
        dataS.resultType = node.rewardResultType;
        dataS.durationTime = (float)FrameClock.Time - dataS.durationTime;
        bool matches = KvPlinkoBallItem.OutcomeEquals(shotDataStr, dataS.contactTimes, (int)dataS.resultType);
        // Only a generator the scene holds gets the record: normal play never creates one.
        var generator = PinkoBallTestManager.HasInstance ? PinkoBallTestManager.Instance : null;
        if (!matches && generator is { isInDataCheck: true })
        {
            // A wrong landing during a check flies on until its timer recycles it.
            generator.RecordMismatch(dataS);
            return;
        }
        if (generator != null)
        {
            generator.ReleaseFromFlight(this);
            generator.CountFinished();
            generator.RecordShot(dataS);
        }
        node.OnBallContact();
        Recycle();
    }
}
