/*
 * Shows a node's effect object on contact and hides it once contacts stop. OnBallContact refills
 * remainingTime and starts one task, which counts the time down in 0.1 second waits and clears
 * effectTask as it ends, so that the next contact can start another.
 */
using System.Collections;
using System.Numerics;
using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A pin or EF node of the Lucky Plinko board: shows its effect while contacts keep coming.</summary>
public class LuckyPlinkoBallNode : KvPinkoBallNode
{
    public float constShotDuration = 0.2f;
    public SceneObject? efGo;
    public float remainingTime;
    public FrameTask? effectTask;

    protected virtual bool FollowsNode => true;

    protected override void Start()
    {
        efGo?.SetActive(false);
        effectTask = null;
    }

    public override void OnBallContact()
    {
        remainingTime = constShotDuration;
        // A contact during a running effect only prolongs it: 0.2 falls to 0.1, a new contact
        // makes it 0.2 again, and two more waits hide the effect.
        if (effectTask == null)
            effectTask = StartTask(PlayContactEffect());
    }

    private IEnumerator PlayContactEffect()
    {
        if (efGo == null)
        {
            effectTask = null;
            yield break;
        }
        if (FollowsNode)
            efGo.Transform.Position = SceneObject.Transform.Position;
        efGo.SetActive(true);
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            remainingTime -= 0.1f;
            if (remainingTime <= 0f)
            {
                efGo.SetActive(false);
                effectTask = null;
                yield break;
            }
        }
    }
}
