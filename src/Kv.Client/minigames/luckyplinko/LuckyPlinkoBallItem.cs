/*
 * Turns the end of each ball contact into game events, chosen by the node type of the other body.
 * The board manager's Launch stores efForce for the shot, and its ResetBall clears efApplied, so
 * the second impulse is armed again for each launch. A result hole passes its type to the managers
 * and parks the ball; EF and normal nodes only show their effect and play a sound, apart from that
 * one impulse.
 */
using System.Numerics;
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>The Lucky Plinko ball: applies the second impulse when its first EF contact ends and parks at a hole.</summary>
public class LuckyPlinkoBallItem : Behaviour
{
    public bool efApplied;
    public Vector3 efForce;
    private PhysicsSphereEntity? sphereEntity;
    private bool subscribed;

    public PhysicsSphereEntity SphereEntity =>
        sphereEntity ??= SceneObject.GetComponent<PhysicsSphereEntity>()
            ?? throw new InvalidOperationException($"{SceneObject.Name} has no sphere body");

    protected override void Start() => Subscribe();

    internal void Subscribe()
    {
        // Start and the set-up code of both managers may call this in any order; the guard keeps a
        // single handler, as a second would process every contact twice.
        if (subscribed)
            return;
        SphereEntity.CollisionEnded += OnBallCollisionEnded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Uses the field, because the property would look the body up and could throw during
        // teardown.
        if (subscribed && sphereEntity != null)
            sphereEntity.CollisionEnded -= OnBallCollisionEnded;
        subscribed = false;
    }

    private void OnBallCollisionEnded(Collidable own, Collidable other, CollidablePair pair)
    {
        if (other.Body.SceneObject is not SceneObject otherObject || otherObject.GetComponent<KvPinkoBallNode>() is not { } node)
            return;
        var manager = LuckyPlinkoBallManager.Instance;
        switch (node.nodeType)
        {
            case PinkoNodeType.ResultNode:
                node.OnBallContact();
                // Only a test manager the scene holds hears of it: normal play never creates one.
                if (LuckyPlinkoBallTestManager.HasInstance)
                    LuckyPlinkoBallTestManager.Instance.GetResult((int)node.rewardResultType);
                manager.hitResultType = (int)node.rewardResultType;
                manager.HitStep = PhysicsWorld.Instance.StepCount;
                // Must be read before ResetBall, which moves the body back to its parent's origin.
                manager.HitPosition = SphereEntity.EngineBody!.Position;
                manager.ResetBall();
                manager.PlayOnce(manager.hitHole);
                break;
            case PinkoNodeType.EFNode:
                if (!efApplied)
                {
                    SphereEntity.ApplyScaledImpulse(efForce);
                    efApplied = true;
                }
                node.OnBallContact();
                manager.PlayOnce(manager.hitNode);
                break;
            case PinkoNodeType.NormalNode:
                manager.PlayOnce(manager.hitNode);
                node.OnBallContact();
                break;
        }
    }
}
