/*
 * Listens to the contacts of the ball's body from Start to OnDestroy and passes touches between
 * balls to the shot manager.
 */
using Kv.Engine;
using Kv.Physics.Fixed;

namespace Kv.Client.Minigames;

/// <summary>A ball of the three-ball drop: asks for the hit sound when it touches another ball.</summary>
public class DropBallItem : Behaviour
{
    private DropBallSphereEntity? body;
    private bool subscribed;

    /// <summary>
    /// A failed lookup is not kept, so the next read searches again.
    /// </summary>
    public DropBallSphereEntity? Body => body ??= SceneObject.GetComponent<DropBallSphereEntity>();

    protected override void Start()
    {
        if (Body is { } b && !subscribed)
        {
            b.ContactCreated += OnBallContact;
            subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed && body != null)
            body.ContactCreated -= OnBallContact;
        subscribed = false;
    }

    public void OnBallContact(Collidable own, Collidable other, CollidablePair pair, ContactData contact)
    {
        // Floor and walls carry no DropBallItem and stay silent; HasInstance is tested before
        // Instance is used.
        if (other.Body.SceneObject is SceneObject o && o.GetComponent<DropBallItem>() != null && DropBallShotManager.HasInstance)
            DropBallShotManager.Instance.PlayHitSound();
    }
}
