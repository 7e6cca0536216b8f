/*
 * Plays a hole's particles and three tweens each time a ball lands in it; effects left null are
 * skipped.
 */
using Kv.Engine;
using Kv.Toolkit;

namespace Kv.Client.Minigames;

/// <summary>A result hole with its entry effects.</summary>
public class KvPlinkoBallRewardHoleNode : KvPlinkoBallNode
{
    public ParticleSystem? enterHolePar;
    public TweenPosition? tween;
    public TweenAlpha? tweenEffect;
    public TweenPosition? tweenPosEffect;

    public override void OnBallContact()
    {
        if (enterHolePar != null)
        {
            enterHolePar.SceneObject.SetActive(true);
            enterHolePar.Play();
        }
        Replay(tween);
        Replay(tweenEffect);
        Replay(tweenPosEffect);
    }

    private static void Replay(UITweener? t)
    {
        if (t == null)
            return;
        // Rewinding first makes the tween run in full even if an earlier landing already finished
        // it.
        t.ResetToBeginning();
        t.PlayForward();
    }
}
