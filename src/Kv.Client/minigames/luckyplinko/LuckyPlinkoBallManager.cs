using System.Numerics;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>The Lucky Plinko board: one ball, launched by a pair of impulses whose hole is known beforehand.</summary>
public sealed class LuckyPlinkoBallManager : SingletonComponent<LuckyPlinkoBallManager>
{
    public SceneObject? ball;
    public AudioSource? audioSource;
    public AudioClip? hitNode;
    public AudioClip? hitHole;
    public PhysicsBaseEntity? ballEntity;
    public LuckyPlinkoBallItem? ballItem;
    public int hitResultType;

    /// <summary>The physics step and the ball's body position at the last hole (-1 before any).</summary>
    public long HitStep { get; internal set; } = -1;

    public FixVector3 HitPosition { get; internal set; }

    public override void Initialize() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        PhysicsWorld.EnterBallGame();
    }

    protected override void Start()
    {
        foreach (var entity in SceneObject.GetComponentsInChildren<PhysicsBaseEntity>(includeInactive: true))
            entity.Init();
        if (ball != null)
        {
            ballEntity = ball.GetComponent<PhysicsBaseEntity>();
            ballItem = ball.GetComponent<LuckyPlinkoBallItem>();
            ballItem?.Subscribe();
        }
        ResetShot();
        PhysicsWorld.Instance.SwitchFixedStep();
    }

    protected override void FixedStep() => PhysicsWorld.Instance.StepOncePerPhysicsStep();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        PhysicsWorld.Instance.RestoreFixedStep();
        PhysicsWorld.ResumeEnginePhysics();
    }

    public bool HasHitResult() => hitResultType > 0;

    public void ResetShot()
    {
        hitResultType = 0;
        HitStep = -1;
        ResetBall();
    }

    /// <summary>Parks the ball at its parent's origin, asleep and without gravity.</summary>
    public void ResetBall()
    {
        if (ballItem != null)
            ballItem.efApplied = false;
        if (ball == null || ballEntity == null)
            return;
        ball.Transform.LocalPosition = Vector3.Zero;
        ball.Transform.LocalRotation = Quaternion.Identity;
        ballEntity.SyncBodyFromTransform();
        ballEntity.SetGravityScale(0);
        ballEntity.SyncEnabled = false;
        ballEntity.SetSimulationActive(false);
        ballEntity.ResetData();
    }

    /// <summary>forces[0] is the launch impulse, forces[1] the impulse at the end of the first EF contact.</summary>
    public void ShotBall(Vector3[] forces)
    {
        ResetShot();
        Launch(forces);
    }

    internal void Launch(Vector3[] forces)
    {
        ballEntity!.SetSimulationActive(true);
        ballEntity.SetGravityScale(10);
        ballEntity.SyncEnabled = true;
        ballEntity.ApplyScaledImpulse(forces[0]);
        ballItem!.efForce = forces[1];
    }

    internal void PlayOnce(AudioClip? clip)
    {
        if (audioSource != null && clip != null)
            audioSource.PlayOneShot(clip);
    }
}
