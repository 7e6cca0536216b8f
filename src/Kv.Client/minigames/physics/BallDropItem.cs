using System.Collections;
using System.Globalization;
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>What the peg-board balls share: the expected outcome and reward of the shot, the centre-node push,
/// the contact subscription on the sphere body, and the timer that parks a ball that never lands.</summary>
public abstract class BallDropItem : Behaviour
{
    public const string DefaultShotData = "0_0";
    public const string OutcomeSeparator = "_";  // one character: OutcomeEquals relies on it
    private const float RecycleSeconds = 20f;

    public string shotDataStr = DefaultShotData;
    public int rewardNum;
    public bool efApplied;
    public Vector3 efForceVector;
    private PhysicsSphereEntity? sphereEntity;
    private bool subscribed;
    private FrameTask? recycleTimer;

    public PhysicsSphereEntity SphereEntity =>
        sphereEntity ??= SceneObject.GetComponent<PhysicsSphereEntity>()
            ?? throw new InvalidOperationException($"{SceneObject.Name} has no sphere body");

    /// <summary>The physics step at which the ball last landed (-1 before any landing).</summary>
    public long LandingStep { get; protected set; } = -1;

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

    /// <summary>Clears the game's shot record for a new launch.</summary>
    protected abstract void ResetShotRecord();

    /// <summary>Notes the launch point and force of a table-check shot in the shot record.</summary>
    protected internal abstract void NoteCheckShot(int shotMachineId, int shotForce);

    /// <summary>Notes the centre-node push in the shot record.</summary>
    protected abstract void NoteCenterNodeForce(int dir, int strength);

    /// <summary>Hands the ball back to its game's cache.</summary>
    protected abstract void ReturnToCache();

    protected abstract void OnBallCollisionEnded(Collidable own, Collidable other, CollidablePair pair);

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

    /// <summary>The push a centre node gives: <paramref name="strength"/> to the left (1) or the right (2), none otherwise.</summary>
    public void SetCenterNodeForce(int dir, int strength)
    {
        NoteCenterNodeForce(dir, strength);
        efForceVector = dir switch
        {
            2 => new Vector3(strength, 0, 0),
            1 => new Vector3(-strength, 0, 0),
            _ => Vector3.Zero,
        };
    }

    /// <summary>The centre node's push, once per launch.</summary>
    protected void ApplyCenterNodeForceOnce()
    {
        if (efApplied)
            return;
        SphereEntity.ApplyScaledImpulse(efForceVector);
        efApplied = true;
    }

    public void SetRewardNum(int value) => rewardNum = value;

    public virtual void ResetData()
    {
        Subscribe();
        ResetShotRecord();
        shotDataStr = DefaultShotData;
        rewardNum = 0;
        efApplied = false;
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

    public virtual void Recycle()
    {
        if (recycleTimer != null)
        {
            StopTask(recycleTimer);
            recycleTimer = null;
        }
        ReturnToCache();
    }
}
