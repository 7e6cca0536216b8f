/*
 * Keeps one ball's shot record from launch to landing and decides what each node contact does. The
 * record is reset with its start time, the Note methods fill in the launch settings, and
 * OnBallCollisionEnded then acts by the type of the node touched. A result node leads to Land,
 * which tells the scripts, lowers the manager's ball count, completes the record and passes it to
 * the shot generator if the scene has one. The ball is then recycled, except after a mismatch in a
 * check.
 */
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>One Pinko ball: its shot record, the centre-node push and the landing report.</summary>
public class KvPinkoBallItem : BallDropItem
{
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

    protected override void ResetShotRecord()
    {
        dataS = default;
        // Holds the start time while the ball flies; Land subtracts it from the current time to
        // leave the flight's length, so a start at 12.0 and a landing at 15.5 give 3.5.
        dataS.durationTime = (float)FrameClock.Time;
    }

    protected internal override void NoteCheckShot(int shotMachineId, int shotForce)
    {
        dataS.shotMachineId = shotMachineId;
        dataS.shotForce = shotForce;
    }

    protected override void NoteCenterNodeForce(int dir, int strength)
    {
        dataS.efForceDir = (PinkoForceDir)dir;
        dataS.efForceStrength = strength;
    }

    protected override void ReturnToCache() => PinkoBallManager.Instance.ReturnBall(SceneObject);

    protected override void OnBallCollisionEnded(Collidable own, Collidable other, CollidablePair pair)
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
                ApplyCenterNodeForceOnce();
                node.OnBallContact();
                PinkoBallAudioManager.Play(a => a.contactNodeSrc);
                break;
            case PinkoNodeType.RechargePowerNode:
                if (manager.ChargeFromNode())
                    node.OnBallContact();
                // Counted even when ChargeFromNode returns false; Land compares this number with
                // the expected outcome.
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
        // The count is lowered only after the event, so a handler still finds this ball included;
        // isLastBall looks ahead instead: with n = 1 it is true, with n = 2 false.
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
        bool matches = OutcomeEquals(shotDataStr, dataS.contactTimes, (int)dataS.resultType);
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
            // CountFinished also asks AnyGroupLanded, so the ball leaves the in-flight tracking
            // before that question is put.
            generator.ReleaseFromFlight(this);
            generator.CountFinished();
            generator.RecordShot(dataS);
        }
        node.OnBallContact();
        Recycle();
    }
}
