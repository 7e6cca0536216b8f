/*
 * Drives one numbered ball through its body's contact events. After the base start finds the body,
 * the ball subscribes to contacts and goes to sleep until the manager's OpenBallPhysics wakes it.
 * From then on each contact is sorted by the other node's type and handed to the manager, which
 * plays sounds, records wall hits and takes pocketed balls off the table. Those reports carry
 * ballID, so Init or SetBallNumber has to set it before play.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>An object ball: asleep until the scripts bring it into play, then it reports walls and holes.</summary>
public class KvBilliardBall : KvBilliardBaseNode
{
    private const string IdSpritePrefix = "ball_num_";
    private const string IdSpriteSuffix = "";
    private static readonly (string Ball, string Light) LowPair = ("ball_solid", "ball_solid_light");
    private static readonly (string Ball, string Light) HighPair = ("ball_stripe", "ball_stripe_light");

    public UISprite? ballSpr;
    public UISprite? ballIDSpr;
    public UISprite? ballLightSpr;
    public SceneObject? ballCanLight;
    public SceneObject? notSpr;
    public Transform? shadowTrans;

    public KvBilliardBall() => nodeType = KvBilliardNodeType.Ball;

    protected override void OnNodeStart()
    {
        base.OnNodeStart();
        if (entity == null) return;
        ApplyLinearDamping();
        entity.ContactCreated += OnBallContact;
        entity.ResetData();
        // With syncing off, the manager's CheckBallsStopped skips this ball, so a sleeping ball
        // can't hold up the end of a shot.
        entity.SyncEnabled = false;
        entity.SetSimulationActive(false);
    }

    protected override void FixedStep()
    {
        // The world rotation is reset every step, so the shadow doesn't turn with the rolling
        // ball.
        if (shadowTrans != null) shadowTrans.Rotation = Quaternion.Identity;
    }

    protected override void OnDestroy()
    {
        if (entity != null) entity.ContactCreated -= OnBallContact;
    }

    public void Init(int id, Vector3 worldPosition)
    {
        ballID = id;
        Transform.Position = worldPosition;
    }

    public void SetBallNumber(int n)
    {
        ballID = n;
        // Balls up to 6 take the solid sprites and 7 upwards the striped ones.
        var pair = n <= 6 ? LowPair : HighPair;
        if (ballSpr != null) ballSpr.spriteName = pair.Ball;
        if (ballLightSpr != null) ballLightSpr.spriteName = pair.Light;
        if (ballIDSpr != null) ballIDSpr.spriteName = IdSpritePrefix + n + IdSpriteSuffix;
    }

    public void ShowNotMark(bool show) => notSpr?.SetActive(show);

    public Vector3 GetPosition() => Transform.Position;

    public Vector2 GetPosition2D()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    public float GetRadius() => ColliderRadius();

    /// <summary>
    /// Copies the manager's value at the time of the call; a later change to linearDamping needs
    /// another call.
    /// </summary>
    public void ApplyLinearDamping() => SetLinearDamping(m => m.linearDamping);

    private void OnBallContact(Collidable own, Collidable other, CollidablePair pair, ContactData contact)
    {
        var node = NodeOf(other);
        var manager = Manager;
        if (node == null || manager == null) return;
        switch (node.nodeType)
        {
            case KvBilliardNodeType.Ball:
                // Removed balls are all parked at the same spot, local x 10000, and may touch
                // there; the coordinate checks keep those contacts silent.
                if (node.ballID != ballID && Transform.LocalPosition.X < KvBilliardManager.ParkedCoordinate
                    && node.Transform.LocalPosition.X < KvBilliardManager.ParkedCoordinate)
                    manager.PlaySound(KvBilliardManager.BallHitSound);
                break;
            case KvBilliardNodeType.Wall:
                manager.PlaySound(KvBilliardManager.WallHitSound);
                manager.AddWallHit(ballID);
                break;
            case KvBilliardNodeType.Hole:
                manager.OnBallPocketed(ballID, this, node.HoleEffect);
                manager.PlaySound(KvBilliardManager.PocketSound);
                break;
        }
    }
}
