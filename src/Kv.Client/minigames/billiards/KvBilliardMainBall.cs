/*
 * Runs the cue ball from placing to pocketing. Shoot checks its arguments, stores the aimed ball's
 * id and the aim, applies the impulse and opens the manager's shot record. Two event paths then
 * compete for targetBallId: a real contact with the aimed ball, or the aim target body, moved
 * along with the cue ball each step, separating from it. Whichever comes first resets the id to
 * -1, so the separation path can't push a ball that was already dealt with. PlaceCueBall has to
 * wake the body before a shot, because the start leaves it parked.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>The cue ball: it takes the shot, remembers the aimed ball and pushes it along the aim when the
/// physics left it resting; an aim target that follows it notices when the aimed ball leaves.</summary>
public class KvBilliardMainBall : KvBilliardBaseNode
{
    /// <summary>The strongest shot a script may ask for.</summary>
    public const float MaxShotForce = 5f;

    public SceneObject? fingerGo;
    public UISprite? fingerRedSpr;
    public UISprite? fingerHandSpr;
    public SceneObject? cue;
    public SceneObject? cueTween;
    public bool isFreeBall;
    public int targetBallId = -1;
    public FixVector3 aimDirection;
    public SceneObject? aimTarget;
    public PhysicsBaseEntity? aimTargetBody;

    public KvBilliardMainBall() => nodeType = KvBilliardNodeType.MainBall;

    protected override void OnNodeStart()
    {
        // Wall hits of the cue ball are recorded under id 0, the same id its pocketing reports,
        // which also keeps it out of the manager's ball pool.
        ballID = 0;
        base.OnNodeStart();
        if (entity == null) return;
        ApplyLinearDamping();
        if (entity.EngineBody is { } body && Manager is { } manager)
            body.AngularDamping = Fix64.FromFloat(manager.angularDamping);
        entity.ContactCreated += OnCueBallContact;
        // The aim target comes from the manager, so the manager must exist by now; without one the
        // separation path stays off.
        aimTarget = Manager?.lineTargetGo;
        aimTargetBody = aimTarget?.GetComponent<PhysicsBaseEntity>();
        if (aimTargetBody != null)
        {
            aimTargetBody.Init();
            aimTargetBody.CollisionEnded += OnAimTargetSeparated;
        }
        ParkCueBall();
    }

    protected override void FixedStep()
    {
        if (aimTarget == null || !Alive(aimTarget)) return;
        // Local coordinates are copied, so the two objects coincide only if their parents share
        // the same frame.
        aimTarget.Transform.LocalPosition = Transform.LocalPosition;
        aimTargetBody?.SyncBodyFromTransform();
    }

    protected override void OnDestroy()
    {
        if (entity != null) entity.ContactCreated -= OnCueBallContact;
        // The aim target belongs to the manager and may outlive this ball, so its handler has to
        // be removed as well.
        if (aimTargetBody != null) aimTargetBody.CollisionEnded -= OnAimTargetSeparated;
    }

    /// <summary>Strikes the cue ball. Refuses (before anything moves) a force that is not finite or outside
    /// 0..<see cref="MaxShotForce"/>, and a direction or aim that is not finite or has no length in the table's plane.</summary>
    public void Shoot(float force, Vector3 direction, Vector3 aim, int targetBall, bool noTangency)
    {
        CheckShot(force, direction, aim);
        var manager = Manager ?? throw new InvalidOperationException("no billiards table to shoot on");
        var body = entity?.EngineBody ?? throw new InvalidOperationException("the cue ball has no body");
        manager.SetTangencyMode(!noTangency);
        targetBallId = targetBall;
        // An aim shorter than 1 is allowed, so it is normalized here; otherwise its length would
        // scale the push in OnAimTargetSeparated. The direction is not normalized, and a shorter
        // one weakens the shot.
        aimDirection = FixedPointConverter.ToFixed(aim).Normalized();
        // With forceRatio 1000, forceLevelRatio 0.1 and forceLevel 2 the factor is 1000 + 1000 * 2
        // * 0.1 = 1200, so force 0.5 along a unit direction gives an impulse of 600.
        float factor = manager.forceRatio + manager.forceRatio * manager.forceLevel * manager.forceLevelRatio;
        var impulse = FixedPointConverter.ToFixed(direction) * FixedPointConverter.ToFixed(force) * FixedPointConverter.ToFixed(factor);
        body.ApplyImpulse(FixVector3.Zero, impulse);
        body.IsActive = true;
        // Clears the previous record and sets isRunning, without which sounds stay mute and the
        // stop check doesn't run.
        manager.BeginShot();
    }

    internal static void CheckShot(float force, Vector3 direction, Vector3 aim)
    {
        // NaN fails both comparisons, so finiteness needs its own test. Zero is refused and
        // MaxShotForce itself is accepted.
        if (!float.IsFinite(force) || force <= 0f || force > MaxShotForce)
            throw new ArgumentOutOfRangeException(nameof(force), force, $"the shot's force must lie in (0, {MaxShotForce}]");
        CheckPlaneVector(direction, nameof(direction));
        CheckPlaneVector(aim, nameof(aim));
    }

    private static void CheckPlaneVector(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, $"the shot's {name} must be finite");
        // The upper bound leaves room for rounding in a unit vector. The lower one is a squared
        // length, so the part in the plane must be at least 0.001 long: (0, 0, 1) is refused,
        // while (0.6, 0.6, 0.5) passes.
        if (v.LengthSquared() > 1.0001f * 1.0001f || new Vector2(v.X, v.Y).LengthSquared() < 1e-6f)
            throw new ArgumentOutOfRangeException(name, v, $"the shot's {name} must be a direction in the table's plane, at most of length 1");
    }

    /// <summary>
    /// The position is set before the body is reset and woken. Without a body only the transform
    /// moves.
    /// </summary>
    public void PlaceCueBall(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        if (entity == null) return;
        entity.SyncEnabled = true;
        entity.ResetData();
        entity.SetSimulationActive(true);
        tuoweiGo?.SetActive(true);
    }

    /// <summary>
    /// Puts the body to sleep where it is; unlike the manager's RemoveBall it neither moves the
    /// ball nor clears inUser.
    /// </summary>
    public void ParkCueBall()
    {
        if (entity == null) return;
        entity.ResetData();
        entity.SyncEnabled = false;
        entity.SetSimulationActive(false);
    }

    public bool IsInPlay() => entity?.SyncEnabled ?? false;

    /// <summary>
    /// RemoveBall clears inUser and ignores nodes where it is false, and PlaceCueBall leaves it
    /// alone, so a pocketed cue ball needs this call before it can be removed again.
    /// </summary>
    public void MarkInUse() => inUser = true;

    public float GetRadius() => ColliderRadius();

    public void ApplyLinearDamping() => SetLinearDamping(m => m.mainLinearDamping);

    private void OnCueBallContact(Collidable own, Collidable other, CollidablePair pair, ContactData contact)
    {
        var node = NodeOf(other);
        var manager = Manager;
        if (node == null || manager == null) return;
        switch (node.nodeType)
        {
            case KvBilliardNodeType.Ball:
                if (node.ballID == targetBallId) targetBallId = -1;
                var minSpeed = FixedPointConverter.ToFixed(manager.ballMinSpeed);
                // The stop check halts bodies at or below ballMinSpeed, so a ball hit too softly
                // is given a speed above it: 15 at the default of 10.
                if (node.Speed <= minSpeed && node.entity?.EngineBody is { } ballBody)
                    ballBody.LinearVelocity = contact.Normal * FixedPointConverter.ToFixed(manager.ballMinSpeed + 5f);
                manager.PlaySound(KvBilliardManager.BallHitSound);
                // BeginShot resets this to -1, so only the shot's first ball is kept here.
                if (manager.firstColliderBallId == -1) manager.firstColliderBallId = node.ballID;
                break;
            case KvBilliardNodeType.Wall:
                manager.AddWallHit(ballID);
                manager.PlaySound(KvBilliardManager.WallHitSound);
                break;
            // The cue ball answers to MainBallHole; a contact with a plain Hole node matches no
            // case and is ignored.
            case KvBilliardNodeType.MainBallHole:
                manager.OnBallPocketed(0, this, node.HoleEffect);
                manager.PlaySound(KvBilliardManager.CuePocketSound);
                break;
        }
    }

    private void OnAimTargetSeparated(Collidable own, Collidable other, CollidablePair pair)
    {
        var node = NodeOf(other);
        var manager = Manager;
        if (node == null || manager == null || node.nodeType != KvBilliardNodeType.Ball) return;
        // The -1 test matters because an unnumbered node also has ballID -1 and would otherwise
        // match.
        if (targetBallId == -1 || node.ballID != targetBallId) return;
        targetBallId = -1;
        // A ball already faster than the minimum keeps its own motion, though the target has been
        // cleared by then.
        if (node.Speed > FixedPointConverter.ToFixed(manager.ballMinSpeed) || node.entity?.EngineBody is not { } ballBody) return;
        manager.PlaySound(KvBilliardManager.BallHitSound);
        ballBody.LinearVelocity = aimDirection * FixedPointConverter.ToFixed(manager.ballMinSpeed + 5f);
        // Written unconditionally, so the aimed ball replaces any first ball recorded earlier in
        // the shot.
        manager.firstColliderBallId = node.ballID;
    }
}
