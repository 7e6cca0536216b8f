using Kv.Engine;

namespace Kv.Client.Minigames;

/// <summary>A Pinko result hole: its sound and its entry effect.</summary>
public class KvPinkoBallRewardHoleNode : KvPinkoBallNode
{
    public ParticleSystem? enterHolePar;

    public override void OnBallContact()
    {
        PinkoBallAudioManager.Play(a => a.downHoleSrc);
        if (enterHolePar != null)
            enterHolePar.Play();
    }
}
