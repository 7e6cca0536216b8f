/*
 * Follows one Plinko ball from launch to landing by filling in its shot record, dataS. The launch
 * notes store the shot's inputs, each ended collision with a board node updates the counters, and
 * a result hole or filter node leads to Land. Land closes the record, compares it with the
 * expected outcome, hands it to the shot generator if the scene has one, and recycles the ball.
 */
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>One Plinko ball: its shot record, the centre-node push and the landing report.</summary>
public class KvPlinkoBallItem : BallDropItem
{
    private const float IgnoreContactsSeconds = 0.1f;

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
    public bool recycled;

    public int GetRewardNum() => rewardNum;

    protected override void ResetShotRecord()
    {
        dataS = default;
        // Until the ball lands, durationTime holds the launch time; Land replaces it with the
        // elapsed seconds. A launch at 12.0 and a landing at 15.5 leave 3.5.
        dataS.durationTime = (float)FrameClock.Time;
        recycled = false;
    }

    protected internal override void NoteCheckShot(int shotMachineId, int shotForce)
    {
        dataS.shotMachineId = shotMachineId;
        dataS.shotForce = shotForce;
    }

    protected override void NoteCenterNodeForce(int dir, int strength)
    {
        dataS.efForceDir = (PlinkoForceDir)dir;
        dataS.efForceStrength = strength;
    }

    public override void Recycle()
    {
        // Set before the base call so that further collision ends are ignored and one ball cannot
        // land twice.
        recycled = true;
        base.Recycle();
    }

    protected override void ReturnToCache() => PlinkoBallManager.Instance.ReturnBall(SceneObject);

    protected override void OnBallCollisionEnded(Collidable own, Collidable other, CollidablePair pair)
    {
        // The subtraction gives the ball's age, because durationTime still holds the launch time
        // here. Contacts in the first 0.1 seconds are dropped.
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
                ApplyCenterNodeForceOnce();
                node.OnBallContact();
                break;
            case PlinkoNodeType.RechargePowerNode:
                if (manager.ChargeFromNode())
                    node.OnBallContact();
                // Counted even when ChargeFromNode returns false, since the count is part of the
                // outcome Land compares.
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
                // A filter node takes the ball out without a win, so the result is Empty and the
                // node shows no contact effect on a mismatch.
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
        // A mismatch is reported only during a data check. Otherwise the shot is recorded as it
        // fell, whatever shotDataStr expected.
        if (!matches && generator is { isInDataCheck: true })
        {
            generator.RecordMismatch(dataS);
            if (playOnMismatch)
                node.OnBallContact();
            Recycle();
            return;
        }
        // A landing that matches during a check also gets here; RecordShot then ignores it, so
        // only the in-flight entry is released.
        generator?.ReleaseFromFlight(this);
        generator?.RecordShot(dataS);
        node.OnBallContact();
        Recycle();
    }
}
